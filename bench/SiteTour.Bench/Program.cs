using BenchmarkDotNet.Running;
using SiteTour.Bench;

// "--quick" (frame), "--quick-ui" (interface layout and hit test) or "--quick-animators" (animator frame):
// a few seconds of plain timing; anything else goes to BenchmarkDotNet (e.g. --filter '*').
if (args.Contains("--quick")) QuickRun.Run();
else if (args.Contains("--quick-ui")) UiQuickRun.Run();
else if (args.Contains("--quick-animators")) AnimatorQuickRun.Run();
else BenchmarkSwitcher.FromAssembly(typeof(FrameBenchmarks).Assembly).Run(args);
