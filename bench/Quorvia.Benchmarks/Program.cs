using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/Quorvia.Benchmarks -- --filter '*'
// dotnet run -c Release --project bench/Quorvia.Benchmarks -- --beats [--repo DIR] [--work DIR] [--no-aubio] [--only NAME] [--memory] [--speed] [--sweep]
// dotnet run -c Release --project bench/Quorvia.Benchmarks -- --lists [N ...]   (My Songs open and idle frame with N uploaded songs)
// dotnet run -c Release --project bench/Quorvia.Benchmarks -- --downloads   (memory of downloads whose body never ends)
if (args.Length > 1 && args[0] == "--memory-child") return Quorvia.Benchmarks.MemoryBench.Child(args[1]);
if (args.Length > 0 && args[0] == "--downloads") return Quorvia.Benchmarks.DownloadMemoryBench.Run();
if (args.Length > 0 && args[0] == "--lists") return Quorvia.Benchmarks.ListBench.Run(args.Skip(1).ToArray());
if (args.Length > 0 && args[0] == "--beats") return Quorvia.Benchmarks.BeatBench.Run(args.Skip(1).ToArray());
BenchmarkSwitcher.FromAssembly(typeof(Quorvia.Benchmarks.FrameBenchmarks).Assembly).Run(args);
return 0;
