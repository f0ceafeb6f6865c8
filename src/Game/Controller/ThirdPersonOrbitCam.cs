using System.Numerics;
using Platform;

/// <summary>
/// The orbit camera around the hero. It sits behind and slightly right of the followed rig (the first
/// active one of <see cref="targets"/>, else <see cref="player"/>) and orbits it by:
/// <list type="bullet">
/// <item>the mouse while the right mouse button is held (a free pointer can then click the on-screen buttons),</item>
/// <item>the right gamepad stick, or a virtual "Mouse X"/"Mouse Y" axis (an on-screen look pad, a script),</item>
/// <item>the Q and E keys (keyboard alone), plus a slow drift back behind the hero while it moves and nothing else turns the camera.</item>
/// </list>
/// Wall avoidance: a sphere cast from the pivot (above the hero's shoulders) to the wanted camera position;
/// when a building is in the way the camera moves in at once in front of it and eases back out when the
/// way is clear, so it never clips into geometry. Target offsets (pivot and camera offset) can be changed
/// and reset by behaviours; the vertical offset and the maximum vertical angle are used by flight.
/// Runs after every other late update.
/// </summary>
public sealed class ThirdPersonOrbitCam : Component
{
    /// <summary>The rig followed when <see cref="targets"/> has no active entry.</summary>
    public Transform? player;
    /// <summary>Rigs in order of preference; the first one active in the hierarchy is followed (the two player rigs).</summary>
    public Transform[] targets = Array.Empty<Transform>();
    /// <summary>Point orbited, relative to the rig's position (rotated with the camera's yaw).</summary>
    public Vector3 pivotOffset = new(0f, 1.55f, 0f);
    /// <summary>Camera position relative to the pivot in the camera's orientation (right, up, back).</summary>
    public Vector3 camOffset = new(0.45f, 0.3f, -4.4f);
    /// <summary>How fast offsets follow their targets (per second).</summary>
    public float smooth = 10f;
    /// <summary>Degrees per unit of the look axes (mouse: 0.1 unit per pixel, stick: 1 unit per frame at full deflection).</summary>
    public float horizontalAimingSpeed = 6f, verticalAimingSpeed = 4f;
    /// <summary>Degrees per second of the Q/E keys.</summary>
    public float keyOrbitSpeed = 120f;
    /// <summary>Limits of the pitch (positive: camera below, looking up).</summary>
    public float maxVerticalAngle = 30f, minVerticalAngle = -60f;
    /// <summary>Rate (degrees per second) of the drift behind a moving hero; 0 turns it off.</summary>
    public float autoFollowRate = 45f;
    /// <summary>Seconds without look input before the drift starts.</summary>
    public float autoFollowDelay = 1.2f;
    /// <summary>Mouse look needs the right mouse button held.</summary>
    public bool mouseLookNeedsButton = true;
    /// <summary>Radius of the wall-avoidance sweep and the gap left in front of a wall.</summary>
    public float collisionRadius = 0.3f, wallGap = 0.15f;
    /// <summary>Nearest the camera comes to the pivot when a wall is close.</summary>
    public float minDistance = 0.6f;
    /// <summary>Layers that never block the camera: "Ignore Raycast", "Player", "Enemy", "Trigger".</summary>
    public int ignoredLayers = (1 << 2) | (1 << 9) | (1 << 10) | (1 << 11);

    [NonSerialized] float angleH, angleV, distance = -1f, idleLook;
    [NonSerialized] Vector3 smoothPivotOffset, smoothCamOffset, targetPivotOffset, targetCamOffset;
    [NonSerialized] float targetMaxVerticalAngle;
    [NonSerialized] Transform? followed;
    [NonSerialized] bool initialised;

    public override int ExecutionOrder => 1000;

    public float AngleH => angleH;
    public float AngleV => angleV;
    /// <summary>The rig followed this frame.</summary>
    public Transform? Followed => followed;
    public float CurrentMaxVerticalAngle => targetMaxVerticalAngle;
    public Vector3 TargetPivotOffset => targetPivotOffset;
    public Vector3 TargetCamOffset => targetCamOffset;

    protected override void Awake()
    {
        targetPivotOffset = smoothPivotOffset = pivotOffset;
        targetCamOffset = smoothCamOffset = camOffset;
        targetMaxVerticalAngle = maxVerticalAngle;
    }

    // ---- operations used by the behaviours -----------------------------------------------------------

    public void SetTargetOffsets(Vector3 newPivotOffset, Vector3 newCamOffset) { targetPivotOffset = newPivotOffset; targetCamOffset = newCamOffset; }
    /// <summary>Back to the offsets and the maximum vertical angle set in the scene.</summary>
    public void ResetTargetOffsets() { targetPivotOffset = pivotOffset; targetCamOffset = camOffset; targetMaxVerticalAngle = maxVerticalAngle; }
    /// <summary>The camera's height above the pivot (the y of the camera offset).</summary>
    public void SetYCamOffset(float y) => targetCamOffset.Y = y;
    public void ResetYCamOffset() => targetCamOffset.Y = camOffset.Y;
    public void SetMaxVerticalAngle(float angle) => targetMaxVerticalAngle = angle;
    public void ResetMaxVerticalAngle() => targetMaxVerticalAngle = maxVerticalAngle;
    /// <summary>Turns the camera to look along the rig's facing (after a teleport or a rig switch).</summary>
    public void SnapBehind(Transform rig)
    {
        var f = rig.Forward; f.Y = 0;
        if (f.LengthSquared() > 1e-6f) angleH = MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg;
        angleV = 0f; distance = -1f;
    }

