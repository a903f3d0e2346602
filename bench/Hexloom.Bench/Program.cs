using BenchmarkDotNet.Running;

// Run all:     dotnet run -c Release --project bench/Hexloom.Bench -- --filter '*'
// Run one:     dotnet run -c Release --project bench/Hexloom.Bench -- --filter '*EngineTick*'
BenchmarkSwitcher.FromAssembly(typeof(Hexloom.Bench.AnalyticsBenchmarks).Assembly).Run(args);
