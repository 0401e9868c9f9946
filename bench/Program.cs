using BenchmarkDotNet.Running;

// Benchmarks run on demand: dotnet run -c Release --project bench -- --filter '*Name*'
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
