using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Platform;

/// <summary>
/// A kinematic, always upright capsule moved by sweeps. <see cref="Move"/> runs three passes, as a walking
/// character expects: up (the positive vertical motion, plus <see cref="StepOffset"/> when walking on the
/// ground), sideways with move-and-slide (up to four slides; walls and slopes steeper than
/// <see cref="SlopeLimit"/> block without lifting, walkable slopes are climbed), then down (the negative
/// vertical motion, the step lift, and a snap of up to the step offset to stay on the ground). The capsule
/// keeps <see cref="SkinWidth"/> away from what it touches and is pushed out of anything it starts inside.
/// Every hit is reported to <see cref="IControllerColliderHitHandler"/> components of the object, and dynamic
/// rigid bodies met sideways are pushed along (<see cref="PushPower"/>). The capsule is also a collider:
/// queries hit it, trigger volumes report it, dynamic bodies bump into it.
/// Height, radius and centre may change at run time (crouching, lying down).
/// </summary>
public sealed class CharacterController : Collider
{
    float radius = 0.5f, height = 2f, slopeLimit = 45f, stepOffset = 0.3f, skinWidth = 0.08f;
    float fallSpeed;
    bool inMove, warnedInactive, groundWalkable = true;
    const int MaxSlides = 4;
    readonly ControllerColliderHit hitInfo = new();
    readonly List<Component> handlerScratch = new();

    public float Radius { get => radius; set { if (!float.IsFinite(value) || value <= 0f) { Log.Error($"controller radius {value} refused on '{SafePath}'"); return; } radius = value; Changed(); } }
    /// <summary>Total height including both caps (at least twice the radius).</summary>
    public float Height { get => height; set { if (!float.IsFinite(value) || value < 0f) { Log.Error($"controller height {value} refused on '{SafePath}'"); return; } height = value; Changed(); } }
    /// <summary>Steepest walkable slope in degrees.</summary>
    public float SlopeLimit { get => slopeLimit; set => slopeLimit = Math.Clamp(float.IsFinite(value) ? value : 45f, 0f, 180f); }
    /// <summary>Tallest step climbed without jumping.</summary>
    public float StepOffset { get => stepOffset; set => stepOffset = float.IsFinite(value) ? MathF.Max(0f, value) : 0.3f; }
    public float SkinWidth { get => skinWidth; set => skinWidth = float.IsFinite(value) ? Math.Clamp(value, 0.0001f, 1f) : 0.08f; }
    /// <summary>Moves shorter than this do not move the capsule (they still refresh the grounded flag).</summary>
    public float MinMoveDistance { get; set; } = 0.001f;
    /// <summary>0 disables pushing; 1 carries hit bodies along at the controller's speed.</summary>
    public float PushPower { get; set; } = 1f;
    public bool EnableOverlapRecovery { get; set; } = true;

    public CollisionFlags CollisionFlags { get; private set; }
    /// <summary>Whether the last move touched something below the capsule.</summary>
    public bool IsGrounded => (CollisionFlags & CollisionFlags.Below) != 0;
    /// <summary>Displacement of the last move divided by that frame's time.</summary>
    public Vector3 Velocity { get; private set; }

