using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Platform;

/// <summary>
/// Puts its object (and the colliders on it and its children) under physics simulation. The world writes
/// the body's pose back into the transform after every physics step; setting the transform yourself
/// teleports the body. Kinematic bodies are moved only by code (<see cref="MovePosition"/>, the transform)
/// and push dynamic bodies without being pushed. Non-finite values are refused with a logged error.
/// Angular velocities are in radians per second.
/// </summary>
public sealed class Rigidbody : Component
{
    // [SerializeField]: scene files store these (the properties validate; the writer stores fields)
    [SerializeField] float mass = 1f, drag, angularDrag = 0.05f;
    [SerializeField] bool useGravity = true, isKinematic;
    [SerializeField] RigidbodyConstraints constraints;
    [SerializeField] internal RigidbodyInterpolation interpolation;

    internal PhysicsWorld? world;
    internal JBody? body;
    internal readonly List<Collider> attached = new(2);
    internal int syncedVersion = int.MinValue;
    internal bool hasMoveTarget, hasRotateTarget;
    internal Vector3 moveTarget;
    internal Quaternion rotateTarget = Quaternion.Identity;
    internal Vector3 pendingVelocity;
    // continuous forces of this step, turned into velocity changes just before the step
    internal Vector3 accumulatedForce, accumulatedTorque; // velocity set before the body exists
    internal float appliedDrag = -1f, appliedAngularDrag = -1f, appliedDt;
    // interpolation (see PhysicsWorld.Interpolation.cs): the body's pose after the previous and the last step, the
    // pose last drawn (as the transform reads it back), the transform version after that write and after the frame's
    // interpolation pass, and whether the next step starts the interpolation afresh (a teleport)
    internal Vector3 prevPos, currPos, shownPos;
    internal Quaternion prevRot = Quaternion.Identity, currRot = Quaternion.Identity, shownRot = Quaternion.Identity;
    internal bool interpShown, interpReset = true;
    internal int shownVersion, frameVersion;

