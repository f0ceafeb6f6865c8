using System.Reflection;

namespace Platform;

/// <summary>
/// Drives the component life cycle: awake/enable on activation, start before the first tick,
/// the three tick lists (fixed, update, late) sorted by execution order, disable and destroy.
/// Lists are only touched between phases, so callbacks may add, enable, disable or destroy freely.
/// </summary>
public sealed class Lifecycle
{
    readonly Engine engine;
    readonly List<Component> pendingStart = new();
    readonly List<Component> startBatch = new();
    readonly TickList fixedList = new(1), updateList = new(2), lateList = new(4);
    static readonly Dictionary<Type, TickMask> masks = new();
    static readonly object masksLock = new();

    internal Lifecycle(Engine engine) => this.engine = engine;

    public int UpdateCount => updateList.Count;

    [Flags] enum TickMask { None = 0, Fixed = 1, Update = 2, Late = 4 }

    static TickMask MaskOf(Type t)
    {
        lock (masksLock)
        {
            if (masks.TryGetValue(t, out var m)) return m;
            m = TickMask.None;
            if (Overrides(t, nameof(Component.FixedUpdate))) m |= TickMask.Fixed;
            if (Overrides(t, nameof(Component.Update))) m |= TickMask.Update;
            if (Overrides(t, nameof(Component.LateUpdate))) m |= TickMask.Late;
            masks[t] = m;
            return m;
        }
    }

    static bool Overrides(Type t, string name)
    {
        var mi = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return mi != null && mi.GetBaseDefinition().DeclaringType == typeof(Component) && mi.DeclaringType != typeof(Component);
    }

    // ---- events from objects ------------------------------------------------------

    internal void OnComponentAdded(Component c)
    {
        if (c is Transform) return;
        if (c.GameObject.ActiveInHierarchy && !engine.Scenes.IsBuilding(c.GameObject)) Activate(c);
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (!c.GameObject.ActiveInHierarchy || c.IsDestroyed) return;
        if (c.Enabled) Activate(c); else Deactivate(c);
    }

    internal void OnHierarchyActiveChanged(GameObject go, bool active)
    {
        if (engine.Scenes.IsBuilding(go)) return;
        // snapshot: callbacks may change the hierarchy
        var list = new List<Component>();
        go.GetComponentsInChildren(list, includeInactive: true);
        foreach (var c in list)
        {
            if (c is Transform || c.IsDestroyed) continue;
            bool effective = c.GameObject.ActiveInHierarchy;
            if (active && effective) Activate(c);
            else if (!active) Deactivate(c);
        }
    }

    /// <summary>Brings every component of a freshly built hierarchy to life (awake, enable) in tree order.</summary>
    public void ActivateTree(GameObject root)
    {
        if (!root.ActiveInHierarchy) return;
        var list = new List<Component>();
        root.GetComponentsInChildren(list, includeInactive: false);
        foreach (var c in list) if (c is not Transform && !c.IsDestroyed && c.GameObject.ActiveInHierarchy) Activate(c);
    }

    void Activate(Component c)
    {
        if (!c.awoken)
        {
            c.awoken = true;
            Call(c, static x => x.Awake(), "Awake");
            if (c.IsDestroyed || c.IsPendingDestroy || !c.GameObject.ActiveInHierarchy) return;
        }
        if (!c.Enabled || c.enabledCalled) return;
        c.enabledCalled = true;
        Call(c, static x => x.OnEnable(), "OnEnable");
        if (!c.started) { if (!c.queuedStart) { c.queuedStart = true; pendingStart.Add(c); } }
        else Register(c);
    }

    void Deactivate(Component c)
    {
        if (!c.enabledCalled) return;
        c.enabledCalled = false;
        Unregister(c);
        engine.Tasks.StopAll(c);
        Call(c, static x => x.OnDisable(), "OnDisable");
    }

    void Register(Component c)
    {
        if (c.registered) return;
        c.registered = true;
        var m = MaskOf(c.GetType());
        if ((m & TickMask.Fixed) != 0) fixedList.Add(c);
        if ((m & TickMask.Update) != 0) updateList.Add(c);
        if ((m & TickMask.Late) != 0) lateList.Add(c);
    }

    void Unregister(Component c)
    {
        if (!c.registered) return;
        c.registered = false;
        fixedList.MarkRemoved(); updateList.MarkRemoved(); lateList.MarkRemoved();
    }

