using System.Numerics;
using System.Reflection;
using Platform;

/// <summary>
/// Fills the objective groups of the mission scene from <see cref="LevelPlan"/>: one child per actor,
/// named after its kind ("StreetEnemy 3", "Ring 0" ...), tagged as the pickups and enemies expect
/// ("Money", "Rescue"), with a trigger collider and a simple visual; enemies come from
/// <see cref="EnemyBuilder"/> (police officers drop copies of the group's "CashTemplate"). The pickup
/// behaviours (rings, markers, hospital zones, health pickups, hazards) are added by their class names
/// when the game assembly has them, with the
/// fields the plan decides (hit points, cash template, revealed sets, hints); an actor whose behaviour
/// does not exist yet stays a plain tagged object and is listed in <see cref="Missing"/>.
/// Sets revealed later (hospital drop-offs, the ring reveal, a marker's beacon) start inactive.
/// </summary>
public sealed class LevelContent : IGamePlayContent
{
    public readonly SortedSet<string> Missing = new();

    /// <summary>Adds the <see cref="LevelActors"/> component that builds the actors when the mission starts.</summary>
    public void Add(GamePlaySceneContext s)
    {
        var root = s.Groups[0].Transform.Parent!.GameObject;
        var actors = root.AddComponent<LevelActors>();
        actors.Groups = s.Groups;
    }

    /// <summary>Builds the actors of the given groups (all planned groups when null) into <paramref name="groups"/> (index 0 = L1).</summary>
    public void Build(GameObject[] groups, IReadOnlyCollection<int>? only = null)
    {
        var sites = new LevelSites(CityContent.Layout());
        foreach (var g in LevelPlan.Groups(sites))
            if (only == null || only.Contains(g.Number)) BuildGroup(groups[g.Number - 1], g);
        if (Missing.Count > 0) Log.Warning("mission content: behaviours not in this build (plain objects placed instead): " + string.Join(", ", Missing));
    }

    void BuildGroup(GameObject group, LevelPlan.Group plan)
    {
        var engine = group.Engine;
        var sets = new Dictionary<int, GameObject>();
        GameObject SetRoot(int set)
        {
            if (set == 0) return group;
            if (!sets.TryGetValue(set, out var root))
            {
                root = new GameObject(engine, "Set " + set);
                root.Transform.SetParent(group.Transform, false);
                root.SetActive(false);
                sets[set] = root;
            }
            return root;
        }
        var hint = new GameObject(engine, "Hint");
        hint.Transform.SetParent(group.Transform, false);
        hint.SetActive(false);
        var counts = new Dictionary<LevelPlan.Kind, int>();
        var built = new List<(LevelPlan.Actor Plan, GameObject Go)>();
        foreach (var a in plan.Actors)
        {
            int n = counts.GetValueOrDefault(a.Kind); counts[a.Kind] = n + 1;
            var parent = SetRoot(a.Set).Transform;
            GameObject go;
            switch (a.Kind)
            {
                case LevelPlan.Kind.StreetEnemy:
                    go = (a.Boss ? EnemyBuilder.GangsterBoss(parent, a.Position, engine: engine) : EnemyBuilder.StreetEnemy(parent, a.Position, a.Health, female: n % 4 == 3, variant: n, engine: engine)).GameObject;
                    break;
                case LevelPlan.Kind.Police:
                    go = EnemyBuilder.PoliceOfficer(parent, a.Position, a.Health, CashTemplate(group), variant: n, engine: engine).GameObject;
                    break;
                case LevelPlan.Kind.TacticalEnemy:
                    go = EnemyBuilder.TacticalEnemy(parent, a.Position, a.Boss ? 90 : 45, engine: engine).GameObject;
                    if (a.Boss) go.Transform.LocalScale = new Vector3(1.2f);
                    break;
                default:
                    go = new GameObject(engine, $"{a.Kind} {n}");
                    go.Transform.SetParent(parent, false);
                    go.Transform.Position = a.Position;
                    Dress(go, a);
                    break;
            }
            go.Name = $"{a.Kind} {n}";
            built.Add((a, go));
        }
        // wire reveals after every set exists
        foreach (var (a, go) in built)
        {
            if (a.Reveal == 0) continue;
            var target = SetRoot(a.Reveal);
            switch (a.Kind)
            {
                case LevelPlan.Kind.Ring: SetField(go, "Rings", "Enemy", target); SetField(go, "Rings", "InGameDes", hint); break;
                case LevelPlan.Kind.Marker: SetField(go, "Particles", "GreenPoint", target); SetField(go, "Particles", "InGameDes", hint); break;
                case LevelPlan.Kind.HospitalZone: SetField(go, "Hospital", "Enemy", target); SetField(go, "Hospital", "DroDes", hint); break;
            }
        }
    }

