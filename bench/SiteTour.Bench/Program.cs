using BenchmarkDotNet.Running;
using SiteTour.Bench;

// "--quick": a few seconds of plain timing; anything else goes to BenchmarkDotNet (e.g. --filter '*').
if (args.Contains("--quick")) QuickRun.Run();
else BenchmarkSwitcher.FromAssembly(typeof(FrameBenchmarks).Assembly).Run(args);
