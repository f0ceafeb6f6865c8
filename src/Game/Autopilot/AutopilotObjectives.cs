using System.Numerics;
using Platform;

/// <summary>
/// What the autopilot sees on the screen and the minimap: the live objectives of the shown objective
/// groups (street enemies, police officers, tactical enemies, injured people, hospital zones, cash, rings,
/// markers), the cash police officers leave behind, health pickups, hazards and the rig-switch markers.
/// <see cref="Choose"/> picks the next objective: the nearest one that scores, with the rules a careful
/// player follows — nothing more once the score equals the target (a further event would overshoot it and
/// the mission only completes on equality), a health pickup first when hurt, the fight rig for tactical
/// enemies (they only take its blows), the climb rig for objectives in the air.
/// </summary>
public sealed class AutopilotObjectives
{
    public enum Kind { None, StreetEnemy, Police, TacticalEnemy, Injured, Hospital, Cash, Ring, Marker, HealthPickup, ToFight, ToClimb }

    public readonly struct Objective
    {
        public readonly GameObject? Object;
        public readonly Kind Kind;
        public Objective(GameObject? o, Kind k) { Object = o; Kind = k; }
        public bool IsEnemy => Kind is Kind.StreetEnemy or Kind.Police or Kind.TacticalEnemy;
        public bool InAir => Kind is Kind.Ring or Kind.Marker;
        public Vector3 Position => Object != null ? Object.Transform.Position : default;
    }

    readonly List<Objective> seen = new(64);
    readonly List<Vector3> hazards = new(8);
    readonly Stack<Transform> stack = new(64);
    readonly List<GameObject> tagged = new(16);

    public IReadOnlyList<Objective> Seen => seen;
    public List<Vector3> Hazards => hazards; // a list, not an interface: the pilot walks it every frame without boxing an enumerator

    /// <summary>Looks over the shown groups and the scene's loose cash (refreshes <see cref="Seen"/> and <see cref="Hazards"/>).</summary>
    public void Scan(GamePlay gp)
    {
        seen.Clear();
        hazards.Clear();
        for (int n = 1; n <= 20; n++)
        {
            var g = gp.Group(n);
            if (g == null || g.IsDestroyed || !g.ActiveInHierarchy) continue;
            Walk(g.Transform);
        }
        // cash dropped by police officers lies outside the groups; rig-switch markers anywhere in the scene
        gp.Engine.Scenes.FindAllWithTag(PickupRules.MoneyTag, tagged);
        foreach (var cash in tagged)
            if (Live(cash) && cash.Transform.Position.Y > 0f && !Contains(cash)) seen.Add(new Objective(cash, Kind.Cash));
        gp.Engine.Scenes.FindAllWithTag(PickupRules.ChangeControlTag, tagged);
        foreach (var m in tagged)
            if (Live(m) && !Contains(m)) seen.Add(new Objective(m, Kind.ToClimb));
        tagged.Clear();
    }

    bool Contains(GameObject go)
    {
        for (int i = 0; i < seen.Count; i++) if (ReferenceEquals(seen[i].Object, go)) return true;
        return false;
    }

