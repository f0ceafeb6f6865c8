using System.Numerics;
using Platform;

/// <summary>
/// "--autoplay": a bot that plays the running mission through the player's input facade only — the
/// "Horizontal"/"Vertical" axes (camera-relative, as a player pushes the stick) and the virtual buttons
/// "Run", "Punch" and "Kick"; it never moves objects or touches scores. Each frame it picks the nearest
/// live objective of the shown groups (enemies, cash, injured person, hospital zones, markers and rings
/// within reach on foot), walks there along a navigation path (re-planned twice a second) and, next to
/// an enemy, alternates punches and kicks. It closes the briefing like a player tapping OK.
/// Not yet: flying to objectives in the air.
/// </summary>
public sealed class Autopilot : IEngineSystem
{
    readonly NavMeshPath path = new();
    readonly Vector3[] corners = new Vector3[64];
    int cornerCount, corner;
    float replanAt, attackAt;
    bool attackKick, pressed;
    GameObject? target;
    readonly List<GameObject> scratch = new();

    public static void Install(Engine engine)
    {
        if (engine.Options.Has("autoplay") && engine.Options.Get("autoplay") == null && engine.GetSystem<Autopilot>() == null)
            engine.AddSystem(new Autopilot());
    }

    public void BeginFrame(Engine engine)
    {
        // a button pressed last frame is released this frame (one press per tap)
        if (pressed) { engine.Input.ReleaseVirtualButton("Punch"); engine.Input.ReleaseVirtualButton("Kick"); pressed = false; }
    }

    public void AfterUpdate(Engine engine)
    {
        var gp = GamePlay.manager;
        var input = engine.Input;
        if (gp is null || gp.IsDestroyed || gp.Pnl != "GamePnl") { Stop(input); return; }
        if (gp.DesPnl is { } d && d.ActiveSelf) { gp.Desok(); return; }
        var player = ActivePlayer(engine);
        if (player == null) { Stop(input); return; }
        float now = engine.Time.TimeSinceLevelLoad;
        var pos = player.Transform.Position;

        if (target == null || target.IsDestroyed || !target.ActiveInHierarchy || !Alive(target) || now >= replanAt)
        {
            target = Nearest(gp, pos);
            replanAt = now + 0.5f;
            cornerCount = 0; corner = 0;
            var nav = engine.GetSystem<NavigationSystem>()?.Mesh;
            if (target != null && nav != null && nav.CalculatePath(pos, target.Transform.Position, path))
            {
                cornerCount = path.GetCornersNonAlloc(corners);
                corner = cornerCount > 1 ? 1 : 0;
            }
        }
        if (target == null) { Stop(input); return; }

        var goal = target.Transform.Position;
        var flat = new Vector3(goal.X - pos.X, 0, goal.Z - pos.Z);
        bool enemy = target.CompareTag("Enemy");
        if (enemy && flat.Length() < 1.3f)
        {
            Steer(engine, flat * 0.2f, run: false);
            if (now >= attackAt)
            {
                input.PressVirtualButton(attackKick ? "Kick" : "Punch");
                pressed = true;
                attackKick = !attackKick;
                attackAt = now + 0.45f;
            }
            return;
        }
        // follow the path's corners, then head straight for the goal
        while (corner < cornerCount && Flat(corners[corner] - pos).Length() < 0.8f) corner++;
        var aim = corner < cornerCount ? corners[corner] : goal;
        Steer(engine, Flat(aim - pos), run: flat.Length() > 6f);
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    void Steer(Engine engine, Vector3 worldDir, bool run)
    {
        var input = engine.Input;
        if (worldDir.LengthSquared() < 1e-6f) { Stop(input); return; }
        worldDir = Vector3.Normalize(worldDir);
        var cam = Camera.Main;
        var fwd = cam != null ? Flat(cam.Transform.Forward) : Vector3.UnitZ;
        if (fwd.LengthSquared() < 1e-6f) fwd = Vector3.UnitZ;
        fwd = Vector3.Normalize(fwd);
        var right = new Vector3(fwd.Z, 0, -fwd.X);
        input.SetVirtualAxis("Horizontal", Vector3.Dot(worldDir, right));
        input.SetVirtualAxis("Vertical", Vector3.Dot(worldDir, fwd));
        if (run) input.PressVirtualButton("Run"); else input.ReleaseVirtualButton("Run");
    }

    static void Stop(Input input)
    {
        input.SetVirtualAxis("Horizontal", 0f);
        input.SetVirtualAxis("Vertical", 0f);
        input.ReleaseVirtualButton("Run");
    }

    static GameObject? ActivePlayer(Engine engine)
    {
        foreach (var go in engine.Scenes.FindAllWithTag("Player"))
            if (go.ActiveInHierarchy && go.Transform.Parent == null) return go;
        return null;
    }

    static bool Alive(GameObject go)
    {
        if (go.GetComponent<EnemyAI>() is { } e) return e.Enabled && e.Health > 0;
        if (go.GetComponent<PoliceMan>() is { } p) return p.Enabled && p.Health > 0;
        if (go.GetComponent<EnemyAIN>() is { } t) return t.Enabled && !t.isDead;
        return true;
    }

    /// <summary>The nearest objective of the shown groups a player on foot can score with.</summary>
    GameObject? Nearest(GamePlay gp, Vector3 from)
    {
        GameObject? best = null;
        float bestD = float.MaxValue;
        for (int n = 1; n <= 20; n++)
        {
            var g = gp.Group(n);
            if (g == null || !g.ActiveInHierarchy) continue;
            scratch.Clear();
            Collect(g.Transform, scratch);
            foreach (var go in scratch)
            {
                var p = go.Transform.Position;
                if (p.Y < 0f || p.Y > from.Y + 4f) continue;   // the cash template, objectives in the air
                float dd = Vector3.DistanceSquared(p, from);
                if (dd < bestD) { bestD = dd; best = go; }
            }
        }
        // cash dropped by police officers lies outside the groups
        foreach (var cash in gp.Engine.Scenes.FindAllWithTag("Money"))
        {
            var p = cash.Transform.Position;
            if (!cash.ActiveInHierarchy || p.Y < 0f) continue;
            float dd = Vector3.DistanceSquared(p, from);
            if (dd < bestD) { bestD = dd; best = cash; }
        }
        return best;
    }

    static void Collect(Transform t, List<GameObject> into)
    {
        foreach (var c in t.Children)
        {
            var go = c.GameObject;
            if (!go.ActiveInHierarchy) continue;
            if (go.CompareTag("Enemy") ? Alive(go) : go.CompareTag("Money") || go.CompareTag("Rescue") || IsZone(go)) into.Add(go);
            else if (go.Name.StartsWith("Set ", StringComparison.Ordinal)) Collect(c, into);
        }
    }

    static bool IsZone(GameObject go) =>
        go.Name.StartsWith("HospitalZone", StringComparison.Ordinal) || go.Name.StartsWith("Marker", StringComparison.Ordinal) || go.Name.StartsWith("Ring", StringComparison.Ordinal);
}
