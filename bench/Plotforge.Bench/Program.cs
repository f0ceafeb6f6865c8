// Bench command: `dotnet run -c Release --project bench/Plotforge.Bench -- <case>`.
// Cases are added here by name; with no argument every case runs.
var cases = new Dictionary<string, Func<int>>(StringComparer.OrdinalIgnoreCase)
{
    ["save"] = Plotforge.Bench.SaveBench.Run,
    ["variables"] = Plotforge.Bench.VariablesBench.Run,
    ["actions"] = Plotforge.Bench.ActionsBench.Run,
};

if (args.Length > 0)
{
    if (cases.TryGetValue(args[0], out var run)) return run();
    Console.Error.WriteLine($"unknown case '{args[0]}'; cases: {string.Join(", ", cases.Keys)}");
    return 2;
}
int rc = 0;
foreach (var (name, run) in cases) rc |= run();
return rc;
