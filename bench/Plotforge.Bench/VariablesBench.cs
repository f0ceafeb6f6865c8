/*
 * Sets up a database with two number variables: "score", which has a subscriber, and "free", which
 * has none. After a warm-up, five rounds time the property path and the plain field in turn, then
 * a single pass times the static facade by name. The subscriber's count proves that the property
 * writes took effect; too few events make the run return 1.
 */
using System.Diagnostics;
using Platform;
using Plotforge.Variables;
using Plotforge.Core;

namespace Plotforge.Bench;

/// <summary>
/// One million reads and writes of a number variable through a <see cref="VariableProperty"/>
/// (global scope, one change subscriber), against the same on a plain field. Prints ns per
/// operation and bytes allocated per operation.
/// </summary>
public static class VariablesBench
{
    const int N = 1_000_000;

    /// <summary>
    /// A class rather than a local, so the plain loop also goes through an object's field; its
    /// counter stands in for the subscriber's work.
    /// </summary>
    sealed class Holder { public float value; public int changes; }

    public static int Run()
    {
        var engine = new Engine(1);
        var db = new DatabaseVariables();
        db.variables.references = new[]
        {
            new SOVariable { variable = new Variable("score", Variable.DataType.Number, 0f, true) },
            new SOVariable { variable = new Variable("free", Variable.DataType.Number, 0f, true) },
        };
        IDatabase.Provide(db);
        GlobalVariablesManager.Instance!.ResetData();

        int changes = 0;
        // Subscribes to "score" alone, which leaves "free" without a listener for the facade pass.
        VariablesManager.events.SetOnChangeGlobal(_ => changes++, "score");
        var property = new VariableProperty();
        property.global.name = "score";
        var plain = new Holder();

        // warm up both paths, then give the tiered JIT time to install optimised code
        for (int round = 0; round < 4; round++)
        {
            RunProperty(property, 10_000);
            RunPlain(plain, 10_000);
            Thread.Sleep(250);
        }

        double bestProp = double.MaxValue, bestPlain = double.MaxValue;
        long propBytes = 0, plainBytes = 0;
        // Collects the sums that both loops return and is printed at the end, so their reads have
        // a used result. Float rounding makes it a rough figure, not an exact total.
        float check = 0;
        for (int round = 0; round < 5; round++)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            check += RunProperty(property, N);
            sw.Stop();
            // Overwritten each round, so the bytes come from the last round while the time is the
            // best of five. The stopwatch object is created inside this span, but spread over
            // 2,000,000 operations it disappears in the rounding.
            propBytes = GC.GetAllocatedBytesForCurrentThread() - a0;
            bestProp = Math.Min(bestProp, sw.Elapsed.TotalMilliseconds);

            a0 = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            check += RunPlain(plain, N);
            sw.Stop();
            plainBytes = GC.GetAllocatedBytesForCurrentThread() - a0;
            bestPlain = Math.Min(bestPlain, sw.Elapsed.TotalMilliseconds);
        }

        // the static facade by name, on a variable nobody listens to
        for (int i = 0; i < 10_000; i++) VariablesManager.SetGlobal("free", VariablesManager.GetGlobal("free").AsNumber + 1f);
        long f0 = GC.GetAllocatedBytesForCurrentThread();
        var fsw = Stopwatch.StartNew();
        // Timed once, after its own 10,000 warm-up steps, so this figure is not a best of five
        // like the others.
        for (int i = 0; i < N; i++) VariablesManager.SetGlobal("free", VariablesManager.GetGlobal("free").AsNumber + 1f);
        fsw.Stop();
        long facadeBytes = GC.GetAllocatedBytesForCurrentThread() - f0;

        // the work really ran: every write raised the subscriber
        if (changes < 5 * N) { Console.WriteLine($"ERROR: only {changes} change events"); return 1; }
        Console.WriteLine($"variables: {N:N0} reads + writes of a number variable (best of 5), checksum {check}");
        // One iteration is a read and a write, so N iterations count as 2N operations: 20 ms gives
        // 10 ns/op.
        Console.WriteLine($"  VariableProperty (global, 1 subscriber): {bestProp,8:F2} ms  {bestProp * 1e6 / (2.0 * N),7:F2} ns/op  {propBytes / (2.0 * N):F3} bytes/op");
        Console.WriteLine($"  plain field (+ counter):                 {bestPlain,8:F2} ms  {bestPlain * 1e6 / (2.0 * N),7:F2} ns/op  {plainBytes / (2.0 * N):F3} bytes/op");
        Console.WriteLine($"  ratio: {bestProp / bestPlain:F1}x");
        Console.WriteLine($"  VariablesManager.GetGlobal/SetGlobal by name, no subscriber: {fsw.Elapsed.TotalMilliseconds * 1e6 / (2.0 * N):F2} ns/op  {facadeBytes / (2.0 * N):F3} bytes/op");
        return 0;
    }

    static float RunProperty(VariableProperty p, int n)
    {
        float sum = 0;
        for (int i = 0; i < n; i++)
        {
            float v = p.Get(null).AsNumber;
            // Adding 1 makes every write a real change while the value stays below 2^24, where
            // floats stop representing each integer; this run ends near 5,040,000.
            p.Set(v + 1f, null);
            sum += v;
        }
        return sum;
    }

    static float RunPlain(Holder h, int n)
    {
        float sum = 0;
        for (int i = 0; i < n; i++)
        {
            // Volatile access stops the JIT from keeping the value in a register across
            // iterations, so the baseline performs a real load and store each time.
            float v = Volatile.Read(ref h.value);
            Volatile.Write(ref h.value, v + 1f);
            h.changes++;
            sum += v;
        }
        return sum;
    }
}
