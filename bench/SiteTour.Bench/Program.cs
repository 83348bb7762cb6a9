using BenchmarkDotNet.Running;
using SiteTour.Bench;

// "--quick" (frame) or "--quick-ui" (interface layout and hit test): a few seconds of plain timing; anything else goes to BenchmarkDotNet (e.g. --filter '*').
if (args.Contains("--quick")) QuickRun.Run();
else if (args.Contains("--quick-ui")) UiQuickRun.Run();
else BenchmarkSwitcher.FromAssembly(typeof(FrameBenchmarks).Assembly).Run(args);