    Transform? PickTarget()
    {
        for (int i = 0; i < targets.Length; i++)
            if (targets[i] != null && targets[i].GameObject.ActiveInHierarchy) return targets[i];
        return player != null && player.GameObject.ActiveInHierarchy ? player : null;
    }

    protected override void LateUpdate()
    {
        var target = PickTarget();
        if (target == null) return;
        if (!initialised || !ReferenceEquals(target, followed)) { SnapBehind(target); initialised = true; }
        followed = target;
        float dt = Time.DeltaTime;

        // ---- look input
        float lookX = LookAxis("Mouse X", out bool fromLookX), lookY = LookAxis("Mouse Y", out bool fromLookY);
        float keys = (Input.GetKey(KeyCode.E) ? 1f : 0f) - (Input.GetKey(KeyCode.Q) ? 1f : 0f);
        angleH += Math.Clamp(lookX, -1f, 1f) * horizontalAimingSpeed + keys * keyOrbitSpeed * dt;
        angleV += Math.Clamp(lookY, -1f, 1f) * verticalAimingSpeed;
        bool looked = fromLookX || fromLookY || keys != 0f;
        idleLook = looked ? 0f : idleLook + dt;

        // ---- drift behind a moving hero (keyboard-only play)
        if (autoFollowRate > 0f && idleLook > autoFollowDelay)
        {
            var rb = target.GetComponent<Rigidbody>();
            var vel = rb != null ? rb.Velocity : Vector3.Zero;
            vel.Y = 0;
            if (vel.LengthSquared() > 1f)
            {
                float yaw = MathF.Atan2(vel.X, vel.Z) * MathUtil.Rad2Deg;
                float delta = MathUtil.DeltaAngle(angleH, yaw);
                if (MathF.Abs(delta) < 120f) angleH += Math.Clamp(delta, -autoFollowRate * dt, autoFollowRate * dt);
            }
        }
        angleH = MathUtil.Repeat(angleH + 180f, 360f) - 180f;
        angleV = Math.Clamp(angleV, minVerticalAngle, targetMaxVerticalAngle);

        // ---- pose
        var yawRot = MathUtil.FromEuler(0f, angleH, 0f);
        var aimRot = MathUtil.FromEuler(-angleV, angleH, 0f);
        float k = MathUtil.Clamp01(smooth * dt);
        smoothPivotOffset = Vector3.Lerp(smoothPivotOffset, targetPivotOffset, k);
        smoothCamOffset = Vector3.Lerp(smoothCamOffset, targetCamOffset, k);

        var pivot = target.Position + Vector3.Transform(smoothPivotOffset, yawRot);
        var wanted = pivot + Vector3.Transform(smoothCamOffset, aimRot);
        var toCam = wanted - pivot;
        float full = toCam.Length();
        if (full < 1e-4f) { Transform.SetPositionAndRotation(wanted, aimRot); return; }
        var dir = toCam / full;

        // ---- wall avoidance: in at once, out gently
        float free = ClearDistance(pivot, dir, full);
        if (distance < 0f || free < distance) distance = free;
        else distance = MathF.Min(free, distance + MathF.Max(3f, (free - distance) * 6f) * dt);
        Transform.SetPositionAndRotation(pivot + dir * distance, aimRot);
    }

    /// <summary>How far from the pivot along <paramref name="dir"/> the camera can sit (at most <paramref name="full"/>).</summary>
    public float ClearDistance(Vector3 pivot, Vector3 dir, float full)
    {
        int mask = ~ignoredLayers;
        float best = full;
        if (Physics.SphereCast(pivot, collisionRadius, dir, out var hit, full, mask, QueryTriggerInteraction.Ignore) && hit.Distance > 1e-4f)
            best = MathF.Min(best, hit.Distance - wallGap);
        // a ray as well: the sweep reports nothing useful when it starts touching a wall
        if (Physics.Raycast(pivot, dir, out var rh, full + collisionRadius, mask, QueryTriggerInteraction.Ignore))
            best = MathF.Min(best, rh.Distance - collisionRadius - wallGap);
        return MathF.Max(MathF.Min(minDistance, full), best);
    }

    /// <summary>A look axis; mouse motion counts only while the look button is held.</summary>
    float LookAxis(string name, out bool any)
    {
        float value = Input.GetAxis(name);
        bool mouseMoved = Input.MouseDelta != Vector2.Zero;
        if (mouseLookNeedsButton && mouseMoved && !Input.GetMouseButton(1)) value = StickValue(name);
        any = MathF.Abs(value) > 1e-4f;
        return value;
    }

    float StickValue(string name)
    {
        var a = Input.FindAxis(name);
        var s = Input.State;
        if (a == null || a.GamepadAxis < 0 || a.GamepadAxis >= s.GamepadAxes.Length || !s.GamepadConnected) return 0f;
        float g = s.GamepadAxes[a.GamepadAxis];
        if (!float.IsFinite(g) || MathF.Abs(g) < a.DeadZone) return 0f;
        return g * a.GamepadScale * (a.Invert ? -1f : 1f);
    }
}
