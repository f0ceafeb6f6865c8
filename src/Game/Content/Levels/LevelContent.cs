using System.Numerics;
using System.Reflection;
using Platform;

/// <summary>
/// Fills the objective groups of the mission scene from <see cref="LevelPlan"/>: one child per actor,
/// named after its kind ("StreetEnemy 3", "Ring 0" ...), tagged as the pickups and enemies expect
/// ("Enemy", "Money", "Rescue"), with a trigger or body collider and a simple visual. The behaviour
/// components (street enemy, police officer, template-based enemy, rings, markers, hospital zones,
/// health pickups, hazards) are added by their class names when the game assembly has them, with the
/// fields the plan decides (hit points, cash template, revealed sets, hints); an actor whose behaviour
/// does not exist yet stays a plain tagged object and is listed in <see cref="Missing"/>.
/// Sets revealed later (hospital drop-offs, the ring reveal, a marker's beacon) start inactive.
/// </summary>
public sealed class LevelContent : IGamePlayContent
{
    public readonly SortedSet<string> Missing = new();

    public void Add(GamePlaySceneContext s)
    {
        var layout = CityContent.Layout();
        var sites = new LevelSites(layout);
        foreach (var g in LevelPlan.Groups(sites)) BuildGroup(s.Groups[g.Number - 1], g);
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
            var go = new GameObject(engine, $"{a.Kind} {n}");
            go.Transform.SetParent(SetRoot(a.Set).Transform, false);
            go.Transform.Position = a.Position;
            Dress(go, a);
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
            case LevelPlan.Kind.StreetEnemy:
            case LevelPlan.Kind.Police:
            case LevelPlan.Kind.TacticalEnemy:
            {
                go.Tag = "Enemy";
                go.Layer = Math.Max(0, engine.Layers.NameToLayer("Enemy"));
                var cap = go.AddComponent<CapsuleCollider>();
                cap.Center = new Vector3(0, 0.95f, 0); cap.Height = 1.9f; cap.Radius = 0.35f;
                Visual(go, new Vector3(0, 0.95f, 0), new Vector3(0.7f, 1.9f, 0.7f), a.Kind == LevelPlan.Kind.Police ? "city.dropoff" : "city.redcross", "mesh:city.cylinder");
                if (a.Boss) go.Transform.LocalScale = new Vector3(1.25f);
                string type = a.Kind switch { LevelPlan.Kind.StreetEnemy => "EnemyAI", LevelPlan.Kind.Police => "PoliceMan", _ => "EnemyAIN" };
                if (Attach(go, type) != null) SetField(go, type, "Health", a.Health * (a.Boss ? 2 : 1));
                break;
            }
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