    void Dress(GameObject go, LevelPlan.Actor a)
    {
        var engine = go.Engine;
        CityAssets.Register(engine);
        switch (a.Kind)
        {
            case LevelPlan.Kind.Cash:
                go.Tag = "Money";
                Trigger(go, new Vector3(1.6f));
                Visual(go, Vector3.Zero, new Vector3(0.8f, 0.5f, 0.8f), "city.leaves2");
                break;
            case LevelPlan.Kind.Ring:
                Trigger(go, new Vector3(6f, 6f, 1.5f));
                Visual(go, Vector3.Zero, new Vector3(6f, 6f, 0.4f), "city.yellow", "mesh:city.cylinder", rotateX: true);
                Attach(go, "Rings"); Attach(go, "IndicatorScript");
                break;
            case LevelPlan.Kind.Marker:
                Trigger(go, new Vector3(3f, 3f, 3f));
                Visual(go, Vector3.Zero, new Vector3(1.6f), "city.dropoff", "mesh:city.sphere");
                Attach(go, "Particles");
                break;
            case LevelPlan.Kind.Injured:
                go.Tag = "Rescue";
                Trigger(go, new Vector3(2f, 2f, 2f), new Vector3(0, 0.5f, 0));
                Visual(go, new Vector3(0, 0.25f, 0), new Vector3(1.8f, 0.5f, 0.6f), "city.hospital");
                break;
            case LevelPlan.Kind.HospitalZone:
                Trigger(go, new Vector3(7f, 3f, 5f), new Vector3(0, 1.5f, 0));
                Attach(go, "Hospital");
                break;
            case LevelPlan.Kind.HealthPickup:
                Trigger(go, new Vector3(1.5f), new Vector3(0, 0.75f, 0));
                var cross = Visual(go, new Vector3(0, 0.9f, 0), new Vector3(0.9f, 0.3f, 0.3f), "city.redcross");
                Visual(go, new Vector3(0, 0.9f, 0), new Vector3(0.3f, 0.9f, 0.3f), "city.redcross");
                if (Attach(go, "Health") != null) SetField(go, "Health", "HealthC", cross);
                break;
            case LevelPlan.Kind.Hazard:
                Trigger(go, new Vector3(3f, 1.5f, 3f), new Vector3(0, 0.75f, 0));
                Visual(go, new Vector3(0, 0.05f, 0), new Vector3(3f, 0.1f, 3f), "city.yellow", "mesh:city.cylinder");
                Attach(go, "TriggerEnter");
                break;
            case LevelPlan.Kind.Beacon:
                Visual(go, Vector3.Zero, new Vector3(0.8f, 8f, 0.8f), "city.leaves2", "mesh:city.cylinder");
                break;
        }
    }

    /// <summary>The cash object police officers of this group drop: an active prototype kept far under the city
    /// (copies of it are what the player collects).</summary>
    GameObject CashTemplate(GameObject group)
    {
        var existing = group.Transform.Find("CashTemplate");
        if (existing != null) return existing.GameObject;
        var cash = new GameObject(group.Engine, "CashTemplate") { Tag = "Money" };
        cash.Transform.SetParent(group.Transform, false);
        cash.Transform.Position = new Vector3(0, -80f, 0);
        Trigger(cash, new Vector3(1.6f));
        Visual(cash, Vector3.Zero, new Vector3(0.8f, 0.5f, 0.8f), "city.leaves2");
        return cash;
    }

    static void Trigger(GameObject go, Vector3 size, Vector3 centre = default)
    {
        var t = go.Engine.Layers.NameToLayer("Trigger");
        if (t >= 0) go.Layer = t;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size; box.Center = centre; box.IsTrigger = true;
    }

    static GameObject Visual(GameObject parent, Vector3 local, Vector3 size, string material, string mesh = "mesh:city.box", bool rotateX = false)
    {
        var engine = parent.Engine;
        var v = new GameObject(engine, "Visual") { Layer = parent.Layer };
        v.Transform.SetParent(parent.Transform, false);
        v.Transform.LocalPosition = local;
        v.Transform.LocalScale = size;
        if (rotateX) v.Transform.LocalRotation = MathUtil.FromEuler(90f, 0f, 0f);
        var r = v.AddComponent<MeshRenderer>();
        r.Mesh = engine.Assets.Get<Mesh>(mesh);
        r.Material = engine.Assets.Get<Material>("material:" + material);
        return v;
    }

    // ---- behaviours by class name -------------------------------------------------------------------
    Component? Attach(GameObject go, string typeName)
    {
        var t = typeof(GamePlay).Assembly.GetType(typeName);
        if (t == null || !typeof(Component).IsAssignableFrom(t)) { Missing.Add(typeName); return null; }
        return go.GetComponent(t) ?? go.AddComponent(t);
    }

    static void SetField(GameObject go, string typeName, string field, object value)
    {
        var t = typeof(GamePlay).Assembly.GetType(typeName);
        if (t == null) return;
        var c = go.GetComponent(t);
        if (c == null) return;
        var f = t.GetField(field, BindingFlags.Public | BindingFlags.Instance);
        if (f != null && f.FieldType.IsInstanceOfType(value)) { f.SetValue(c, value); return; }
        if (f != null && value is GameObject g && typeof(Component).IsAssignableFrom(f.FieldType)) { f.SetValue(c, g.GetComponent(f.FieldType)); return; }
        Log.Warning($"mission content: {typeName}.{field} not set on '{go.Name}' (no such field of that type)");
    }
}

/// <summary>
/// Sits on the mission scene's objective root and fills the objective groups of the stored level when
/// the scene is created (the actors are made by code, so the scene file stays small and the content
/// always matches <see cref="LevelPlan"/>). Groups shown by the mission controller before this runs
/// simply receive active actors.
/// </summary>
public sealed class LevelActors : Component
{
    public GameObject[] Groups = Array.Empty<GameObject>();

    protected override void Awake()
    {
        if (Groups.Length < 20) { Log.Error($"LevelActors: {Groups.Length} objective groups, 20 expected"); return; }
        var row = LevelTable.For(Engine.Prefs.GetInt(ProgressKeys.LevelNumber));
        if (row == null) return;
        new LevelContent().Build(Groups, row.Groups);
    }
}
