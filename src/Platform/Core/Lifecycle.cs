/*
 * Takes components from first activation to destruction and ticks them in between. Reports from
 * GameObject and Component lead to Activate, which runs Awake and OnEnable and queues the first
 * Start, or to Deactivate, which undoes the registration. Engine.Frame calls RunStarts, then
 * RunFixed for each physics step, then RunUpdate and RunLate. The flags and slots stored on
 * Component are shared state: the tick lists rely on them to find an item and to avoid adding it
 * twice. Exceptions from callbacks are logged, so one failing component does not stop the others.
 */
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
    /// <summary>
    /// Enabled components whose Start has not run; queuedStart keeps one from being entered twice.
    /// </summary>
    readonly List<Component> pendingStart = new();
    readonly List<Component> startBatch = new();
    /// <summary>
    /// The first argument is the list's bit in Component.listMask, the second selects the slot
    /// field: (2, 1) means bit 2 and updateSlot.
    /// </summary>
    readonly TickList fixedList = new(1, 0), updateList = new(2, 1), lateList = new(4, 2);
    /// <summary>
    /// Shared by the engines of the process, hence the lock; the reflection result is kept per
    /// type.
    /// </summary>
    static readonly Dictionary<Type, TickMask> masks = new();
    static readonly object masksLock = new();

    internal Lifecycle(Engine engine) => this.engine = engine;

    /// <summary>
    /// Includes tombstones not yet compacted and leaves out components still waiting to be merged.
    /// </summary>
    public int UpdateCount => updateList.Count;

    /// <summary>Takes the slot of a component that left a tick list until the list is compacted, so the loops need no per-item check.</summary>
    sealed class Tombstone : Component
    {
        public static readonly Tombstone Instance = new();
        protected internal override void FixedUpdate() { }
        protected internal override void Update() { }
        protected internal override void LateUpdate() { }
    }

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
        // A real override leads back to Component through GetBaseDefinition; a method that merely
        // hides the name with new does not, and is not ticked. An override inherited from an
        // intermediate class counts too.
        return mi != null && mi.GetBaseDefinition().DeclaringType == typeof(Component) && mi.DeclaringType != typeof(Component);
    }

    // ---- events from objects ------------------------------------------------------

    internal void OnComponentAdded(Component c)
    {
        if (c is Transform) return;
        // While the scene is being built the component stays asleep, so Awake cannot run before
        // its neighbours exist.
        if (c.GameObject.ActiveInHierarchy && !engine.Scenes.IsBuilding(c.GameObject)) Activate(c);
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        // Under an inactive object the stored flag is enough, because Activate reads Enabled when
        // the object becomes active.
        if (!c.GameObject.ActiveInHierarchy || c.IsDestroyed) return;
        if (c.Enabled) Activate(c); else Deactivate(c);
    }

    internal void OnHierarchyActiveChanged(GameObject go, bool active)
    {
        if (engine.Scenes.IsBuilding(go)) return;
        // snapshot: callbacks may change the hierarchy
        var list = new List<Component>();
        // Inactive nodes must be included: on deactivation the tree already reads as inactive, and
        // the search would otherwise return nothing.
        go.GetComponentsInChildren(list, includeInactive: true);
        foreach (var c in list)
        {
            if (c is Transform || c.IsDestroyed) continue;
            // Read again per component, since a node below may be switched off itself or an
            // earlier callback may have changed the tree.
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
            // Set before the call, so an Awake that toggles its own component does not run Awake
            // again.
            c.awoken = true;
            Call(c, static x => x.Awake(), "Awake");
            if (c.IsDestroyed || c.IsPendingDestroy || !c.GameObject.ActiveInHierarchy) return;
        }
        // Checked after Awake, so a disabled component on an active object still gets Awake but no
        // OnEnable.
        if (!c.Enabled || c.enabledCalled) return;
        c.enabledCalled = true;
        Call(c, static x => x.OnEnable(), "OnEnable");
        if (!c.started) { if (!c.queuedStart) { c.queuedStart = true; pendingStart.Add(c); } }
        else Register(c);
    }

    void Deactivate(Component c)
    {
        if (!c.enabledCalled) return;
        // Cleared first, so a nested disable returns at once. Ticks and tasks stop before
        // OnDisable runs; scheduled calls are not touched here but in Destroy.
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
        // Lists that do not hold the component ignore the call. One still waiting in toAdd is
        // dropped by Merge because registered is now false.
        fixedList.Remove(c); updateList.Remove(c); lateList.Remove(c);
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
                // Cleared before the checks, so a component skipped because it was disabled can be
                // queued again when it is next enabled.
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

    internal void RunFixed()
    {
        var list = fixedList;
        list.Merge();
        // Safe to hold for the phase: additions wait in toAdd, and Remove writes its tombstone
        // into this same array, where the loop sees it.
        var items = list.Array; int n = list.Count, i = 0;
        while (i < n)
        {
            // the try sits outside the hot loop; after a throw the loop goes on with the next component
            try { for (; i < n; i++) items[i].FixedUpdate(); }
            catch (Exception e) { Report(e, 0, items[i]); i++; }
        }
        list.Compact();
    }

    internal void RunUpdate()
    {
        var list = updateList;
        // Also takes in components whose Start ran earlier in this frame, so their first Update
        // follows in the same frame.
        list.Merge();
        var items = list.Array; int n = list.Count, i = 0;
        while (i < n)
        {
            try { for (; i < n; i++) items[i].Update(); }
            catch (Exception e) { Report(e, 1, items[i]); i++; }
        }
        list.Compact();
    }

    internal void RunLate()
    {
        var list = lateList;
        // A started component re-enabled during this frame's Update joins here and gets LateUpdate
        // in the same frame.
        list.Merge();
        var items = list.Array; int n = list.Count, i = 0;
        while (i < n)
        {
            try { for (; i < n; i++) items[i].LateUpdate(); }
            catch (Exception e) { Report(e, 2, items[i]); i++; }
        }
        list.Compact();
    }

    void Report(Exception e, int phase, Component c) => engine.Log.Exception(e, $"{PhaseName(phase)} of {c.GetType().Name} on '{SafePath(c)}'");

    static string PhaseName(int p) => p switch { 0 => "FixedUpdate", 1 => "Update", _ => "LateUpdate" };

    internal void Destroy(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.enabledCalled) Deactivate(c);
        engine.Invokes.Cancel(c, null);
        if (c.awoken) Call(c, static x => x.OnDestroy(), "OnDestroy");
        // Set after OnDestroy, so the component does not compare equal to null inside its own last
        // callbacks.
        c.IsDestroyed = true;
        // A component already moved to startBatch is no longer in pendingStart; RunStarts skips it
        // through IsDestroyed.
        if (c.queuedStart) { pendingStart.Remove(c); c.queuedStart = false; }
    }

    /// <summary>
    /// Disabled components are told of quitting too, provided Awake has run; focus changes reach
    /// only active, enabled ones.
    /// </summary>
    internal void CallQuit(Component c) { if (c.awoken && !c.IsDestroyed) Call(c, static x => x.OnApplicationQuit(), "OnApplicationQuit"); }
    internal void CallFocus(Component c, bool focused) { if (c.IsActiveAndEnabled) Call(c, x => x.OnApplicationFocus(focused), "OnApplicationFocus"); }

    void Call(Component c, Action<Component> a, string what)
    {
        // The exception ends here and the caller goes on: a component whose Awake threw can still
        // get OnEnable and Start.
        try { a(c); }
        catch (Exception e) { engine.Log.Exception(e, $"{what} of {c.GetType().Name} on '{SafePath(c)}'"); }
    }

    static string SafePath(Component c) { try { return c.Transform.Path; } catch { return "?"; } }

    /// <summary>A tick list sorted by execution order (stable), on a plain array so the tick loops stay tight:
    /// additions merge before a phase; a removed component's slot holds a no-op tombstone until the list is
    /// compacted after the phase, so a component disabled mid-phase is never called again.</summary>
    sealed class TickList
    {
        public Component[] Array = new Component[256];
        public int Count;
        readonly List<Component> toAdd = new();
        bool hasRemoved;
        readonly byte bit;
        readonly int kind;
        public TickList(byte bit, int kind) { this.bit = bit; this.kind = kind; }

        ref int Slot(Component c)
        {
            if (kind == 0) return ref c.fixedSlot;
            if (kind == 1) return ref c.updateSlot;
            return ref c.lateSlot;
        }

        public void Add(Component c) => toAdd.Add(c);

        public void Remove(Component c)
        {
            if ((c.listMask & bit) == 0) return;
            ref int slot = ref Slot(c);
            // Nothing shifts, so the index of a running tick loop and the slots of other items
            // stay valid.
            Array[slot] = Tombstone.Instance;
            slot = -1;
            c.listMask &= (byte)~bit;
            hasRemoved = true;
        }

        public void Merge()
        {
            if (toAdd.Count == 0) return;
            if (hasRemoved) Compact(); // between phases: drop tombstones so the order search sees sorted items
            for (int k = 0; k < toAdd.Count; k++)
            {
                var c = toAdd[k];
                // Skips a component disabled since it was added, and the second entry of one that
                // was disabled and enabled again before the merge.
                if (!c.registered || (c.listMask & bit) != 0) continue;
                int order = c.ExecutionOrder;
                int i = Count;
                if (i > 0 && Array[i - 1].ExecutionOrder > order)
                {
                    // binary search for the first item with a greater order (keeps ties in insertion order)
                    int lo = 0, hi = Count;
                    // With orders 0, 0, 5, 10 and a new 5, mid 2 moves lo to 3, then mid 3 moves
                    // hi to 3: the item goes in at 3, after the existing 5.
                    while (lo < hi) { int mid = (lo + hi) >> 1; if (Array[mid].ExecutionOrder <= order) lo = mid + 1; else hi = mid; }
                    i = lo;
                }
                c.listMask |= bit;
                if (Count == Array.Length) System.Array.Resize(ref Array, Array.Length * 2);
                if (i < Count)
                {
                    System.Array.Copy(Array, i, Array, i + 1, Count - i);
                    // The shifted items moved one place right, and Remove would overwrite the
                    // wrong component if their slots kept the old index.
                    for (int j = i + 1; j <= Count; j++) if (Array[j] is not Tombstone) Slot(Array[j]) = j;
                }
                Array[i] = c;
                Slot(c) = i;
                Count++;
            }
            toAdd.Clear();
        }

        public void Compact()
        {
            if (!hasRemoved) return;
            // Write index, at most equal to r, so survivors slide left in order. From A,
            // tombstone, B, C the slots become 0, 1, 2 and Count 3; clearing index 3 drops the
            // leftover reference to C.
            int w = 0;
            for (int r = 0; r < Count; r++)
            {
                var c = Array[r];
                if (c is Tombstone) continue;
                Slot(c) = w;
                Array[w++] = c;
            }
            System.Array.Clear(Array, w, Count - w);
            Count = w;
            hasRemoved = false;
        }
    }
}
