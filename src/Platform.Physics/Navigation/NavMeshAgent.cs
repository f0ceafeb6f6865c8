using System.Numerics;

namespace Platform;

/// <summary>
/// Moves its object over the navigation mesh towards <see cref="Destination"/>. Paths are computed by the
/// navigation system after Update (<see cref="PathPending"/> until then; the old path is followed
/// meanwhile); small changes of the destination move the end of the current path instead of searching
/// again, and a partial path that ends at the reachable point nearest to a target out of reach is kept while
/// the target stays within <see cref="RepathTolerance"/>, so setting the destination every frame is cheap. The agent accelerates up to
/// <see cref="Speed"/>, turns at <see cref="AngularSpeed"/> degrees per second, brakes on its last corner
/// (<see cref="AutoBraking"/>), stops within <see cref="StoppingDistance"/>, jumps down off-mesh links and
/// keeps apart from other agents. With <see cref="UpdatePosition"/> off it leaves the transform alone and
/// follows it instead (a character controller moves the object); <see cref="UpdateRotation"/> likewise.
/// A destination off the mesh leads to the nearest reachable point. Non-finite input is refused with an error.
/// </summary>
public sealed class NavMeshAgent : Component
{
    public float Speed = 3.5f;
    public float Acceleration = 8f;
    public float AngularSpeed = 120f;
    public float StoppingDistance;
    public bool AutoBraking = true;
    public float Radius = 0.5f;
    public float Height = 2f;
    public float BaseOffset;
    public bool UpdatePosition = true;
    public bool UpdateRotation = true;
    public bool UpdateUpAxis = true;
    public bool AutoTraverseOffMeshLink = true;
    public bool AutoRepath = true;
    public bool AvoidanceEnabled = true;
    /// <summary>Lower numbers are more important and give way less.</summary>
    public int AvoidancePriority = 50;
    public int AreaMask = NavMesh.AllAreas;
    /// <summary>A new destination closer than this to the last searched one only moves the path's end.</summary>
    public float RepathTolerance = 0.75f;
    /// <summary>
    /// Shortest time between two path searches of this agent while it has a path: a destination that moves
    /// further than <see cref="RepathTolerance"/> sooner is searched for when the interval is over (the agent
    /// follows its current path meanwhile). Chasing a running target then costs a few searches a second.
    /// </summary>
    public float MinRepathInterval = 0.25f;

    internal NavigationSystem? sys;
    internal NavGrid? grid;
    internal int node = -1;
    internal Vector3 simPos, requestedTarget, avoidance;
    internal bool queued, onLink;
    internal readonly LastPathQuery lastSearch = new();
    readonly NavMeshPath path = new();
    int corner;
    Vector3 velocity, desired, destination, lastWritten;
    bool pathPending, isStopped, warned, repathDeferred;
    float lastRequestTime = float.NegativeInfinity;
    Vector3 linkFrom, linkTo;
    float linkT, linkDuration;

    string SafePath { get { try { return Transform.Path; } catch { return "?"; } } }

    public Vector3 Destination { get => destination; set => SetDestination(value); }
    public bool PathPending => pathPending;
    public bool HasPath => path.Status != NavMeshPathStatus.PathInvalid && path.CornerCount > 1;
    public NavMeshPathStatus PathStatus => path.Status;
    public bool IsOnNavMesh => node >= 0;
    public bool IsOnOffMeshLink => onLink;
    public bool IsStopped { get => isStopped; set => isStopped = value; }
    public Vector3 DesiredVelocity => desired;
    public Vector3 NextPosition
    {
        get => simPos;
        set { if (!MathUtil.IsFinite(value)) { Log.Error($"non-finite agent position refused on '{SafePath}'"); return; } Place(value, 2f); }
    }
    public Vector3 SteeringTarget => HasPath && corner < path.CornerCount ? path.GetCorner(corner) : simPos;
    public Vector3 Velocity
    {
        get => velocity;
        set { if (!MathUtil.IsFinite(value)) { Log.Error($"non-finite agent velocity refused on '{SafePath}'"); return; } velocity = value; }
    }
    /// <summary>A copy of the current path; assigning one is <see cref="SetPath"/>.</summary>
    public NavMeshPath Path { get { var p = new NavMeshPath(); p.CopyFrom(path); return p; } set => SetPath(value); }

