using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/Kerbside.Bench -- --filter '*'
// dotnet run -c Release --project bench/Kerbside.Bench -- --lesson-rounds [N]
if (args.Length > 0 && args[0] == "--lesson-rounds")
    return Kerbside.Bench.LessonRounds.Run(args.Length > 1 && int.TryParse(args[1], out var n) && n > 0 ? n : 20);
BenchmarkSwitcher.FromAssembly(typeof(Kerbside.Bench.FixedStepBench).Assembly).Run(args);
return 0;
