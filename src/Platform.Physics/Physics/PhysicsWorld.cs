using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Platform;

/// <summary>
/// The engine's physics: one Jitter world per engine, stepped single-threaded with the solver in its
/// deterministic mode in every fixed step (the same process inputs give the same poses, run after run). Each step: static and kinematic bodies follow their transforms (compared by
/// <see cref="Transform.Version"/>), rigid bodies get their forces and drag, the world steps, dynamic
/// bodies write their pose back, then trigger overlaps and contacts are turned into enter/stay/exit
/// callbacks on both objects. Queries (<see cref="Physics"/>) read the same world at any time.
/// Components find the world through <see cref="Of"/>, which installs it on first use.
/// </summary>
public sealed partial class PhysicsWorld : IEngineSystem
{
    readonly Engine engine;
    readonly World world;
    readonly DynamicTree tree;
    internal readonly List<Collider> colliders = new();
    internal readonly List<Rigidbody> bodies = new();
    internal readonly List<CharacterJoint> joints = new();
    readonly Dictionary<ulong, Collider> owners = new();
    readonly uint[] layerIgnore = new uint[32];
    readonly HashSet<long> ignoredPairs = new();
    readonly List<Collider> scratchColliders = new();
    readonly List<RigidBodyShape> scratchShapes = new();
    Vector3 gravity = new(0f, -9.81f, 0f);
    bool stepping;

    public int Order => -100;
    public Engine Engine => engine;
    /// <summary>Whether queries report trigger volumes when they pass <see cref="QueryTriggerInteraction.UseGlobal"/>.</summary>
    public bool QueriesHitTriggers { get; set; } = true;
    /// <summary>Steps taken since the world was created (tests and replays compare it).</summary>
    public int StepCount { get; private set; }
    /// <summary>Total time spent in physics steps (simulation, sync and contact delivery), for profiling.</summary>
    public TimeSpan StepTime => TimeSpan.FromTicks((long)(stepTicks * (10_000_000.0 / System.Diagnostics.Stopwatch.Frequency)));
    long stepTicks;
    public int ColliderCount => colliders.Count;
    public int BodyCount => bodies.Count;
    /// <summary>The underlying Jitter world, for engine parts that need what this class does not offer.</summary>
    public World JitterWorld => world;

    public PhysicsWorld(Engine engine)
    {
        this.engine = engine;
        world = new World { SubstepCount = 2, Gravity = Jx.J(gravity) };
        world.SolverIterations = (6, 2);
        // Jitter's default (regular) solver does not give the same contacts in the same order from one process to the
        // next even when stepped on one thread: the same run then ends a few hundred frames apart. The deterministic
        // mode orders contacts and constraints by their creation order.
        world.SolveMode = SolveMode.Deterministic;
        tree = world.DynamicTree;
        world.BroadPhaseFilter = new PairFilter(this);
        preFilter = AcceptProxy;
        sweepPre = AcceptProxy;
        rayPost = RayPost;
        rayCollect = RayCollect;
        sweepCollect = SweepCollect;
        sweepPost = SweepPost;
        for (int i = 0; i < collisionPool.Length; i++) collisionPool[i] = new Collision();
    }

    /// <summary>The physics world of <paramref name="engine"/>; installs the physics module when missing.</summary>
    public static PhysicsWorld Of(Engine engine) => engine.GetSystem<PhysicsWorld>() ?? PhysicsModule.Install(engine);

    public Vector3 Gravity
    {
        get => gravity;
        set
        {
            if (!MathUtil.IsFinite(value)) { engine.Log.Write(LogLevel.Error, "non-finite gravity refused"); return; }
            gravity = value; world.Gravity = Jx.J(value);
            foreach (var rb in bodies) rb.body?.SetActivationState(true);
        }
    }