    void Walk(Transform root)
    {
        stack.Clear();
        stack.Push(root);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            for (int i = 0; i < t.ChildCount; i++)
            {
                var c = t.GetChild(i);
                var go = c.GameObject;
                if (!go.ActiveInHierarchy || go.IsPendingDestroy) continue;
                var parts = new Parts(go);
                var k = Classify(go, in parts);
                if (k == Kind.None)
                {
                    if (parts.Hazard) hazards.Add(go.Transform.Position);
                    else if (!parts.Drawn) stack.Push(c); // sets and other containers
                    continue;
                }
                if (k != Kind.Cash || go.Transform.Position.Y > 0f) seen.Add(new Objective(go, k));
            }
        }
    }

    /// <summary>The first live component of each kind the scan asks about, found in one pass over the object's
    /// components (what GetComponent of each type would return; the scan looks at every object of the shown
    /// groups every frame, and nine look-ups per object were a fifth of a frame's time).</summary>
    readonly struct Parts
    {
        public readonly EnemyAI? Street; public readonly PoliceMan? Police; public readonly EnemyAIN? Tactical;
        public readonly Rings? Ring; public readonly Particles? Marker; public readonly Hospital? Hospital; public readonly Health? Health;
        public readonly bool Hazard, Drawn;

        public Parts(GameObject go)
        {
            Street = null; Police = null; Tactical = null; Ring = null; Marker = null; Hospital = null; Health = null; Hazard = Drawn = false;
            var comps = go.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.IsDestroyed) continue;
                switch (c)
                {
                    case EnemyAI x: Street ??= x; break;
                    case PoliceMan x: Police ??= x; break;
                    case EnemyAIN x: Tactical ??= x; break;
                    case Rings x: Ring ??= x; break;
                    case Particles x: Marker ??= x; break;
                    case Hospital x: Hospital ??= x; break;
                    case Health x: Health ??= x; break;
                    case TriggerEnter: Hazard = true; break;
                    case Renderer: Drawn = true; break;
                }
            }
        }
    }

    static Kind Classify(GameObject go) { var parts = new Parts(go); return Classify(go, in parts); }

    static Kind Classify(GameObject go, in Parts c)
    {
        if (c.Street is { } e) return e.Enabled && !e.Death && e.Health > 0 ? Kind.StreetEnemy : Kind.None;
        if (c.Police is { } p) return p.Enabled && !p.Death && p.Health > 0 ? Kind.Police : Kind.None;
        if (c.Tactical is { } t) return t.Enabled && !t.isDead ? Kind.TacticalEnemy : Kind.None;
        if (c.Ring is { } r) return r.PSbool ? Kind.Ring : Kind.None;
        if (c.Marker is { } m) return m.PSbool ? Kind.Marker : Kind.None;
        if (c.Hospital is { } h) return h.ScoreBoolt ? Kind.Hospital : Kind.None;
        if (c.Health is { } hp) return hp.HealthC == null || hp.HealthC.ActiveSelf ? Kind.HealthPickup : Kind.None;
        if (go.CompareTag(PickupRules.RescueTag)) return Kind.Injured;
        if (go.CompareTag(PickupRules.MoneyTag)) return go.Name == "CashTemplate" ? Kind.None : Kind.Cash;
        if (go.Name == PickupRules.ChangePlayerToFightName) return Kind.ToFight;
        if (go.CompareTag(PickupRules.ChangeControlTag)) return Kind.ToClimb;
        return Kind.None;
    }

    /// <summary>The objective is still there to be scored.</summary>
    public static bool IsLive(Objective o) => o.Object != null && Live(o.Object) && Classify(o.Object) == o.Kind;

    static bool Live(GameObject go) => go != null && !go.IsDestroyed && !go.IsPendingDestroy && go.ActiveInHierarchy;

    /// <summary>Score the objective adds when it is reached (a police officer: the cash he leaves).</summary>
    public static int ScoreOf(Kind k) => k is Kind.None or Kind.HealthPickup or Kind.ToFight or Kind.ToClimb ? 0 : 30;

    /// <summary>
    /// The next objective for a hero at <paramref name="from"/>: none once <paramref name="remaining"/> is 0;
    /// otherwise the nearest scoring one (distance weighted up for objectives high above), with a health pickup
    /// first when <paramref name="hurt"/> and a rig switch first when the chosen objective needs the other rig.
    /// </summary>
    public Objective Choose(Vector3 from, int remaining, bool hurt, bool onFightRig)
    {
        if (remaining <= 0) return default;
        if (hurt)
        {
            var heal = Nearest(from, Kind.HealthPickup);
            if (heal.Object != null) return heal;
        }
        Objective best = default;
        float bestD = float.MaxValue;
        for (int i = 0; i < seen.Count; i++)
        {
            var o = seen[i];
            if (ScoreOf(o.Kind) == 0 && o.Kind != Kind.Police) continue;
            var p = o.Position;
            float climb = MathF.Max(0f, p.Y - from.Y);
            float d = Vector3.Distance(new Vector3(p.X, 0, p.Z), new Vector3(from.X, 0, from.Z)) + climb * 2f;
            if (o.Kind == Kind.Police) d += 10f; // the cash comes a step later
            if (d < bestD) { bestD = d; best = o; }
        }
        if (best.Object == null) return best;
        // the rig the objective needs
        if (best.Kind == Kind.TacticalEnemy && !onFightRig)
        {
            var sw = Nearest(from, Kind.ToFight);
            if (sw.Object != null) return sw;
        }
        else if (best.InAir && onFightRig)
        {
            var sw = Nearest(from, Kind.ToClimb);
            if (sw.Object != null) return sw;
        }
        return best;
    }

    Objective Nearest(Vector3 from, Kind kind)
    {
        Objective best = default;
        float bestD = float.MaxValue;
        for (int i = 0; i < seen.Count; i++)
        {
            if (seen[i].Kind != kind) continue;
            float d = Vector3.DistanceSquared(seen[i].Position, from);
            if (d < bestD) { bestD = d; best = seen[i]; }
        }
        return best;
    }

    /// <summary>Live enemies (any kind) within <paramref name="radius"/> of a point.</summary>
    public int EnemiesNear(Vector3 at, float radius, out Objective nearest)
    {
        int n = 0;
        nearest = default;
        float bestD = radius * radius;
        for (int i = 0; i < seen.Count; i++)
        {
            if (!seen[i].IsEnemy) continue;
            float d = Vector3.DistanceSquared(seen[i].Position, at);
            if (d > radius * radius) continue;
            n++;
            if (d <= bestD) { bestD = d; nearest = seen[i]; }
        }
        return n;
    }
}