    internal Vector3 WorldCenter => Transform.TransformPoint(Center);
    internal float ScaledRadius { get { var s = Transform.LossyScale; return MathF.Max(1e-3f, radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z))); } }
    internal float ScaledHeight { get { var s = Transform.LossyScale; return MathF.Max(height * MathF.Abs(s.Y), 2f * ScaledRadius); } }
    internal float HalfSegment => ScaledHeight * 0.5f - ScaledRadius;

    internal override void CreateShapes(List<RigidBodyShape> into, Vector3 scale, Vector3 p, Quaternion r, bool forRb)
    {
        float rr = ScaledRadius, half = HalfSegment;
        into.Add(half > 1e-4f ? new CapsuleShape(rr, 2f * half) : new SphereShape(rr));
    }

    /// <summary>Moves by <paramref name="motion"/> (world units, this frame) with sweeps; returns what was touched.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!MathUtil.IsFinite(motion)) { Log.Error($"non-finite move refused on '{SafePath}'"); return CollisionFlags; }
        var w = world;
        if (w == null)
        {
            if (!warnedInactive) { warnedInactive = true; Log.Warning($"Move called on the inactive character controller '{SafePath}'"); }
            return CollisionFlags.None;
        }
        if (inMove) { Log.Warning($"Move called from a hit callback of '{SafePath}' ignored"); return CollisionFlags; }
        inMove = true;
        try { return MoveCore(w, motion); }
        finally { inMove = false; }
    }

    CollisionFlags MoveCore(PhysicsWorld w, Vector3 motion)
    {
        var t = Transform;
        float dt = Time.DeltaTime;
        var start = t.Position;
        var c = WorldCenter;
        var offset = c - start;
        float r = ScaledRadius, h = HalfSegment, skin = skinWidth;
        int mask = w.CollisionMask(GameObject.Layer);
        bool wasGrounded = IsGrounded;
        var flags = CollisionFlags.None;
        if (EnableOverlapRecovery) c += w.Depenetrate(c, r, h, mask, this);
        if (motion.LengthSquared() < MinMoveDistance * MinMoveDistance) motion = Vector3.Zero;

        var horizontal = new Vector3(motion.X, 0f, motion.Z);
        bool stepping = wasGrounded && groundWalkable && stepOffset > 0f && horizontal.LengthSquared() > 1e-12f;
        var saved = c;
        flags = Passes(w, ref c, motion, stepping, wasGrounded, r, h, mask, dt, out bool walkable, out bool steep);
        if (stepping && steep)
        {
            // the step lift put us on a slope too steep to stand on: walk without it
            c = saved;
            flags = Passes(w, ref c, motion, false, wasGrounded, r, h, mask, dt, out walkable, out _);
        }
        groundWalkable = walkable;

        var end = c - offset;
        if (!MathUtil.IsFinite(end)) { Log.Error($"controller '{SafePath}' produced a non-finite position; move dropped"); end = start; }
        t.Position = end;
        Velocity = dt > 0f ? (end - start) / dt : Vector3.Zero;
        CollisionFlags = flags;
        w.SyncController(this);
        return flags;
    }

    CollisionFlags Passes(PhysicsWorld w, ref Vector3 c, Vector3 motion, bool stepping, bool wasGrounded, float r, float h, int mask, float dt, out bool landedWalkable, out bool landedSteep)
    {
        float skin = skinWidth;
        float startFeet = c.Y - h - r;
        var flags = CollisionFlags.None;
        landedWalkable = landedSteep = false;
        var horizontal = new Vector3(motion.X, 0f, motion.Z);
        float up = MathF.Max(0f, motion.Y), down = MathF.Max(0f, -motion.Y);
        float cosLimit = MathF.Cos(slopeLimit * MathUtil.Deg2Rad);

        // 1. up: rising motion and the step lift
        float stepPart = stepping ? stepOffset : 0f;
        float liftRequest = up + stepPart, lifted = 0f;
        if (liftRequest > 0f)
        {
            lifted = liftRequest;
            if (w.SweepController(c, r, h, Vector3.UnitY, liftRequest + skin, mask, this, out var hit) && hit.Normal != Vector3.Zero)
            {
                lifted = MathF.Max(0f, hit.Distance - skin);
                if (lifted < up - 1e-5f) { flags |= CollisionFlags.Above; Report(hit, Vector3.UnitY, lifted, horizontal, dt); }
            }
            c.Y += lifted;
        }
        float stepLift = MathF.Max(0f, lifted - MathF.Min(lifted, up));

        // 2. sideways: move and slide
        if (horizontal != Vector3.Zero) flags |= Slide(w, ref c, horizontal, r, h, mask, cosLimit, dt, horizontal);

        // 3. down: falling motion, undo the step lift, snap to the ground
        float wantDown = down + stepLift;
        float snap = wasGrounded && motion.Y <= 0f ? stepOffset : 0f;
        if (w.SweepController(c, r, h, -Vector3.UnitY, wantDown + snap + skin, mask, this, out var g))
        {
            if (g.Normal == Vector3.Zero) { c += w.Depenetrate(c, r, h, mask, this); }
            else
            {
                float travel = MathF.Max(0f, g.Distance - skin);
                bool walkable = g.Normal.Y >= cosLimit || (g.Point.Y - startFeet <= stepOffset + 1e-3f && EdgeOnWalkable(w, g, c, mask, cosLimit));
                landedWalkable = walkable; landedSteep = !walkable;
                if (travel <= wantDown + 1e-5f || walkable)
                {
                    c.Y -= travel;
                    flags |= Classify(g.Point, c, h);
                    Report(g, -Vector3.UnitY, travel, horizontal, dt);
                    float rest = wantDown - travel;
                    if (!walkable && rest > 1e-5f)
                    {
                        // too steep to stand on: slide down along it
                        var slideDir = MathUtil.ProjectOnPlane(-Vector3.UnitY * rest, g.Normal);
                        if (slideDir.LengthSquared() > 1e-12f) flags |= Slide(w, ref c, slideDir, r, h, mask, cosLimit, dt, horizontal);
                    }
                }
                else c.Y -= wantDown;
            }
        }
        else c.Y -= wantDown;

        return flags;
    }

    /// <summary>A capsule resting on an edge sees a slanted normal; the face under the contact decides.</summary>
    bool EdgeOnWalkable(PhysicsWorld w, in RaycastHit g, Vector3 c, int mask, float cosLimit)
    {
        // just beyond the contact, away from the capsule's axis: the top of a step, or the slope itself
        var outward = new Vector3(g.Point.X - c.X, 0f, g.Point.Z - c.Z);
        float l = outward.Length();
        var from = g.Point + (l > 1e-5f ? outward / l * 0.02f : Vector3.Zero) + Vector3.UnitY * 0.05f;
        return w.Raycast(from, -Vector3.UnitY, out var face, 0.1f, mask, QueryTriggerInteraction.Ignore) && !ReferenceEquals(face.Collider, this) && face.Normal.Y >= cosLimit;
    }

    CollisionFlags Slide(PhysicsWorld w, ref Vector3 c, Vector3 motion, float r, float h, int mask, float cosLimit, float dt, Vector3 horizontal)
    {
        var flags = CollisionFlags.None;
        var remaining = motion;
        var prevPlane = Vector3.Zero;
        for (int it = 0; it < MaxSlides; it++)
        {
            float dist = remaining.Length();
            if (dist < 1e-6f) break;
            var dir = remaining / dist;
            if (!w.SweepController(c, r, h, dir, dist + skinWidth, mask, this, out var hit)) { c += remaining; break; }
            if (hit.Normal == Vector3.Zero) { c += w.Depenetrate(c, r, h, mask, this); continue; }
            float travel = MathF.Max(0f, hit.Distance - skinWidth);
            c += dir * travel;
            remaining = dir * (dist - travel);
            flags |= Classify(hit.Point, c, h);
            Report(hit, dir, travel, horizontal, dt);
            var n = hit.Normal;
            var plane = n;
            if (n.Y < cosLimit)
            {
                // a wall or a slope too steep to climb: it blocks sideways, never lifts
                var flat = new Vector3(n.X, 0f, n.Z);
                if (flat.LengthSquared() > 1e-8f) plane = Vector3.Normalize(flat);
            }
            remaining -= plane * Vector3.Dot(remaining, plane);
            if (prevPlane != Vector3.Zero && Vector3.Dot(remaining, prevPlane) < -1e-6f)
            {
                var crease = Vector3.Cross(prevPlane, plane);
                float cl = crease.Length();
                remaining = cl > 1e-6f ? crease / cl * Vector3.Dot(remaining, crease / cl) : Vector3.Zero;
            }
            prevPlane = plane;
            if (Vector3.Dot(remaining, motion) <= 0f) break;
        }
        return flags;
    }

    static CollisionFlags Classify(Vector3 point, Vector3 center, float half)
    {
        if (point.Y <= center.Y - half + 1e-4f) return CollisionFlags.Below;
        if (point.Y >= center.Y + half - 1e-4f) return CollisionFlags.Above;
        return CollisionFlags.Sides;
    }

    void Report(in RaycastHit hit, Vector3 dir, float length, Vector3 horizontal, float dt)
    {
        var rb = hit.Collider.AttachedRigidbody;
        if (PushPower > 0f && rb is { IsKinematic: false } && dt > 0f && hit.Normal.Y < 0.7f)
        {
            var push = new Vector3(dir.X, 0f, dir.Z);
            if (push.LengthSquared() > 1e-8f)
            {
                push = Vector3.Normalize(push);
                float speed = horizontal.Length() / dt * PushPower;
                float along = Vector3.Dot(rb.Velocity, push);
                if (along < speed) rb.AddForceAtPosition(push * (speed - along), hit.Point, ForceMode.VelocityChange);
            }
        }
        hitInfo.Controller = this;
        hitInfo.Collider = hit.Collider;
        hitInfo.Point = hit.Point;
        hitInfo.Normal = hit.Normal;
        hitInfo.MoveDirection = dir;
        hitInfo.MoveLength = length;
        handlerScratch.Clear();
        var comps = GameObject.Components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is IControllerColliderHitHandler) handlerScratch.Add(comps[i]);
        for (int i = 0; i < handlerScratch.Count; i++)
        {
            var comp = handlerScratch[i];
            if (!comp.IsActiveAndEnabled) continue;
            try { ((IControllerColliderHitHandler)comp).OnControllerColliderHit(hitInfo); }
            catch (Exception e) { Engine.Log.Exception(e, $"OnControllerColliderHit of {comp.GetType().Name} on '{SafePath}'"); }
        }
        handlerScratch.Clear();
    }

    /// <summary>Moves horizontally at <paramref name="speed"/> (units per second; y ignored) with gravity; returns the grounded flag.</summary>
    public bool SimpleMove(Vector3 speed)
    {
        if (!MathUtil.IsFinite(speed)) { Log.Error($"non-finite speed refused on '{SafePath}'"); return IsGrounded; }
        float dt = Time.DeltaTime;
        var g = world?.Gravity.Y ?? -9.81f;
        fallSpeed = IsGrounded ? g * dt : fallSpeed + g * dt;
        Move(new Vector3(speed.X * dt, fallSpeed * dt, speed.Z * dt));
        if (IsGrounded) fallSpeed = 0f;
        return IsGrounded;
    }
}
