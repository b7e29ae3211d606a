using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/Kerbside.Bench -- --filter '*'
BenchmarkSwitcher.FromAssembly(typeof(Kerbside.Bench.FixedStepBench).Assembly).Run(args);