    /// <summary>Distance left along the path (0 without a path; infinity while the first path is pending).</summary>
    public float RemainingDistance
    {
        get
        {
            if (!HasPath) return pathPending ? float.PositiveInfinity : 0f;
            int n = path.CornerCount;
            if (corner >= n) return 0f;
            float d = Vector3.Distance(simPos, path.corners[corner]);
            for (int i = corner + 1; i < n; i++) d += Vector3.Distance(path.corners[i - 1], path.corners[i]);
            return d;
        }
    }

    protected override void OnEnable()
    {
        sys = NavigationSystem.Of(Engine);
        sys.Add(this);
        grid = sys.EnsureMesh();
        Place(Transform.Position - Vector3.UnitY * BaseOffset, 2f);
    }

    protected override void OnDisable()
    {
        sys?.Remove(this);
        sys = null;
        velocity = desired = Vector3.Zero;
        onLink = false;
        pathPending = false;
        path.ClearCorners();
    }

    /// <summary>After a new bake: find the agent's cell again.</summary>
    internal void Replace() { grid = sys?.Mesh; if (grid != null) Place(UpdatePosition ? Transform.Position - Vector3.UnitY * BaseOffset : simPos, 2f); }

    bool Place(Vector3 p, float search)
    {
        var g = grid;
        if (g == null) { node = -1; simPos = p; return false; }
        int n = g.FindNode(p, g.Settings.AgentHeight);
        if (n < 0) n = g.NearestNode(p, search);
        if (n < 0) { node = -1; simPos = p; return false; }
        node = n;
        var np = g.NodePos(n);
        simPos = g.FindNode(new Vector3(p.X, np.Y, p.Z), 0.01f) == n ? new Vector3(p.X, np.Y, p.Z) : np;
        return true;
    }

    bool Usable(string what)
    {
        if (sys != null && node >= 0) return true;
        if (sys != null && grid != null && Place(Transform.Position - Vector3.UnitY * BaseOffset, 2f)) return true;
        if (!warned) { warned = true; Log.Warning($"{what} on '{SafePath}' needs an active agent on the navigation mesh"); }
        return false;
    }

    public bool SetDestination(Vector3 target)
    {
        if (!MathUtil.IsFinite(target)) { Log.Error($"non-finite destination refused on '{SafePath}'"); return false; }
        if (!Usable("SetDestination")) return false;
        destination = target;
        if (HasPath && !pathPending && Vector3.DistanceSquared(target, requestedTarget) < RepathTolerance * RepathTolerance)
        {
            if (MoveEnd(target)) return true;
            // a partial path that already leads to the reachable point nearest to the target: a new search
            // for about the same target would find the same end again
            if (path.Status == NavMeshPathStatus.PathPartial && path.reachedGoal) return true;
        }
        if (HasPath && !pathPending && Time.GameTime - lastRequestTime < MinRepathInterval)
        {
            repathDeferred = true; // searched for once the interval is over (see Tick)
            return true;
        }
        repathDeferred = false;
        lastRequestTime = Time.GameTime;
        requestedTarget = target;
        pathPending = true;
        sys!.Request(this);
        return true;
    }

    /// <summary>Moves the last corner to a nearby new destination when it is walkable straight from the corner before it.</summary>
    bool MoveEnd(Vector3 target)
    {
        var g = grid!;
        int n = path.CornerCount;
        if (n < 2 || path.IsLinkSegment(n - 2)) return false;
        var prev = path.corners[n - 2];
        int pn = g.FindNode(prev, g.Settings.AgentHeight);
        int tn = g.FindNode(target, g.Settings.AgentHeight);
        if (pn < 0 || tn < 0) return false;
        var end = new Vector3(target.X, g.nodeY[tn], target.Z);
        if (!g.Walkable(pn, prev, tn, end)) return false;
        path.corners[n - 1] = end;
        if (corner >= n) corner = n - 1;
        return true;
    }

