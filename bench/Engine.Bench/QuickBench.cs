/*
 * Times engine frames, waiting tasks and scene loading with a stopwatch and prints one line for
 * each result. Run builds each workload through Fixtures, then passes it as a delegate to one of
 * three helpers. Measure batches short calls, MeasureEach times long calls singly, and Allocated
 * counts bytes. The timing helpers return nanoseconds, which Run divides down to microseconds or
 * milliseconds when printing.
 */
using System.Diagnostics;
using System.Text;
using Platform;

namespace EngineBench;

/// <summary>Prints the engine-core figures in a few seconds (median of repeated timed batches, allocations per frame).</summary>
public static class QuickBench
{
    public static int Run()
    {
        Console.WriteLine("Engine core quick benchmark (Release build recommended)");
        var (engine, comps) = Fixtures.Dispatch(10_000);
        double frame = Measure(() => engine.Frame(0.016f), 200);
        double loop = Measure(() => { for (int i = 0; i < comps.Length; i++) comps[i].Tick(); }, 200);
        long bytes = Allocated(() => engine.Frame(0.016f), 200);
        var empty = new Engine(); empty.Time.FixedDeltaTime = 0f;
        double emptyFrame = Measure(() => empty.Frame(0.016f), 200);
        engine.MakeCurrent();
        Console.WriteLine($"empty engine frame:             {emptyFrame / 1000:F2} us");
        Console.WriteLine($"dispatch 10,000 empty Update:   {frame / 1000:F1} us/frame, plain virtual loop {loop / 1000:F1} us ({frame / loop:F2}x), {bytes} bytes/frame");

        var te = Fixtures.Tasks(10_000);
        double tasks = Measure(() => te.Frame(0.016f), 200);
        long tbytes = Allocated(() => te.Frame(0.016f), 200);
        Console.WriteLine($"10,000 tasks waiting seconds:   {tasks / 1000:F1} us/frame, {tbytes} bytes/frame (tasks alive: {te.Tasks.Count})");

        var json = Fixtures.SceneJson(5_000);
        var utf8 = Encoding.UTF8.GetBytes(json);
        double load = MeasureEach(() => Fixtures.LoadScene(json), 25);
        double plain = MeasureEach(() => Fixtures.PlainDeserialize(utf8), 25);
        Console.WriteLine($"load 5,000-object scene file:   {load / 1e6:F2} ms, plain deserialisation {plain / 1e6:F2} ms ({load / plain:F2}x), file {utf8.Length / 1024} KiB");
        return 0;
    }

    /// <summary>Median nanoseconds of one call, over several batches after a warm-up.</summary>
    static double Measure(Action a, int callsPerBatch)
    {
        // Untimed calls first, so start-up compilation weighs less on the samples; 200 calls per
        // batch gives 50 here.
        for (int i = 0; i < Math.Max(3, callsPerBatch / 4); i++) a();
        var samples = new List<double>();
        int batches = 9;
        // Despite its name, callsPerBatch is the total shared among the batches: 200 / 9 gives 22
        // calls in each, 198 timed in all. The floor of 1 avoids dividing by zero below.
        int per = Math.Max(1, callsPerBatch / batches);
        for (int b = 0; b < batches; b++)
        {
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < per; i++) a();
            sw.Stop();
            samples.Add(sw.Elapsed.TotalNanoseconds / per);
        }
        samples.Sort();
        // With nine sorted samples this is index 4, the true median, so one disturbed batch does
        // not shift the result.
        return samples[samples.Count / 2];
    }

    /// <summary>Median nanoseconds of single calls, each after a full collection (large loads), after a warm-up.</summary>
    static double MeasureEach(Action a, int runs)
    {
        for (int i = 0; i < runs; i++) a();
        var samples = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            // The second collection reclaims objects whose finalizers have just run, so garbage
            // from earlier runs is less likely to be collected inside the timed call.
            GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
            var sw = Stopwatch.StartNew();
            a();
            samples.Add(sw.Elapsed.TotalNanoseconds);
        }
        samples.Sort();
        return samples[samples.Count / 2];
    }

    /// <summary>
    /// Average bytes per call on the calling thread only; allocations made by other threads are not
    /// counted. The integer division rounds down, so 199 bytes over 200 calls is reported as 0.
    /// </summary>
    static long Allocated(Action a, int frames)
    {
        // One call before the first reading keeps its one-off allocations out of the average.
        a();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) a();
        return (GC.GetAllocatedBytesForCurrentThread() - before) / frames;
    }
}
