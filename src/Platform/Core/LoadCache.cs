namespace Platform;

/// <summary>
/// Results of loading that depend only on their inputs, kept for the next load: parsed scene files (by path,
/// length and write time) and baked navigation meshes (by the layout of the colliders they came from). Each
/// engine has its own (<see cref="Engine.LoadCache"/>), so reloading a mission in one game skips the parse and
/// the bake; tools that run several engines one after another on one thread (benchmarks) may hand them one
/// shared cache. The cached values are read-only for the engines that use them, except the search buffers of a
/// navigation mesh, which is why a cache serves only the thread that created it (another thread gets nothing
/// and stores nothing). Each kind keeps its <see cref="Capacity"/> most recent entries.
/// </summary>
public sealed class LoadCache
{
    readonly int thread = Environment.CurrentManagedThreadId;
    readonly Dictionary<(string Kind, string Key), object> items = new();
    readonly List<(string Kind, string Key)> order = new();

    /// <summary>Entries kept per kind (oldest dropped first).</summary>
    public int Capacity { get; init; } = 4;
    public long Hits { get; private set; }
    public long Misses { get; private set; }

    bool Usable => Environment.CurrentManagedThreadId == thread;

    public bool TryGet<T>(string kind, string key, out T value) where T : class
    {
        if (Usable && items.TryGetValue((kind, key), out var o) && o is T t) { Hits++; value = t; return true; }
        Misses++;
        value = null!;
        return false;
    }

    public void Put(string kind, string key, object value)
    {
        if (!Usable) return;
        var k = (kind, key);
        if (items.ContainsKey(k)) order.Remove(k);
        items[k] = value;
        order.Add(k);
        int ofKind = 0;
        for (int i = order.Count - 1; i >= 0; i--)
        {
            if (order[i].Kind != kind) continue;
            if (++ofKind <= Capacity) continue;
            items.Remove(order[i]);
            order.RemoveAt(i);
        }
    }

    /// <summary>Entries of one kind (tests, tools).</summary>
    public int Count(string kind) => order.Count(k => k.Kind == kind);

    public void Clear() { items.Clear(); order.Clear(); }
}
