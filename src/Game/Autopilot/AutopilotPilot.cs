using System.Numerics;
using Platform;

/// <summary>
/// The autopilot's hands: turns "go to this objective" into stick, look and button input.
/// <list type="bullet">
/// <item>Walking: along a navigation path (re-planned twice a second or when the objective moves), running
///       when the next corner is far, sprinting on long straight stretches, keeping clear of hazards; a
///       jump and then a short flight when it makes no progress.</item>
/// <item>Flying (climb rig, the "Fly" toggle): for objectives the paths do not reach (rings, markers high up)
///       and long trips; the camera is turned with the look axes toward the aim point, since the flight follows
///       the camera's pitch; it climbs first when buildings are in the way and lands next to ground objectives.</item>
/// <item>Fighting: closes in, faces the enemy and alternates punches and kicks when in reach.</item>
/// </list>
/// </summary>
public sealed class AutopilotPilot
{
    const float Reach = 1.05f;
    readonly NavMeshPath path = new();
    readonly Vector3[] corners = new Vector3[128];
    int cornerCount, corner;
    float replanAt, attackAt, flyToggleAt, progressAt, forceFlyUntil, jumpAt, stepOffSince;
    Vector3 stepOffFrom;
    Vector3 plannedFor, progressFrom;
    bool pathReaches, kickNext;
    int stuck;
    int envMask = -1;

    public string Mode { get; private set; } = "idle";
    /// <summary>The last steering or fight step in words, for the trace; only written while <see cref="Tracing"/>.</summary>
    public string Debug = "";
    public bool Tracing;

    public void Reset()
    {
        cornerCount = corner = 0;
        replanAt = attackAt = flyToggleAt = progressAt = forceFlyUntil = jumpAt = 0f;
        stuck = 0;
        Mode = "idle";
    }

    /// <summary>The objective changed: plan again at once.</summary>
    public void NewTarget() { replanAt = 0f; stuck = 0; fightPhase = 0; }

    /// <summary>Lets go of the stick and the held buttons.</summary>
    public void Release(Input input)
    {
        input.SetVirtualAxis("Horizontal", 0f);
        input.SetVirtualAxis("Vertical", 0f);
        input.SetVirtualAxis("Mouse X", 0f);
        input.SetVirtualAxis("Mouse Y", 0f);
        Hold(input, "Run", false);
        Hold(input, "Sprint", false);
    }

    readonly HashSet<string> held = new();
    void Hold(Input input, string button, bool on)
    {
        if (on == held.Contains(button)) return;
        if (on) { input.PressVirtualButton(button); held.Add(button); }
        else { input.ReleaseVirtualButton(button); held.Remove(button); }
    }

    static void Tap(Input input, string button) { input.PressVirtualButton(button); input.ReleaseVirtualButton(button); }

    /// <summary>Nothing left to score: stand still on the ground, stepping away from enemies that come close.</summary>
    public void Idle(Engine engine, GameObject rig, AutopilotObjectives seen)
    {
        Mode = "idle";
        var input = engine.Input;
        var pos = rig.Transform.Position;
        var fly = rig.GetComponent<FlyBehaviour>();
        if (fly != null && fly.isFlying) { Release(input); return; } // hovering is safe
        if (seen.EnemiesNear(pos, 3f, out var e) > 0) { Steer(engine, Flat(pos - e.Position), run: true); return; }
        Release(input);
    }

