using BenchmarkDotNet.Running;
using SiteTour.Bench;

// "--quick" (frame), "--quick-ui" (interface layout and hit test), "--quick-animators" (animator frame) or
// "--quick-growth" (work against the size of a scene):
// a few seconds of plain timing; anything else goes to BenchmarkDotNet (e.g. --filter '*').
if (args.Contains("--quick")) QuickRun.Run();
else if (args.Contains("--quick-ui")) UiQuickRun.Run();
else if (args.Contains("--quick-animators")) AnimatorQuickRun.Run();
else if (args.Contains("--quick-growth")) GrowthQuickRun.Run();
else BenchmarkSwitcher.FromAssembly(typeof(FrameBenchmarks).Assembly).Run(args);
