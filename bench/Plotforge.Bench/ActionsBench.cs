using System.Diagnostics;
using Platform;
using Plotforge.Core;

namespace Plotforge.Bench;

/// <summary>
/// A list of 1,000 instant actions run 1,000 times through <see cref="Actions.Execute()"/>, against the
/// same InstantExecute calls in a plain loop. Also prints the bytes one run allocates for lists of
/// 10 and 1,000 actions (it must not grow with the length).
/// </summary>
public static class ActionsBench
{
    sealed class CountAction : IAction
    {
        public int count;
        public override bool InstantExecute(GameObject? target, IAction[] actions, int index) { count++; return true; }
    }

    public static int Run()
    {
        var engine = new Engine(1);
        var (actions, counters) = Build(engine, 1000);
        var (small, _) = Build(engine, 10);
        var plainArray = counters.Cast<IAction>().ToArray();
        var parameters = Array.Empty<object?>();

        const int runs = 1000;
        // warm up, then give the tiered JIT time to install optimised code before measuring
        // (several rounds: instrumented code comes first, the final optimised code after a pause)
        for (int round = 0; round < 4; round++)
        {
            for (int i = 0; i < 50; i++) { actions.Execute(); PlainRun(plainArray, parameters); small.Execute(); }
            Thread.Sleep(250);
        }

        double bestList = double.MaxValue, bestPlain = double.MaxValue;
        for (int round = 0; round < 5; round++)
        {
            var sw = Stopwatch.StartNew();
            for (int r = 0; r < runs; r++) actions.Execute();
            sw.Stop();
            bestList = Math.Min(bestList, sw.Elapsed.TotalMilliseconds);

            sw.Restart();
            for (int r = 0; r < runs; r++) PlainRun(plainArray, parameters);
            sw.Stop();
            bestPlain = Math.Min(bestPlain, sw.Elapsed.TotalMilliseconds);
        }

        double bytesLong = BytesPerRun(actions), bytesShort = BytesPerRun(small);
        long expected = (long)(200 + 5 * runs) * 2 + 200; // list and plain runs (warm-up, rounds) + the allocation probe
        if (counters[0].count != expected) { Console.WriteLine($"ERROR: first action ran {counters[0].count} times, expected {expected}"); return 1; }

        Console.WriteLine($"actions: {runs:N0} runs of a list of 1,000 instant actions (best of 5)");
        Console.WriteLine($"  Actions.Execute:   {bestList,8:F2} ms  {bestList * 1e6 / (runs * 1000.0),6:F2} ns/action");
        Console.WriteLine($"  plain loop:        {bestPlain,8:F2} ms  {bestPlain * 1e6 / (runs * 1000.0),6:F2} ns/action");
        Console.WriteLine($"  ratio: {bestList / bestPlain:F2}x");
        Console.WriteLine($"  allocated per run: {bytesShort:F0} bytes (10 actions), {bytesLong:F0} bytes (1,000 actions)");
        return 0;
    }

    static (Actions, CountAction[]) Build(Engine engine, int n)
    {
        var go = new GameObject(engine, $"list {n}");
        var actions = go.AddComponent<Actions>();
        var counters = new CountAction[n];
        for (int i = 0; i < n; i++) counters[i] = go.AddComponent<CountAction>();
        actions.actionsList!.actions = counters;
        return (actions, counters);
    }

    static void PlainRun(IAction[] actions, object?[] parameters)
    {
        for (int i = 0; i < actions.Length; i++) actions[i].InstantExecute(null, actions, i, parameters);
    }

    static double BytesPerRun(Actions actions)
    {
        const int n = 200;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < n; i++) actions.Execute();
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)n;
    }
}