    internal void ApplyPath(NavMeshPath? p)
    {
        pathPending = false;
        if (p == null || p.CornerCount < 2) { path.ClearCorners(); corner = 0; return; }
        path.CopyFrom(p);
        corner = 1;
    }

    public bool SetPath(NavMeshPath p)
    {
        if (p == null || p.Status == NavMeshPathStatus.PathInvalid || p.CornerCount < 2) { ResetPath(); return false; }
        if (!Usable("SetPath")) return false;
        path.CopyFrom(p);
        corner = 1;
        pathPending = false;
        destination = requestedTarget = p.corners[^1];
        return true;
    }

    public void ResetPath() { path.ClearCorners(); corner = 0; pathPending = false; repathDeferred = false; }

    /// <summary>Places the agent at <paramref name="position"/> (nearest mesh point); clears the path.</summary>
    public bool Warp(Vector3 position)
    {
        if (!MathUtil.IsFinite(position)) { Log.Error($"non-finite warp refused on '{SafePath}'"); return false; }
        if (sys == null || grid == null) return false;
        onLink = false;
        velocity = Vector3.Zero;
        ResetPath();
        if (!Place(position, 2f)) return false;
        WriteTransform();
        return true;
    }

    /// <summary>Moves by an offset over the mesh (stopping at its edges), like a character pushed by code.</summary>
    public void Move(Vector3 offset)
    {
        if (!MathUtil.IsFinite(offset)) { Log.Error($"non-finite agent move refused on '{SafePath}'"); return; }
        if (!Usable("Move")) return;
        StepTo(simPos + new Vector3(offset.X, 0, offset.Z));
        WriteTransform();
    }

    public void CompleteOffMeshLink()
    {
        if (!onLink) return;
        onLink = false;
        Place(linkTo, 1f);
        if (corner < path.CornerCount - 1) corner++;
    }

    void WriteTransform()
    {
        if (!UpdatePosition) return;
        var p = simPos + Vector3.UnitY * BaseOffset;
        Transform.Position = p;
        lastWritten = Transform.Position;
    }

