using System.Diagnostics.Tracing;

/// <summary>
/// Tallies the runtime's allocation samples (one event about every 100 KB allocated, naming the type of the
/// object that crossed the mark) by type while <see cref="Recording"/> is on: a statistical picture of what
/// the steady state allocates, for "missions --alloc-types". The events arrive on the listener's own thread
/// a little after the allocations; samples from other threads count too.
/// </summary>
sealed class AllocationTypes : EventListener
{
    readonly Dictionary<string, (int Samples, long Bytes)> tally = new();
    volatile bool recording;
    public bool Recording { get => recording; set => recording = value; }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1); // GC keyword: AllocationTick at verbose level
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!recording || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames == null) return;
        int ti = e.PayloadNames.IndexOf("TypeName"), ai = e.PayloadNames.IndexOf("AllocationAmount64");
        if (ti < 0) return;
        string type = e.Payload![ti] as string ?? "?";
        long amount = ai >= 0 && e.Payload[ai] is ulong a ? (long)a : 0;
        lock (tally)
        {
            tally.TryGetValue(type, out var t);
            tally[type] = (t.Samples + 1, t.Bytes + amount);
        }
    }

    public void Print(TextWriter w)
    {
        lock (tally)
        {
            int total = tally.Values.Sum(v => v.Samples);
            w.WriteLine($"allocation samples in steady play: {total} (about 100 KB each)");
            foreach (var (type, v) in tally.OrderByDescending(kv => kv.Value.Samples).Take(30))
                w.WriteLine($"  {v.Samples,5} {100.0 * v.Samples / Math.Max(1, total),5:0.0} %  {type}");
        }
    }
}
