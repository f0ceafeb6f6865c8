using BenchmarkDotNet.Running;
using EngineBench;

// Quick figures (default):   dotnet run -c Release --project bench/Engine.Bench
// BenchmarkDotNet (slower):  dotnet run -c Release --project bench/Engine.Bench -- --bdn [BenchmarkDotNet args]
if (args.Length > 0 && args[0] == "--bdn")
{
    BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args[1..]);
    return 0;
}
return QuickBench.Run();