    // ---- phases -------------------------------------------------------------------

    internal void RunStarts()
    {
        while (pendingStart.Count > 0)
        {
            startBatch.Clear();
            startBatch.AddRange(pendingStart);
            pendingStart.Clear();
            for (int i = 0; i < startBatch.Count; i++)
            {
                var c = startBatch[i];
                c.queuedStart = false;
                if (c.started || c.IsDestroyed || !c.enabledCalled) continue;
                c.started = true;
                Call(c, static x => x.Start(), "Start");
                if (c.enabledCalled && !c.IsDestroyed) Register(c);
            }
            startBatch.Clear();
            break; // components enabled inside Start wait for the next frame
        }
    }

    internal void RunFixed() => Run(fixedList, 0);
    internal void RunUpdate() => Run(updateList, 1);
    internal void RunLate() => Run(lateList, 2);

    void Run(TickList list, int phase)
    {
        list.Merge();
        var items = list.Items;
        int n = items.Count;
        for (int i = 0; i < n; i++)
        {
            var c = items[i];
            if (!c.registered) continue;
            try
            {
                switch (phase)
                {
                    case 0: c.FixedUpdate(); break;
                    case 1: c.Update(); break;
                    default: c.LateUpdate(); break;
                }
            }
            catch (Exception e) { engine.Log.Exception(e, $"{PhaseName(phase)} of {c.GetType().Name} on '{SafePath(c)}'"); }
        }
        list.Compact();
    }

    static string PhaseName(int p) => p switch { 0 => "FixedUpdate", 1 => "Update", _ => "LateUpdate" };

    internal void Destroy(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.enabledCalled) Deactivate(c);
        engine.Invokes.Cancel(c, null);
        if (c.awoken) Call(c, static x => x.OnDestroy(), "OnDestroy");
        c.IsDestroyed = true;
        if (c.queuedStart) { pendingStart.Remove(c); c.queuedStart = false; }
    }

    internal void CallQuit(Component c) { if (c.awoken && !c.IsDestroyed) Call(c, static x => x.OnApplicationQuit(), "OnApplicationQuit"); }
    internal void CallFocus(Component c, bool focused) { if (c.IsActiveAndEnabled) Call(c, x => x.OnApplicationFocus(focused), "OnApplicationFocus"); }

    void Call(Component c, Action<Component> a, string what)
    {
        try { a(c); }
        catch (Exception e) { engine.Log.Exception(e, $"{what} of {c.GetType().Name} on '{SafePath(c)}'"); }
    }

    static string SafePath(Component c) { try { return c.Transform.Path; } catch { return "?"; } }

    /// <summary>A tick list sorted by execution order (stable); additions merge before a phase, removals compact after it.</summary>
    sealed class TickList
    {
        public readonly List<Component> Items = new(256);
        readonly List<Component> toAdd = new();
        bool hasRemoved;
        readonly byte bit;
        public TickList(byte bit) => this.bit = bit;
        public int Count => Items.Count;
        public void Add(Component c) => toAdd.Add(c);
        public void MarkRemoved() => hasRemoved = true;
        public void Merge()
        {
            if (toAdd.Count == 0) return;
            for (int k = 0; k < toAdd.Count; k++)
            {
                var c = toAdd[k];
                if (!c.registered || (c.listMask & bit) != 0) continue;
                int order = c.ExecutionOrder;
                int i = Items.Count;
                if (i > 0 && Items[i - 1].ExecutionOrder > order)
                {
                    // binary search for the first item with a greater order (keeps ties in insertion order)
                    int lo = 0, hi = Items.Count;
                    while (lo < hi) { int mid = (lo + hi) >> 1; if (Items[mid].ExecutionOrder <= order) lo = mid + 1; else hi = mid; }
                    i = lo;
                }
                c.listMask |= bit;
                if (i == Items.Count) Items.Add(c); else Items.Insert(i, c);
            }
            toAdd.Clear();
        }
        public void Compact()
        {
            if (!hasRemoved) return;
            int w = 0;
            for (int r = 0; r < Items.Count; r++)
            {
                var c = Items[r];
                if (c.registered) Items[w++] = c; else c.listMask &= (byte)~bit;
            }
            Items.RemoveRange(w, Items.Count - w);
            hasRemoved = false;
        }
    }
}