    // ---- layers ------------------------------------------------------------------------
    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if (layer1 is < 0 or > 31 || layer2 is < 0 or > 31) { engine.Log.Write(LogLevel.Error, $"layer collision {layer1}/{layer2} refused (layers are 0..31)"); return; }
        if (ignore) { layerIgnore[layer1] |= 1u << layer2; layerIgnore[layer2] |= 1u << layer1; }
        else { layerIgnore[layer1] &= ~(1u << layer2); layerIgnore[layer2] &= ~(1u << layer1); }
    }
    public bool GetIgnoreLayerCollision(int layer1, int layer2) => layer1 is >= 0 and < 32 && layer2 is >= 0 and < 32 && (layerIgnore[layer1] & (1u << layer2)) != 0;
    internal bool IgnoresLayers(int a, int b) => (uint)a < 32 && (uint)b < 32 && (layerIgnore[a] & (1u << b)) != 0;
    /// <summary>The layers a collider on <paramref name="layer"/> collides with.</summary>
    public int CollisionMask(int layer) => (uint)layer < 32 ? (int)~layerIgnore[layer] : -1;

    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        if (a is null || b is null) return;
        if (ignore) ignoredPairs.Add(PairKey(a, b)); else ignoredPairs.Remove(PairKey(a, b));
    }
    public bool GetIgnoreCollision(Collider a, Collider b) => a is not null && b is not null && ignoredPairs.Contains(PairKey(a, b));
    internal bool Ignored(Collider a, Collider b) => IgnoresLayers(a.GameObject.Layer, b.GameObject.Layer) || (ignoredPairs.Count > 0 && ignoredPairs.Contains(PairKey(a, b)));

    static long PairKey(Collider a, Collider b)
    {
        int x = a.InstanceId, y = b.InstanceId;
        if (x > y) (x, y) = (y, x);
        return ((long)x << 32) | (uint)y;
    }

    internal Collider? OwnerOf(IDynamicTreeProxy? proxy) => proxy is RigidBodyShape s && owners.TryGetValue(s.ShapeId, out var c) ? c : null;

    sealed class PairFilter : IBroadPhaseFilter
    {
        readonly PhysicsWorld w;
        public PairFilter(PhysicsWorld w) => this.w = w;
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            var ca = w.OwnerOf(a); var cb = w.OwnerOf(b);
            if (ca is null || cb is null) return true;
            if (ca.IsTrigger || cb.IsTrigger) return false; // triggers are found by our own overlap pass
            if (w.jointPairs.Count > 0 && a is RigidBodyShape sa && b is RigidBodyShape sb && w.jointPairs.Contains(BodyKey(sa.RigidBody.RigidBodyId, sb.RigidBody.RigidBodyId))) return false;
            return !w.Ignored(ca, cb);
        }
    }

    // ---- registration -----------------------------------------------------------------
    internal void AddCollider(Collider c)
    {
        if (c.world != null) return;
        c.world = this;
        colliders.Add(c);
        Attach(c);
        if (!MouseEventsEnabled) recentColliders.Add(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.world != this) return;
        SendExitsFor(c);
        Detach(c);
        if (c.ownBody != null) { world.Remove(c.ownBody); c.ownBody = null; }
        colliders.Remove(c);
        c.world = null;
        if (hovered == c) hovered = null;
        if (pressed == c) pressed = null;
    }

    internal void AddRigidbody(Rigidbody rb)
    {
        if (rb.world != null) return;
        rb.world = this;
        var b = world.CreateRigidBody();
        b.Tag = rb;
        rb.body = b;
        var t = rb.Transform;
        b.Position = Jx.J(t.Position);
        b.Orientation = Jx.J(t.Rotation);
        b.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.AffectedByGravity = rb.UseGravity;
        b.AllowedMotion = Rigidbody.ToAxes(rb.Constraints);
        b.Damping = (0f, 0f);
        rb.appliedDrag = rb.appliedAngularDrag = -1f;
        rb.syncedVersion = t.Version;
        rb.interpShown = false;
        ResetInterpolation(rb);
        bodies.Add(rb);
        // colliders already registered on this object or its children now belong to the body
        scratchColliders.Clear();
        rb.GameObject.GetComponentsInChildren(scratchColliders);
        for (int i = 0; i < scratchColliders.Count; i++)
        {
            var c = scratchColliders[i];
            if (c.world != this || c.attachedRigidbody == rb || c is CharacterController) continue;
            if (FindRigidbody(c) != rb) continue;
            Detach(c);
            if (c.ownBody != null) { world.Remove(c.ownBody); c.ownBody = null; }
            Attach(c);
        }
        scratchColliders.Clear();
        UpdateMass(rb);
        if (rb.pendingVelocity != Vector3.Zero && !rb.IsKinematic) b.Velocity = Jx.J(rb.pendingVelocity);
        rb.pendingVelocity = Vector3.Zero;
    }

    internal void RemoveRigidbody(Rigidbody rb)
    {
        if (rb.world != this || rb.body == null) return;
        RestoreShownPose(rb);
        var list = rb.attached.ToArray();
        foreach (var c in list) Detach(c, updateMass: false);
        world.Remove(rb.body);
        rb.body = null;
        bodies.Remove(rb);
        rb.world = null;
        rb.attached.Clear();
        foreach (var c in list) if (c.world == this) Attach(c);
    }

    internal Rigidbody? FindRigidbody(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody>();
            if (rb != null && rb.body != null && rb.world == this) return rb;
        }
        return null;
    }

    void Attach(Collider c)
    {
        var t = c.Transform;
        var scale = t.LossyScale;
        var rb = c is CharacterController ? null : FindRigidbody(c);
        if (rb != null && c is MeshCollider { Convex: false })
        {
            scratchShapes.Clear();
            c.CreateShapes(scratchShapes, scale, Vector3.Zero, Quaternion.Identity, forRigidbody: true); // warns
            rb = null;
        }
        else scratchShapes.Clear();
        JBody body;
        if (rb != null)
        {
            body = rb.body!;
            c.attachedRigidbody = rb;
            rb.attached.Add(c);
            RelativePose(rb.Transform, t, out var rp, out var rr);
            c.relPos = rp; c.relRot = rr;
            ChainPose(rb.Transform, t, out c.chainPos, out c.chainRot);
            c.CreateShapes(scratchShapes, scale, rp, rr, forRigidbody: true);
        }
        else
        {
            if (c.ownBody == null)
            {
                body = world.CreateRigidBody();
                body.Tag = c;
                body.MotionType = c is CharacterController ? MotionType.Kinematic : MotionType.Static;
                body.AffectedByGravity = false;
                c.ownBody = body;
            }
            body = c.ownBody;
            SetOwnPose(c);
            if (scratchShapes.Count == 0) c.CreateShapes(scratchShapes, scale, Vector3.Zero, Quaternion.Identity, forRigidbody: false);
        }
        for (int i = 0; i < scratchShapes.Count; i++)
        {
            var s = scratchShapes[i];
            body.AddShape(s, MassInertiaUpdateMode.Preserve);
            owners[s.ShapeId] = c;
            c.shapes.Add(s);
        }
        scratchShapes.Clear();
        body.Friction = c.Friction;
        body.Restitution = c.Bounciness;
        c.body = body;
        c.syncedVersion = t.Version;
        c.syncedScale = scale;
        if (rb != null) UpdateMass(rb);
    }

    void Detach(Collider c, bool updateMass = true)
    {
        var body = c.body;
        if (body != null)
        {
            for (int i = 0; i < c.shapes.Count; i++)
            {
                var s = c.shapes[i];
                try { body.RemoveShape(s, MassInertiaUpdateMode.Preserve); } catch (ArgumentException) { }
                owners.Remove(s.ShapeId);
            }
        }
        c.shapes.Clear();
        var rb = c.attachedRigidbody;
        if (rb != null)
        {
            rb.attached.Remove(c);
            c.attachedRigidbody = null;
            if (updateMass) UpdateMass(rb);
        }
        c.body = null;
    }

    /// <summary>A collider's size, centre, direction or mesh changed: rebuild its shapes now.</summary>
    internal void RebuildShapes(Collider c)
    {
        if (c.world != this) return;
        Detach(c);
        Attach(c);
    }

    static void RelativePose(Transform parent, Transform child, out Vector3 pos, out Quaternion rot)
    {
        if (ReferenceEquals(parent, child)) { pos = Vector3.Zero; rot = Quaternion.Identity; return; }
        var inv = Quaternion.Inverse(parent.Rotation);
        pos = Vector3.Transform(child.Position - parent.Position, inv);
        rot = Quaternion.Normalize(inv * child.Rotation);
    }

    /// <summary>
    /// The pose of <paramref name="child"/> in <paramref name="body"/>'s frame composed from the local poses in
    /// between. Unlike <see cref="RelativePose"/>, which goes through world poses and so moves by rounding whenever
    /// the body moves far from the origin, it is the same to the bit as long as no local pose in between changed.
    /// </summary>
    static void ChainPose(Transform body, Transform child, out Vector3 pos, out Quaternion rot)
    {
        pos = Vector3.Zero; rot = Quaternion.Identity;
        for (var t = child; t != null && !ReferenceEquals(t, body); t = t.Parent)
        {
            pos = t.LocalPosition + Vector3.Transform(pos * t.LocalScale, t.LocalRotation);
            rot = t.LocalRotation * rot;
        }
    }

    void SetOwnPose(Collider c)
    {
        var b = c.ownBody!;
        var t = c.Transform;
        if (c is CharacterController cc) { b.Position = Jx.J(cc.WorldCenter); b.Orientation = JQuaternion.Identity; }
        else { b.Position = Jx.J(t.Position); b.Orientation = Jx.J(t.Rotation); }
        c.syncedVersion = t.Version;
    }

    internal void UpdateMass(Rigidbody rb)
    {
        var b = rb.body;
        if (b == null || rb.IsKinematic) return;
        try { b.SetMassInertia(rb.Mass); }
        catch (Exception)
        {
            var inertia = JSymmetricMatrix.CreateScale(rb.Mass, rb.Mass, rb.Mass);
            b.SetMassInertia(ref inertia, rb.Mass, false);
        }
    }

    internal void ApplyMotionType(Rigidbody rb)
    {
        var b = rb.body; if (b == null) return;
        b.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (rb.IsKinematic) { b.Velocity = JVector.Zero; b.AngularVelocity = JVector.Zero; }
        else UpdateMass(rb);
        b.SetActivationState(true);
    }

    /// <summary>
    /// Teleports the body to its transform at once (position/rotation set through the rigid body). An interpolated body
    /// takes only what was set (the rest of the drawn pose goes back to the body's); outside the physics loop the
    /// interpolation restarts at the new pose.
    /// </summary>
    internal void SyncBody(Rigidbody rb)
    {
        var b = rb.body; if (b == null) return;
        var t = rb.Transform;
        RestoreShownPose(rb);
        b.Position = Jx.J(t.Position);
        b.Orientation = Jx.J(t.Rotation);
        rb.syncedVersion = t.Version;
        if (rb.interpolation != RigidbodyInterpolation.None && !engine.Time.InFixedTimeStep) ResetInterpolation(rb);
    }

    /// <summary>Moves a character controller's body to its transform (after a move).</summary>
    internal void SyncController(CharacterController cc)
    {
        if (cc.ownBody == null) return;
        cc.ownBody.Position = Jx.J(cc.WorldCenter);
        cc.syncedVersion = cc.Transform.Version;
    }

    // ---- the step ---------------------------------------------------------------------
    public void FixedStep(Engine e, float dt)
    {
        if (dt <= 0f) return;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        stepping = true;
        try
        {
            for (int i = 0; i < bodies.Count; i++) if (bodies[i].interpShown) RestoreShownPose(bodies[i]); // stepped without a frame
            SyncStatics();
            PrepareBodies(dt);
            PrepareJoints();
            BeginStepInterpolation();
            world.Step(dt, false);
            StepCount++;
            WriteBack();
            EndStepInterpolation();
            DetectTriggers();
            CollectCollisions();
            FinishPairs();
        }
        catch (Exception ex) { engine.Log.Exception(ex, "physics step"); }
        finally { stepping = false; }
        Dispatch();
        stepTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
    }

    void SyncStatics()
    {
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.ownBody == null) continue;
            var t = c.Transform;
            if (t.Version == c.syncedVersion) continue;
            if (t.LossyScale != c.syncedScale) RebuildShapes(c);
            else SetOwnPose(c);
        }
    }

    void PrepareBodies(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb.body!;
            var t = rb.Transform;
            if (t.Version != rb.syncedVersion)
            {
                var p = t.Position; var r = t.Rotation;
                if (Jx.V(b.Position) != p) b.Position = Jx.J(p);
                if (Jx.Q(b.Orientation) != r) b.Orientation = Jx.J(r);
                rb.syncedVersion = t.Version;
            }
            // colliders on children that moved relative to the body: rebuild their shapes (rare)
            for (int k = 0; k < rb.attached.Count; k++)
            {
                var c = rb.attached[k];
                if (ReferenceEquals(c.Transform, t) || c.Transform.Version == c.syncedVersion) continue;
                // nothing between the collider and the body moved: only the body did, and the shapes ride with it
                ChainPose(t, c.Transform, out var cp, out var cr);
                if (cp == c.chainPos && cr == c.chainRot && c.Transform.LossyScale == c.syncedScale) { c.syncedVersion = c.Transform.Version; continue; }
                c.chainPos = cp; c.chainRot = cr;
                RelativePose(t, c.Transform, out var rp, out var rr);
                if (Vector3.DistanceSquared(rp, c.relPos) > 1e-10f || MathF.Abs(Quaternion.Dot(rr, c.relRot)) < 0.9999999f || c.Transform.LossyScale != c.syncedScale) scratchColliders.Add(c);
                else c.syncedVersion = c.Transform.Version;
            }
            if (scratchColliders.Count > 0)
            {
                for (int k = 0; k < scratchColliders.Count; k++) RebuildShapes(scratchColliders[k]);
                scratchColliders.Clear();
            }
            if (rb.IsKinematic)
            {
                b.Velocity = rb.hasMoveTarget ? Jx.J((rb.moveTarget - Jx.V(b.Position)) / dt) : JVector.Zero;
                if (rb.hasRotateTarget)
                {
                    var dq = rb.rotateTarget * Quaternion.Inverse(Jx.Q(b.Orientation));
                    if (dq.W < 0) dq = -dq;
                    float angle = 2f * MathF.Acos(Math.Clamp(dq.W, -1f, 1f));
                    float s = MathF.Sqrt(MathF.Max(0f, 1f - dq.W * dq.W));
                    b.AngularVelocity = s > 1e-6f ? Jx.J(new Vector3(dq.X, dq.Y, dq.Z) / s * (angle / dt)) : JVector.Zero;
                }
                else b.AngularVelocity = JVector.Zero;
                continue;
            }
            if (rb.Drag != rb.appliedDrag || rb.AngularDrag != rb.appliedAngularDrag || dt != rb.appliedDt)
            {
                // drag: v *= 1 / (1 + drag * dt) per step
                float ld = rb.Drag * dt / (1f + rb.Drag * dt), ad = rb.AngularDrag * dt / (1f + rb.AngularDrag * dt);
                b.Damping = (Math.Clamp(ld, 0f, 1f), Math.Clamp(ad, 0f, 1f));
                rb.appliedDrag = rb.Drag; rb.appliedAngularDrag = rb.AngularDrag; rb.appliedDt = dt;
            }
            if (rb.accumulatedForce != Vector3.Zero)
            {
                b.Velocity += Jx.J(rb.accumulatedForce * (dt / b.Mass));
                rb.accumulatedForce = Vector3.Zero;
            }
            if (rb.accumulatedTorque != Vector3.Zero)
            {
                var m = b.Data.InverseInertiaWorld.ToMatrix();
                b.AngularVelocity += JVector.Transform(Jx.J(rb.accumulatedTorque * dt), m);
                rb.accumulatedTorque = Vector3.Zero;
            }
        }
    }

    void WriteBack()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb.body!;
            if (rb.IsKinematic)
            {
                if (rb.hasMoveTarget) { b.Position = Jx.J(rb.moveTarget); rb.hasMoveTarget = false; }
                if (rb.hasRotateTarget) { b.Orientation = Jx.J(rb.rotateTarget); rb.hasRotateTarget = false; }
                b.Velocity = JVector.Zero; b.AngularVelocity = JVector.Zero;
            }
            else if (!b.IsActive) continue;
            var p = Jx.V(b.Position); var r = Jx.Q(b.Orientation);
            if (!MathUtil.IsFinite(p) || !MathUtil.IsFinite(r))
            {
                engine.Log.Write(LogLevel.Error, $"rigid body '{rb.Transform.Path}' reached a non-finite state; reset to its transform");
                SyncBody(rb); b.Velocity = JVector.Zero; b.AngularVelocity = JVector.Zero;
                ResetInterpolation(rb);
                continue;
            }
            var t = rb.Transform;
            if (t.Position != p || t.Rotation != r) t.SetPositionAndRotation(p, r);
            rb.syncedVersion = t.Version;
            for (int k = 0; k < rb.attached.Count; k++) rb.attached[k].syncedVersion = rb.attached[k].Transform.Version;
        }
    }

    public void Shutdown(Engine e) { }
}