    public float Mass
    {
        get => mass;
        set { if (!float.IsFinite(value) || value <= 0f) { Log.Error($"rigid body mass {value} refused on '{Path}' (must be positive)"); return; } mass = value; world?.UpdateMass(this); }
    }
    public float Drag { get => drag; set { if (!float.IsFinite(value) || value < 0) { Log.Error($"drag {value} refused on '{Path}'"); return; } drag = value; } }
    public float AngularDrag { get => angularDrag; set { if (!float.IsFinite(value) || value < 0) { Log.Error($"angular drag {value} refused on '{Path}'"); return; } angularDrag = value; } }
    public bool UseGravity { get => useGravity; set { useGravity = value; if (body != null) { body.AffectedByGravity = value; if (value) body.SetActivationState(true); } } }
    public bool IsKinematic { get => isKinematic; set { if (isKinematic == value) return; isKinematic = value; world?.ApplyMotionType(this); } }
    public RigidbodyConstraints Constraints { get => constraints; set { constraints = value; if (body != null) body.AllowedMotion = ToAxes(value); } }
    /// <summary>
    /// <see cref="RigidbodyInterpolation.Interpolate"/>: between physics steps the object is drawn (and game code in Update
    /// and LateUpdate reads its transform) at the pose interpolated between the previous and the last step, so motion is
    /// smooth at any frame rate. The simulation does not change: the body keeps its own pose (<see cref="Position"/>,
    /// <see cref="Rotation"/>) and the transform holds the real pose again before the next step. Setting the transform or
    /// <see cref="Position"/> outside FixedUpdate teleports the body and restarts the interpolation there.
    /// </summary>
    public RigidbodyInterpolation Interpolation
    {
        get => interpolation;
        set
        {
            if (value != RigidbodyInterpolation.None && value != RigidbodyInterpolation.Interpolate) { Log.Error($"interpolation {(int)value} refused on '{Path}'"); return; }
            if (interpolation == value) return;
            world?.RestoreShownPose(this);
            interpolation = value;
            world?.ResetInterpolation(this);
        }
    }
    /// <summary>Shorthand for freezing (or freeing) all three rotation axes.</summary>
    public bool FreezeRotation
    {
        get => (constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => Constraints = value ? constraints | RigidbodyConstraints.FreezeRotation : constraints & ~RigidbodyConstraints.FreezeRotation;
    }

    string Path { get { try { return Transform.Path; } catch { return "?"; } } }

    public Vector3 Velocity
    {
        get => body != null ? Jx.V(body.Velocity) : pendingVelocity;
        set
        {
            if (!MathUtil.IsFinite(value)) { Log.Error($"non-finite velocity refused on '{Path}'"); return; }
            if (body == null) { pendingVelocity = value; return; }
            if (isKinematic) return;
            body.Velocity = Jx.J(value);
            if (value != Vector3.Zero) body.SetActivationState(true);
        }
    }

    public Vector3 AngularVelocity
    {
        get => body != null ? Jx.V(body.AngularVelocity) : Vector3.Zero;
        set
        {
            if (!MathUtil.IsFinite(value)) { Log.Error($"non-finite angular velocity refused on '{Path}'"); return; }
            if (body == null || isKinematic) return;
            body.AngularVelocity = Jx.J(value);
            if (value != Vector3.Zero) body.SetActivationState(true);
        }
    }

    /// <summary>The body's position (the transform's between steps, unless the body is interpolated: then the simulated one).</summary>
    public Vector3 Position
    {
        get => body != null ? Jx.V(body.Position) : Transform.Position;
        set { if (!MathUtil.IsFinite(value)) { Log.Error($"non-finite position refused on '{Path}'"); return; } Transform.Position = value; world?.SyncBody(this); }
    }
    public Quaternion Rotation
    {
        get => body != null ? Jx.Q(body.Orientation) : Transform.Rotation;
        set { if (!MathUtil.IsFinite(value)) { Log.Error($"non-finite rotation refused on '{Path}'"); return; } Transform.Rotation = value; world?.SyncBody(this); }
    }
    public Vector3 WorldCenterOfMass => Position;

    public bool IsSleeping() => body != null && !body.IsActive;
    public void Sleep() { if (body != null && !isKinematic) body.SetActivationState(false); }
    public void WakeUp() { body?.SetActivationState(true); }

    /// <summary>Moves the body to <paramref name="position"/> during the next physics step (kinematic bodies sweep there and push what they meet).</summary>
    public void MovePosition(Vector3 position)
    {
        if (!MathUtil.IsFinite(position)) { Log.Error($"non-finite MovePosition refused on '{Path}'"); return; }
        if (!isKinematic || body == null) { Position = position; return; }
        moveTarget = position; hasMoveTarget = true;
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (!MathUtil.IsFinite(rotation)) { Log.Error($"non-finite MoveRotation refused on '{Path}'"); return; }
        rotation = Quaternion.Normalize(rotation);
        if (!isKinematic || body == null) { Rotation = rotation; return; }
        rotateTarget = rotation; hasRotateTarget = true;
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!MathUtil.IsFinite(force)) { Log.Error($"non-finite force refused on '{Path}'"); return; }
        if (body == null || isKinematic) return;
        var j = Jx.J(force);
        switch (mode)
        {
            case ForceMode.Force: accumulatedForce += force; body.SetActivationState(true); break;
            case ForceMode.Acceleration: accumulatedForce += force * mass; body.SetActivationState(true); break;
            case ForceMode.Impulse: body.ApplyImpulse(ref j, true); break;
            case ForceMode.VelocityChange: j *= body.Mass; body.ApplyImpulse(ref j, true); break;
            default: Log.Error($"unknown force mode {(int)mode} on '{Path}'"); break;
        }
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(force, Rotation), mode);

    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!MathUtil.IsFinite(force) || !MathUtil.IsFinite(position)) { Log.Error($"non-finite force refused on '{Path}'"); return; }
        if (body == null || isKinematic) return;
        var j = Jx.J(force); var p = Jx.J(position);
        switch (mode)
        {
            case ForceMode.Force:
            case ForceMode.Acceleration:
                var f = mode == ForceMode.Force ? force : force * mass;
                accumulatedForce += f; accumulatedTorque += Vector3.Cross(position - Position, f); body.SetActivationState(true); break;
            case ForceMode.Impulse: body.ApplyImpulse(ref j, ref p, true); break;
            case ForceMode.VelocityChange: j *= body.Mass; body.ApplyImpulse(ref j, ref p, true); break;
            default: Log.Error($"unknown force mode {(int)mode} on '{Path}'"); break;
        }
    }

    /// <summary>Torque in newton-metres (Force/Impulse) or angular acceleration / velocity change (radians).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!MathUtil.IsFinite(torque)) { Log.Error($"non-finite torque refused on '{Path}'"); return; }
        if (body == null || isKinematic) return;
        var j = Jx.J(torque);
        switch (mode)
        {
            case ForceMode.Force: accumulatedTorque += torque; break;
            case ForceMode.Acceleration: body.AngularVelocity += j * appliedDtOr(); break;
            case ForceMode.Impulse: { var m = body.Data.InverseInertiaWorld.ToMatrix(); body.AngularVelocity += JVector.Transform(j, m); break; }
            case ForceMode.VelocityChange: body.AngularVelocity += j; break;
        }
        body.SetActivationState(true);
    }

    float appliedDtOr() => appliedDt > 0 ? appliedDt : Time.FixedDeltaTime;

    /// <summary>
    /// A blast at <paramref name="position"/>: the body gets <paramref name="force"/> scaled down linearly with
    /// its distance over <paramref name="radius"/> (nothing beyond it), along the line from the centre,
    /// lifted by <paramref name="upwardsModifier"/> (the centre is moved that far down for the direction).
    /// </summary>
    public void AddExplosionForce(float force, Vector3 position, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (!float.IsFinite(force) || !MathUtil.IsFinite(position) || !float.IsFinite(radius) || !float.IsFinite(upwardsModifier))
        { Log.Error($"non-finite explosion refused on '{Path}'"); return; }
        if (body == null || isKinematic) return;
        var center = Position;
        var from = position - Vector3.UnitY * upwardsModifier;
        var d = center - from;
        float dist = (center - position).Length();
        if (radius > 0f && dist > radius) return;
        float scale = radius > 0f ? 1f - dist / radius : 1f;
        var dir = d.LengthSquared() > 1e-10f ? Vector3.Normalize(d) : Vector3.UnitY;
        AddForce(dir * (force * scale), mode);
    }

    /// <summary>Velocity of a world point fixed to the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => Velocity + Vector3.Cross(AngularVelocity, worldPoint - Position);

    internal static MotionAxes ToAxes(RigidbodyConstraints c)
    {
        var a = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) a &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) a &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) a &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) a &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) a &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) a &= ~MotionAxes.AngularZ;
        return a;
    }

    protected override void OnEnable() => PhysicsWorld.Of(Engine).AddRigidbody(this);
    protected override void OnDisable() => world?.RemoveRigidbody(this);
}
