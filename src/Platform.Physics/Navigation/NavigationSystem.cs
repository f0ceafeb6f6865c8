using System.Numerics;

namespace Platform;

/// <summary>
/// Navigation of one engine: bakes the navigation mesh (<see cref="NavGrid"/>) from the static colliders
/// when a scene loads (cached by the colliders' layout, so reloading a mission does not bake again), serves
/// path queries, and moves the agents once per frame after Update: queued path requests first (at most
/// <see cref="MaxPathsPerFrame"/> answers and <see cref="MaxSearchesPerFrame"/> new searches a frame, first come
/// first served; the rest wait in the queue and follow their old paths meanwhile), then separation between
/// agents, then each agent's step. The budgets are counts, not times, so a run stays the same on any machine.
/// </summary>
public sealed class NavigationSystem : IEngineSystem
{
    readonly Engine engine;
    readonly PhysicsWorld physics;
    internal readonly List<NavMeshAgent> agents = new();
    readonly Queue<NavMeshAgent> requests = new();
    readonly NavMeshPath scratchPath = new();

    public int Order => -90;
    public NavMeshBuildSettings Settings { get; set; } = new();
    /// <summary>The current navigation mesh, or null before the first bake.</summary>
    public NavGrid? Mesh { get; private set; }
    public int MaxPathsPerFrame { get; set; } = 24;
    /// <summary>New searches a frame (answers repeated from an agent's last search do not count). A search
    /// across the city takes 1–1.5 ms; enemies that chase one hero ask for theirs in the same frame, and
    /// spreading them keeps those frames from spiking.</summary>
    public int MaxSearchesPerFrame { get; set; } = 3;
    public int PathsThisFrame { get; private set; }
    public int SearchesThisFrame { get; private set; }
    public int AgentCount => agents.Count;
    public int PendingRequests => requests.Count;
    /// <summary>Paths searched since start, and total time spent moving agents and searching (profiling).</summary>
    public long PathsComputed { get; private set; }
    /// <summary>Path requests answered with the agent's previous result (same start and target as its last search).</summary>
    public long PathsReused { get; private set; }
    public TimeSpan UpdateTime => TimeSpan.FromTicks((long)(updateTicks * (10_000_000.0 / System.Diagnostics.Stopwatch.Frequency)));
    long updateTicks, pathTicks;
    public TimeSpan PathTime => TimeSpan.FromTicks((long)(pathTicks * (10_000_000.0 / System.Diagnostics.Stopwatch.Frequency)));
    /// <summary>Total time spent in <see cref="Bake"/> (bakes and cache look-ups; profiling).</summary>
    public TimeSpan BakeTime => TimeSpan.FromTicks((long)(bakeTicks * (10_000_000.0 / System.Diagnostics.Stopwatch.Frequency)));
    long bakeTicks;

    public NavigationSystem(Engine engine, PhysicsWorld physics) { this.engine = engine; this.physics = physics; }

    public static NavigationSystem Of(Engine engine)
    {
        var s = engine.GetSystem<NavigationSystem>();
        if (s != null) return s;
        PhysicsModule.Install(engine);
        return engine.GetSystem<NavigationSystem>()!;
    }

    public void SceneLoaded(Engine e, Scene scene) => Bake();

