using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/Quorvia.Benchmarks -- --filter '*'
// dotnet run -c Release --project bench/Quorvia.Benchmarks -- --beats [--repo DIR] [--work DIR]
if (args.Length > 0 && args[0] == "--beats") return Quorvia.Benchmarks.BeatBench.Run(args.Skip(1).ToArray());
BenchmarkSwitcher.FromAssembly(typeof(Quorvia.Benchmarks.FrameBenchmarks).Assembly).Run(args);
return 0;