    public void Drive(Engine engine, GameObject rig, AutopilotObjectives.Objective target, AutopilotObjectives seen, float health)
    {
        var input = engine.Input;
        if (envMask < 0) { int env = engine.Layers.NameToLayer("Environment"); envMask = env >= 0 ? 1 << env : 0; }
        float now = engine.Time.TimeSinceLevelLoad;
        var pos = rig.Transform.Position;
        var goal = target.Position;
        var fly = rig.GetComponent<FlyBehaviour>();
        bool flying = fly != null && fly.isFlying;
        var flat = Flat(goal - pos);
        float dxz = flat.Length(), dy = goal.Y - pos.Y;

        // standing on the enemy's head or shoulder (a fight that ended up on its capsule): step off to the side
        if (target.IsEnemy && !flying && dxz < 1.2f && dy < -0.8f)
        {
            Mode = "step-off";
            var side = Flat(rig.Transform.Right);
            Steer(engine, side.LengthSquared() > 1e-6f ? side : Vector3.UnitX, run: true);
            if (now >= jumpAt) { Tap(input, "Jump"); jumpAt = now + 1f; }
            // wedged on the capsule's top (no ground under the feet, so no jump either): take off, as a player would
            if (Vector3.Distance(pos, stepOffFrom) > 0.3f) { stepOffFrom = pos; stepOffSince = now; }
            else if (now - stepOffSince > 1.5f && fly != null && now >= flyToggleAt)
            {
                Tap(input, "Fly"); flyToggleAt = now + 0.6f;
                forceFlyUntil = now + 1.5f;
                stepOffSince = now;
            }
            return;
        }

        // fight when in reach on the ground
        if (target.IsEnemy && !flying && dxz < 3.5f && MathF.Abs(dy) < 1.6f) { Fight(engine, rig, target.Object!, flat, now); return; }

        // right above the goal while flying: stop flying and drop onto it (the camera cannot look straight down)
        if (flying && target.IsEnemy && dxz < 1.4f && dy < -1.5f)
        {
            // not onto its head: move off to the side first (a capsule's top holds the hero without ground under it)
            Mode = "sidestep";
            var away = flat.LengthSquared() > 1e-4f ? -Vector3.Normalize(flat) : Flat(rig.Transform.Right);
            if (away.LengthSquared() < 1e-6f) away = Vector3.UnitX;
            FlyTo(engine, pos, new Vector3(goal.X, pos.Y, goal.Z) + Vector3.Normalize(away) * 2.5f);
            return;
        }
        if (flying && dxz < 2.5f && dy < -1.5f)
        {
            Mode = "drop";
            Steer(engine, Vector3.Zero, false);
            if (now >= flyToggleAt) { Tap(input, "Fly"); flyToggleAt = now + 0.6f; }
            return;
        }

        Plan(pos, goal, now);
        bool air = target.InAir && !pathReaches;
        bool canFly = fly != null;
        bool longTrip = pathLength > 140f;
        bool wantFly = canFly && (air || (!pathReaches && dy > 2.5f) || longTrip || now < forceFlyUntil);
        bool landNow = flying && !air && now >= forceFlyUntil && (dxz < 3f || (pathReaches && !longTrip && dxz < 25f && MathF.Abs(dy) < 6f && GroundBelow(pos, 4f)));
        if (flying && landNow)
        {
            if (now >= flyToggleAt) { Tap(input, "Fly"); flyToggleAt = now + 0.6f; }
        }
        else if (!flying && wantFly)
        {
            if (now >= flyToggleAt) { Tap(input, "Fly"); flyToggleAt = now + 0.6f; }
        }
        if (flying && !landNow) { FlyTo(engine, pos, target.IsEnemy || target.Kind is AutopilotObjectives.Kind.Cash or AutopilotObjectives.Kind.Injured or AutopilotObjectives.Kind.Hospital or AutopilotObjectives.Kind.HealthPickup ? goal + new Vector3(0, 1.2f, 0) : goal); return; }
        Walk(engine, rig, pos, goal, seen, now);
    }

    // ---- walking ------------------------------------------------------------------------------------------

    float pathLength;

    void Plan(Vector3 pos, Vector3 goal, float now)
    {
        if (now < replanAt && Vector3.DistanceSquared(goal, plannedFor) < 2.25f) return;
        replanAt = now + 0.5f;
        plannedFor = goal;
        cornerCount = corner = 0;
        pathReaches = false;
        pathLength = Vector3.Distance(pos, goal);
        if (NavMesh.CalculatePath(pos, goal, -1, path))
        {
            cornerCount = path.GetCornersNonAlloc(corners);
            corner = cornerCount > 1 ? 1 : 0;
            pathLength = path.Length;
            pathReaches = cornerCount > 0 && Vector3.Distance(corners[cornerCount - 1], goal) < 2.6f;
        }
    }

    void Walk(Engine engine, GameObject rig, Vector3 pos, Vector3 goal, AutopilotObjectives seen, float now)
    {
        Mode = "walk";
        var input = engine.Input;
        while (corner < cornerCount - 1 && Flat(corners[corner] - pos).Length() < 0.7f) corner++;
        var aim = corner < cornerCount && pathReaches ? corners[corner] : goal;
        if (corner >= cornerCount - 1) aim = pathReaches ? goal : (cornerCount > 0 ? corners[cornerCount - 1] : goal);
        var dir = Flat(aim - pos);
        float toAim = dir.Length();
        float rest = Flat(goal - pos).Length();
        // keep clear of hazards near the way
        foreach (var h in seen.Hazards)
        {
            var away = Flat(pos - h);
            float d = away.Length();
            if (d < 3.5f && d > 1e-3f && Flat(goal - h).Length() > 3f) dir = Vector3.Normalize(dir) + away / d * (3.5f - d);
        }
        bool run = rest > 3f;
        bool sprint = toAim > 12f && rest > 12f;
        Steer(engine, dir, run, sprint);
        var f0 = Flat(rig.Transform.Forward); var vel = rig.GetComponent<Rigidbody>()?.Velocity ?? default;
        if (Tracing) Debug = $"fwd=({f0.X:0.00},{f0.Z:0.00}) dir=({Vector3.Normalize(dir).X:0.00},{Vector3.Normalize(dir).Z:0.00}) vel=({vel.X:0.0},{vel.Z:0.0}) H={engine.Input.GetAxis("Horizontal"):0.00} V={engine.Input.GetAxis("Vertical"):0.00}";

        // no progress: jump, then take off for a moment
        if (now >= progressAt)
        {
            if (progressAt > 0f && Vector3.Distance(pos, progressFrom) < 0.6f && rest > 1.5f)
            {
                stuck++;
                if (stuck >= 3 && rig.GetComponent<FlyBehaviour>() != null) { forceFlyUntil = now + 2.5f; stuck = 0; }
                else if (now >= jumpAt) { Tap(input, "Jump"); jumpAt = now + 1f; }
                replanAt = 0f;
            }
            else stuck = 0;
            progressFrom = pos;
            progressAt = now + 1.2f;
        }
    }