    internal void Tick(float dt, NavGrid g)
    {
        if (!ReferenceEquals(grid, g)) { grid = g; Place(simPos, 2f); }
        if (repathDeferred && Time.GameTime - lastRequestTime >= MinRepathInterval) SetDestination(destination);
        // follow the transform when something else moves the object
        var tp = Transform.Position - Vector3.UnitY * BaseOffset;
        if (!UpdatePosition || Vector3.DistanceSquared(tp + Vector3.UnitY * BaseOffset, lastWritten) > 1e-6f)
        {
            if (!onLink && Vector3.DistanceSquared(tp, simPos) > 1e-8f) Place(tp, 2f);
        }
        if (node < 0) { desired = velocity = Vector3.Zero; return; }
        if (onLink) { TraverseLink(dt); return; }

        desired = Vector3.Zero;
        int n = path.CornerCount;
        bool last = false;
        float toEnd = 0f;
        Vector3 to = Vector3.Zero;
        if (HasPath && !isStopped)
        {
            // corners reached
            float reach = MathF.Max(0.1f, Flat(velocity).Length() * dt * 1.5f);
            while (corner < n - 1 && Flat(path.corners[corner] - simPos).LengthSquared() < reach * reach)
            {
                if (path.IsLinkSegment(corner)) { if (StartLink()) return; break; }
                corner++;
            }
            if (corner < n && path.IsLinkSegment(corner - 1) && Flat(path.corners[corner - 1] - simPos).LengthSquared() < 0.01f && StartLink(corner - 1)) return;
            last = corner >= n - 1;
            to = Flat(path.corners[Math.Min(corner, n - 1)] - simPos);
            toEnd = RemainingDistance;
            if (last && toEnd <= MathF.Max(StoppingDistance, 0.01f)) { }
            else if (to.LengthSquared() > 1e-10f)
            {
                float cap = Speed;
                if (last && AutoBraking)
                {
                    float brake = Speed * Speed / (2f * MathF.Max(Acceleration, 0.01f)) + StoppingDistance;
                    if (toEnd < brake) cap *= MathF.Max(0.05f, (toEnd - StoppingDistance) / MathF.Max(brake - StoppingDistance, 1e-3f));
                }
                desired = Vector3.Normalize(to) * cap;
            }
        }
        // speed follows the acceleration; the heading follows the path at once (agents do not swing wide)
        float speedNow = MathUtil.MoveTowards(Flat(velocity).Length(), desired.Length(), MathF.Max(Acceleration, 0f) * dt);
        velocity = desired.LengthSquared() > 1e-12f ? Vector3.Normalize(desired) * speedNow : MathUtil.MoveTowards(Flat(velocity), Vector3.Zero, MathF.Max(Acceleration, 0f) * dt);
        velocity += avoidance;
        if (Speed > 0f && velocity.LengthSquared() > Speed * Speed * 4f) velocity = Vector3.Normalize(velocity) * Speed * 2f;
        var move = velocity * dt;
        if (last && desired != Vector3.Zero && move.LengthSquared() >= to.LengthSquared() && avoidance == Vector3.Zero)
        {
            move = to;
            if (AutoBraking || StoppingDistance > 0f) velocity = Vector3.Zero;
        }
        if (move.LengthSquared() > 1e-12f && UpdatePosition) StepTo(simPos + move);
        else if (move.LengthSquared() > 1e-12f) { /* the object is moved by someone else; velocity and desired velocity guide it */ }
        WriteTransform();
        if (UpdateRotation && UpdatePosition) Turn(dt, velocity);
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    void StepTo(Vector3 target)
    {
        var g = grid!;
        if (g.Walk(node, simPos, target, out int end, out var reached)) { node = end; simPos = reached; return; }
        // blocked: slide along the axis that still moves
        var dxOnly = new Vector3(target.X, simPos.Y, simPos.Z);
        var dzOnly = new Vector3(simPos.X, simPos.Y, target.Z);
        bool okX = g.Walk(node, simPos, dxOnly, out int ex, out var rx);
        bool okZ = g.Walk(node, simPos, dzOnly, out int ez, out var rz);
        float gx = okX ? Flat(rx - simPos).LengthSquared() : 0f, gz = okZ ? Flat(rz - simPos).LengthSquared() : 0f;
        if (gx == 0f && gz == 0f) { node = end; simPos = reached; velocity = Vector3.Zero; return; }
        if (gx >= gz) { node = ex; simPos = rx; velocity.Z = 0; } else { node = ez; simPos = rz; velocity.X = 0; }
    }

    void Turn(float dt, Vector3 v)
    {
        if (Flat(v).LengthSquared() < 0.01f) return;
        var goal = MathUtil.LookRotation(Flat(v), Vector3.UnitY);
        Transform.Rotation = MathUtil.RotateTowards(Transform.Rotation, goal, AngularSpeed * dt);
    }

    bool StartLink(int at = -1)
    {
        int seg = at >= 0 ? at : corner;
        if (!AutoTraverseOffMeshLink) { onLink = true; velocity = Vector3.Zero; linkFrom = simPos; linkTo = path.corners[seg + 1]; linkT = 0f; linkDuration = float.PositiveInfinity; corner = seg + 1; return true; }
        onLink = true;
        linkFrom = simPos;
        linkTo = path.corners[seg + 1];
        float dist = Vector3.Distance(linkFrom, linkTo);
        linkDuration = MathF.Max(0.3f, dist / MathF.Max(Speed, 0.5f));
        linkT = 0f;
        corner = seg + 1;
        return true;
    }

    void TraverseLink(float dt)
    {
        if (!AutoTraverseOffMeshLink) { WriteTransform(); return; }
        linkT += dt / linkDuration;
        float t = MathF.Min(linkT, 1f);
        var p = Vector3.Lerp(linkFrom, linkTo, t);
        p.Y += 4f * 0.5f * t * (1f - t); // a small hop
        simPos = p;
        velocity = (linkTo - linkFrom) / linkDuration;
        WriteTransform();
        if (UpdateRotation && UpdatePosition) Turn(dt, velocity);
        if (linkT >= 1f)
        {
            onLink = false;
            Place(linkTo, 1f);
            if (corner < path.CornerCount - 1 && Flat(path.corners[corner] - simPos).LengthSquared() < 0.01f) corner++;
            WriteTransform();
        }
    }
}
