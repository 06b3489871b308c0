using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/Tavlimo.Engine.Micro -- --filter '*'   (BenchmarkDotNet's own options follow)
BenchmarkSwitcher.FromAssembly(typeof(Tavlimo.Engine.Micro.TextBenchmarks).Assembly).Run(args);