    bool GroundBelow(Vector3 pos, float within) => envMask != 0 && Physics.Raycast(pos + Vector3.UnitY * 0.2f, -Vector3.UnitY, within, envMask, QueryTriggerInteraction.Ignore);

    void Steer(Engine engine, Vector3 worldDir, bool run, bool sprint = false)
    {
        var input = engine.Input;
        input.SetVirtualAxis("Mouse X", 0f);
        input.SetVirtualAxis("Mouse Y", 0f);
        if (worldDir.LengthSquared() < 1e-6f) { input.SetVirtualAxis("Horizontal", 0f); input.SetVirtualAxis("Vertical", 0f); Hold(input, "Run", false); Hold(input, "Sprint", false); return; }
        worldDir = Vector3.Normalize(worldDir);
        var (fwd, right) = CameraBasis();
        input.SetVirtualAxis("Horizontal", Vector3.Dot(worldDir, right));
        input.SetVirtualAxis("Vertical", Vector3.Dot(worldDir, fwd));
        Hold(input, "Run", run);
        Hold(input, "Sprint", sprint);
    }

    static (Vector3 Forward, Vector3 Right) CameraBasis()
    {
        var cam = Camera.Main;
        var fwd = cam != null ? Flat(cam.Transform.Forward) : Vector3.UnitZ;
        fwd = fwd.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(fwd);
        return (fwd, new Vector3(fwd.Z, 0, -fwd.X));
    }

    // ---- flying -------------------------------------------------------------------------------------------

    void FlyTo(Engine engine, Vector3 pos, Vector3 goal)
    {
        Mode = "fly";
        var input = engine.Input;
        var from = pos + new Vector3(0, 1f, 0);
        var to = goal - from;
        float dist = to.Length();
        Vector3 dir = dist > 1e-3f ? to / dist : Vector3.UnitY;
        // under a deck or a roof with the goal above: fly out sideways, away from the goal, until the sky is
        // clear, then climb above the goal before heading for it (else the hero slides back under the deck)
        bool ceiling = envMask != 0 && to.Y > 1f && Physics.Raycast(from, Vector3.UnitY, out _, 4f, envMask, QueryTriggerInteraction.Ignore);
        if (ceiling) climbTo = MathF.Max(climbTo, goal.Y + 3f);
        if (pos.Y >= climbTo) climbTo = float.NegativeInfinity;
        if (ceiling || pos.Y < climbTo)
        {
            var back = Flat(-to);
            back = back.LengthSquared() > 1e-6f ? Vector3.Normalize(back) : Vector3.UnitX;
            dir = ceiling ? back : Vector3.Normalize(back * 0.4f + Vector3.UnitY);
            dist = 10f;
        }
        // buildings in the way: climb steeply until the way is clear
        else if (envMask != 0 && dist > 2f && Physics.SphereCast(from, 0.8f, dir, out var hit, dist - 1f, envMask, QueryTriggerInteraction.Ignore))
        {
            var f = Flat(to);
            f = f.LengthSquared() > 1e-6f ? Vector3.Normalize(f) : Vector3.Zero;
            dir = Vector3.Normalize(f * (hit.Distance < 6f ? 0.05f : 0.5f) + Vector3.UnitY);
        }
        var cam = Camera.Main;
        var camF = cam != null ? cam.Transform.Forward : Vector3.UnitZ;
        var orbit = cam?.GameObject.GetComponent<ThirdPersonOrbitCam>();
        // aim the camera along the wanted direction with the look axes
        float yaw = MathF.Atan2(camF.X, camF.Z) * MathUtil.Rad2Deg, pitch = MathF.Asin(Math.Clamp(camF.Y, -1f, 1f)) * MathUtil.Rad2Deg;
        float wantYaw = MathF.Atan2(dir.X, dir.Z) * MathUtil.Rad2Deg, wantPitch = Math.Clamp(MathF.Asin(Math.Clamp(dir.Y, -1f, 1f)) * MathUtil.Rad2Deg, -58f, 58f);
        float hs = orbit?.horizontalAimingSpeed ?? 6f, vs = orbit?.verticalAimingSpeed ?? 4f;
        input.SetVirtualAxis("Mouse X", Math.Clamp(MathUtil.DeltaAngle(yaw, wantYaw) / hs * 0.6f, -1f, 1f));
        input.SetVirtualAxis("Mouse Y", Math.Clamp((wantPitch - pitch) / vs * 0.6f, -1f, 1f));
        // push the stick along the wanted direction in the camera's frame
        var fwdFlat = Flat(camF);
        fwdFlat = fwdFlat.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(fwdFlat);
        var right = new Vector3(fwdFlat.Z, 0, -fwdFlat.X);
        float v = Vector3.Dot(dir, camF), h = Vector3.Dot(dir, right);
        // slow down close to the aim so triggers are not skipped and the hero does not overshoot
        float gain = dist < 6f ? MathF.Max(0.35f, dist / 6f) : 1f;
        input.SetVirtualAxis("Horizontal", h * gain);
        input.SetVirtualAxis("Vertical", v * gain);
        Hold(input, "Run", dist > 45f && MathF.Abs(MathUtil.DeltaAngle(yaw, wantYaw)) < 20f);
        Hold(input, "Sprint", false);
    }

