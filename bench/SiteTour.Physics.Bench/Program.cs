using BenchmarkDotNet.Running;

// Runs the physics benchmarks; pass BenchmarkDotNet arguments (e.g. --filter *Raycast*) to pick some.
BenchmarkSwitcher.FromAssembly(typeof(SiteTour.Physics.Bench.MeshRaycastBench).Assembly).Run(args);
