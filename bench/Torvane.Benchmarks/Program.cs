using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/Torvane.Benchmarks -- --filter '*'
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