    // ---- fighting -----------------------------------------------------------------------------------------

    /// <summary>
    /// Let the enemy come: it stops at its own attack distance, which leaves the fist and foot just outside it
    /// (a hit box already inside an enemy does not hit again). The hero only turns to face it (a touch of the
    /// stick), strikes every <see cref="AttackPeriod"/> s while it stands in reach in front, steps back when it
    /// has pushed in too close, and walks up to an enemy that does not come.
    /// </summary>
    void Fight(Engine engine, GameObject rig, GameObject enemy, Vector3 toEnemy, float now)
    {
        Mode = "fight";
        // blows that do not land: try another distance and another blow after a while, as a player would
        int hp = EnemyHitPoints(enemy);
        if (!ReferenceEquals(enemy, fought) || hp != foughtHp) { fought = enemy; foughtHp = hp; lastDamageAt = now; }
        else if (now - lastDamageAt > 2.5f) { style++; lastDamageAt = now; }
        float Reach = Reaches[style % Reaches.Length];
        var input = engine.Input;
        float d = toEnemy.Length();
        var facing = Flat(rig.Transform.Forward);
        float angle = facing.LengthSquared() > 1e-6f && d > 1e-3f ? MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(facing), toEnemy / d), -1f, 1f)) * MathUtil.Rad2Deg : 0f;
        if (Tracing) Debug = $"d={d:0.00} ang={angle:0} phase={fightPhase}";
        if (d > Reach + 0.2f) Steer(engine, toEnemy, run: d > 2.5f);
        else if (d < MinFightDistance) Steer(engine, -toEnemy, run: false);
        else if (angle > 20f && now >= turnTapAt)
        {
            // a one-frame touch of the stick: the hero keeps turning toward it after the release,
            // without walking into the enemy
            Steer(engine, toEnemy, run: false);
            turnTapAt = now + 0.2f;
        }
        else Steer(engine, Vector3.Zero, false);
        // the fist and foot hit what they touch when the window opens, so a blow from the guard
        // distance lands as long as the hero faces the enemy
        if (d < Reach + 0.3f && angle < 35f && now >= attackAt)
        {
            Tap(input, (style / Reaches.Length) % 3 == 1 ? "Kick" : (style / Reaches.Length) % 3 == 2 ? "Punch" : kickNext ? "Kick" : "Punch");
            kickNext = !kickNext;
            attackAt = now + AttackPeriod;
        }
    }

    float lastDamageAt, turnTapAt;
    float climbTo = float.NegativeInfinity;
    const float MinFightDistance = 0.45f;
    GameObject? fought;
    int foughtHp, style;
    static readonly float[] Reaches = { 0.85f, 0.7f, 1.0f };

    static int EnemyHitPoints(GameObject enemy)
    {
        if (enemy.GetComponent<StreetEnemyBase>() is { } s) return s.Health;
        if (enemy.GetComponent<EnemyAIN>() is { } t && t.health != null) return t.health.CurrentHealth;
        return 0;
    }
    int fightPhase;



    public static float AttackPeriod = 0.55f;

    static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