    /// <summary>Bakes (or takes from the cache) the mesh of every static collider now registered.</summary>
    public NavGrid Bake()
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        try { return BakeOrReuse(); }
        finally { bakeTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0; }
    }

    NavGrid BakeOrReuse()
    {
        string key = Signature();
        if (engine.LoadCache.TryGet<NavGrid>(CacheKind, key, out var cached))
        {
            Mesh = cached;
            engine.Log.Write(LogLevel.Info, $"navigation mesh reused from the cache ({cached.WalkableNodeCount} cells)");
        }
        else
        {
            var g = NavGrid.Bake(physics.colliders, Settings);
            g.PrepareReachability();
            engine.LoadCache.Put(CacheKind, key, g);
            Mesh = g;
            engine.Log.Write(LogLevel.Info, $"navigation mesh baked: {g.Width}x{g.Depth} cells of {g.CellSize:0.##}, {g.WalkableNodeCount} walkable, {g.LinkCount} drop links, {g.BakeMilliseconds:0.0} ms");
        }
        foreach (var a in agents) a.Replace();
        return Mesh;
    }

    /// <summary>The kind of <see cref="Engine.LoadCache"/> entries that hold baked meshes.</summary>
    public const string CacheKind = "navmesh";

    /// <summary>The layout of the colliders a bake reads, with the settings: equal for the same static geometry.</summary>
    string Signature()
    {
        var h = new HashCode();
        h.Add(Settings.Signature());
        int n = 0;
        double sum = 0;
        foreach (var c in physics.colliders)
        {
            if (c is CharacterController || c.IsTrigger || c.AttachedRigidbody != null) continue;
            var b = c.Bounds;
            h.Add(c.GetType()); h.Add(c.GameObject.Layer); h.Add(b.Min); h.Add(b.Max);
            if (c is MeshCollider mc && mc.Mesh != null) { h.Add(mc.Mesh.Version); h.Add(mc.Mesh.TriangleCount); }
            n++;
            sum += b.Min.X + 3.0 * b.Min.Y + 7.0 * b.Min.Z + 11.0 * b.Max.X + 13.0 * b.Max.Y + 17.0 * b.Max.Z;
        }
        return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{h.ToHashCode():x8}/{n}/{sum:R}");
    }

    /// <summary>The mesh, baked on first use when no scene load baked it (tests, hand-built scenes).</summary>
    public NavGrid EnsureMesh() => Mesh ?? Bake();

    internal void Add(NavMeshAgent a) { if (!agents.Contains(a)) agents.Add(a); }
    internal void Remove(NavMeshAgent a) { agents.Remove(a); }
    internal void Request(NavMeshAgent a) { if (!a.queued) { a.queued = true; requests.Enqueue(a); } }

    public bool CalculatePath(Vector3 source, Vector3 target, NavMeshPath path) => EnsureMesh().CalculatePath(source, target, path);

    public bool SamplePosition(Vector3 position, out NavMeshHit hit, float maxDistance)
    {
        hit = default;
        var g = EnsureMesh();
        int n = g.NearestNode(position, maxDistance);
        if (n < 0) { hit.Position = new Vector3(float.PositiveInfinity); hit.Distance = float.PositiveInfinity; return false; }
        var p = g.NodePos(n);
        // keep the exact horizontal position when it lies in the found cell
        if (g.FindNode(new Vector3(position.X, p.Y, position.Z), 0.01f) == n) p = new Vector3(position.X, p.Y, position.Z);
        hit = new NavMeshHit { Position = p, Normal = Vector3.UnitY, Distance = Vector3.Distance(p, position), Hit = true, Mask = 1 };
        return true;
    }

    /// <summary>Walks the straight line over the mesh; true (and the stop point) when something blocks it.</summary>
    public bool Raycast(Vector3 source, Vector3 target, out NavMeshHit hit)
    {
        hit = default;
        var g = EnsureMesh();
        int s = g.FindNode(source, g.Settings.AgentHeight);
        if (s < 0) s = g.NearestNode(source, 1f);
        if (s < 0) { hit = new NavMeshHit { Position = source, Hit = true }; return true; }
        var from = new Vector3(source.X, g.nodeY[s], source.Z);
        bool clear = g.Walk(s, from, target, out _, out var last);
        hit = new NavMeshHit { Position = last, Normal = Vector3.UnitY, Distance = Vector3.Distance(from, last), Hit = !clear, Mask = 1 };
        return !clear;
    }

    public void AfterUpdate(Engine e)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        try { UpdateAgents(e); }
        finally { updateTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0; }
    }

    void UpdateAgents(Engine e)
    {
        var g = Mesh;
        if (agents.Count == 0) { requests.Clear(); return; }
        g ??= EnsureMesh();
        PathsThisFrame = 0;
        SearchesThisFrame = 0;
        while (requests.Count > 0 && PathsThisFrame < MaxPathsPerFrame)
        {
            var a = requests.Peek();
            if (!a.PathPending || a.sys != this) { requests.Dequeue(); a.queued = false; continue; }
            // the same query as this agent's last one (it stands still, the target too) gives the same path:
            // take it again instead of searching (a query depends only on the mesh, the start and the target)
            bool repeat = a.lastSearch.Matches(g, a.simPos, a.requestedTarget);
            if (!repeat && SearchesThisFrame >= Math.Max(1, MaxSearchesPerFrame)) break; // the next frame goes on from here
            requests.Dequeue();
            a.queued = false;
            PathsThisFrame++;
            if (repeat) { PathsReused++; a.ApplyPath(a.lastSearch.Ok ? a.lastSearch.Path : null); continue; }
            SearchesThisFrame++;
            PathsComputed++;
            long p0 = System.Diagnostics.Stopwatch.GetTimestamp();
            bool ok = g.CalculatePath(a.simPos, a.requestedTarget, scratchPath);
            pathTicks += System.Diagnostics.Stopwatch.GetTimestamp() - p0;
            a.lastSearch.Store(g, a.simPos, a.requestedTarget, ok, scratchPath);
            a.ApplyPath(ok ? scratchPath : null);
        }
        float dt = e.Time.DeltaTime;
        if (dt <= 0f) return;
        Separate(dt);
        for (int i = 0; i < agents.Count; i++)
        {
            var a = agents[i];
            try { a.Tick(dt, g); }
            catch (Exception ex) { engine.Log.Exception(ex, $"navigation agent '{a.Transform.Path}'"); }
        }
    }

    /// <summary>Simple avoidance: overlapping agents get a velocity that pushes them apart (the more important one moves less).</summary>
    void Separate(float dt)
    {
        int n = agents.Count;
        for (int i = 0; i < n; i++) agents[i].avoidance = Vector3.Zero;
        for (int i = 0; i < n; i++)
        {
            var a = agents[i];
            if (!a.AvoidanceEnabled || a.node < 0 || a.onLink) continue;
            for (int j = i + 1; j < n; j++)
            {
                var b = agents[j];
                if (!b.AvoidanceEnabled || b.node < 0 || b.onLink) continue;
                float dx = b.simPos.X - a.simPos.X, dz = b.simPos.Z - a.simPos.Z;
                float min = a.Radius + b.Radius;
                float d2 = dx * dx + dz * dz;
                if (d2 >= min * min || MathF.Abs(b.simPos.Y - a.simPos.Y) > MathF.Max(a.Height, b.Height)) continue;
                float d = MathF.Sqrt(d2);
                Vector3 dir = d > 1e-5f ? new Vector3(dx / d, 0, dz / d) : new Vector3(MathF.Cos(i * 2.4f + j), 0, MathF.Sin(i * 2.4f + j));
                float overlap = min - d;
                float wa = a.AvoidancePriority > b.AvoidancePriority ? 0.75f : a.AvoidancePriority < b.AvoidancePriority ? 0.25f : 0.5f;
                // resolve the overlap over about two frames
                float push = overlap / dt * 0.5f;
                a.avoidance -= dir * (push * wa);
                b.avoidance += dir * (push * (1f - wa));
            }
        }
    }

    public void SceneUnloading(Engine e, Scene scene) { requests.Clear(); foreach (var a in agents) a.queued = false; }
}
