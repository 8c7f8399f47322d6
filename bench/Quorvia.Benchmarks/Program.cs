using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/Quorvia.Benchmarks -- --filter '*'
BenchmarkSwitcher.FromAssembly(typeof(Quorvia.Benchmarks.FrameBenchmarks).Assembly).Run(args);
