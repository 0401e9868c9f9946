using BenchmarkDotNet.Running;

// The balance table of bot runs: dotnet run -c Release --project bench -- balance [options]
if (args.Length > 0 && args[0] == "balance") return FinRush.Bench.BalanceTable.Run(args[1..]);
// The soak: one long bot game in this process, its memory and world figures every few minutes: ... -- soak [options]
if (args.Length > 0 && args[0] == "soak") return FinRush.Bench.SoakBench.Run(args[1..]);
// Benchmarks run on demand: dotnet run -c Release --project bench -- --filter '*Name*'
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
