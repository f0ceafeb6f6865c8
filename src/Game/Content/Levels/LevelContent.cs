using System.Numerics;
using Platform;

/// <summary>
/// Fills the objective groups of the mission scene from <see cref="LevelPlan"/>: one child per actor,
/// named after its kind ("StreetEnemy 3", "Ring 0" ...). Enemies come from <see cref="EnemyBuilder"/>
/// (police officers drop copies of the group's "CashTemplate"); cash, rings, markers, injured people,
/// hospital zones, health kits, hazards and the rig switches from <see cref="PickupBuilder"/>, with the
/// references the plan decides: a ring's revealed enemies and hint, a marker's next marker
/// (<see cref="Particles.GreenPoint"/>) and hint, a hospital zone's revealed enemies and hint.
/// Sets revealed later (a hospital's enemies, the ring reveal, the next marker) start inactive; hospital
/// zones start hidden and are shown by the hero's <see cref="Rescue"/>, which is wired here on both rigs
/// (the zones, the hints, the carried person and the pickup markers over the way to the injured person).
/// </summary>
public sealed class LevelContent : IGamePlayContent
{
    /// <summary>Adds the <see cref="LevelActors"/> component that builds the actors when the mission starts.</summary>
    public void Add(GamePlaySceneContext s)
    {
        var root = s.Groups[0].Transform.Parent!.GameObject;
        var actors = root.AddComponent<LevelActors>();
        actors.Groups = s.Groups;
    }

    /// <summary>Builds the actors of the given groups (all planned groups when null) into <paramref name="groups"/> (index 0 = L1);
    /// <paramref name="rescuers"/> are the hero rigs' <see cref="Rescue"/> components to wire (the first one the rig that starts active).</summary>
    public void Build(GameObject[] groups, IReadOnlyCollection<int>? only = null, IReadOnlyList<Rescue>? rescuers = null)
    {
        var sites = new LevelSites(CityContent.Layout());
        foreach (var g in LevelPlan.Groups(sites))
            if (only == null || only.Contains(g.Number)) BuildGroup(groups[g.Number - 1], g, rescuers ?? Array.Empty<Rescue>());
    }

    void BuildGroup(GameObject group, LevelPlan.Group plan, IReadOnlyList<Rescue> rescuers)
    {
        var engine = group.Engine;
        CityAssets.Register(engine);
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
        var hints = new Dictionary<string, GameObject>();
        GameObject Hint(string name)
        {
            if (!hints.TryGetValue(name, out var h))
            {
                h = new GameObject(engine, name);
                h.Transform.SetParent(group.Transform, false);
                h.SetActive(false);
                hints[name] = h;
            }
            return h;
        }
        var counts = new Dictionary<LevelPlan.Kind, int>();
        var built = new List<(LevelPlan.Actor Plan, GameObject Go)>();
        foreach (var a in plan.Actors)
        {
            int n = counts.GetValueOrDefault(a.Kind); counts[a.Kind] = n + 1;
            var parent = SetRoot(a.Set).Transform;
            GameObject go = a.Kind switch
            {
                LevelPlan.Kind.StreetEnemy => (a.Boss ? EnemyBuilder.GangsterBoss(parent, a.Position, engine: engine)
                                                      : EnemyBuilder.StreetEnemy(parent, a.Position, a.Health, female: n % 4 == 3, variant: n, engine: engine)).GameObject,
                LevelPlan.Kind.Police => EnemyBuilder.PoliceOfficer(parent, a.Position, a.Health, CashTemplate(group), variant: n, engine: engine).GameObject,
                LevelPlan.Kind.TacticalEnemy => Tactical(parent, a, engine),
                LevelPlan.Kind.Cash => PickupBuilder.Cash(parent, a.Position, engine),
                LevelPlan.Kind.Ring => PickupBuilder.Ring(parent, a.Position, 0f, engine).GameObject,
                LevelPlan.Kind.Marker => PickupBuilder.Marker(parent, a.Position, engine).GameObject,
                LevelPlan.Kind.Injured => PickupBuilder.InjuredPerson(parent, a.Position, n, engine),
                LevelPlan.Kind.HospitalZone => PickupBuilder.HospitalZone(parent, a.Position, engine).GameObject,
                LevelPlan.Kind.HealthPickup => PickupBuilder.HealthPickup(parent, a.Position, engine).GameObject,
                LevelPlan.Kind.Hazard => PickupBuilder.Hazard(parent, a.Position, new Vector3(3f, 1.5f, 3f), engine).GameObject,
                LevelPlan.Kind.ToFight => PickupBuilder.ChangeMarker(parent, a.Position, toFight: true, engine),
                LevelPlan.Kind.ToClimb => PickupBuilder.ChangeMarker(parent, a.Position, toFight: false, engine),
                _ => Beacon(parent, a.Position, engine),
            };
            // the rig switches keep the names the rigs and the pickups recognise
            if (a.Kind is not (LevelPlan.Kind.ToFight or LevelPlan.Kind.ToClimb)) go.Name = $"{a.Kind} {n}";
            if (a.Kind == LevelPlan.Kind.HospitalZone) go.SetActive(false);   // shown by the hero's Rescue after the pickup
            built.Add((a, go));
        }
        // reveals, after every set exists
        foreach (var (a, go) in built)
        {
            if (a.Reveal == 0) continue;
            var target = SetRoot(a.Reveal);
            if (go.GetComponent<Rings>() is { } ring) { ring.Enemy = target; ring.InGameDes = Hint("InGameDes"); }
            else if (go.GetComponent<Particles>() is { } marker) { marker.GreenPoint = target; marker.InGameDes = Hint("InGameDes"); }
            else if (go.GetComponent<Hospital>() is { } zone) { zone.Enemy = target; zone.DroDes = Hint("DroDes"); }
        }
        WireRescue(built, rescuers, Hint);
    }

    /// <summary>The rescue chain on the hero's side: the group's (up to three) hospital zones, the pickup hint, the
    /// pickup markers (its beacons); each zone hides the carried person of the rig that starts active.</summary>
    static void WireRescue(List<(LevelPlan.Actor Plan, GameObject Go)> built, IReadOnlyList<Rescue> rescuers, Func<string, GameObject> hint)
    {
        if (!built.Any(b => b.Plan.Kind == LevelPlan.Kind.Injured)) return;
        var zones = built.Where(b => b.Plan.Kind == LevelPlan.Kind.HospitalZone).Select(b => b.Go).ToList();
        var beacons = built.Where(b => b.Plan.Kind == LevelPlan.Kind.Beacon).Select(b => b.Go).ToList();
        if (zones.Count > 3) Log.Warning($"mission content: {zones.Count} hospital zones in a rescue group, the hero's rescue shows three");
        if (rescuers.Count == 0) Log.Warning("mission content: a rescue group without a hero Rescue to wire; its hospital zones stay hidden");
        var pickDes = hint("PickDes");
        foreach (var r in rescuers)
        {
            r.hospital = zones.ElementAtOrDefault(0);
            r.hospital2 = zones.ElementAtOrDefault(1);
            r.hospital3 = zones.ElementAtOrDefault(2);
            r.PickDes = pickDes;
            r.Particles = beacons.ElementAtOrDefault(0);
            r.particle9 = beacons.ElementAtOrDefault(1);
            r.particle17 = beacons.ElementAtOrDefault(2);
        }
        var carried = rescuers.Count > 0 ? rescuers[0].Injured : null;
        foreach (var z in zones) z.GetComponent<Hospital>()!.Injured = carried;
    }

    static GameObject Tactical(Transform parent, LevelPlan.Actor a, Engine engine)
    {
        var go = EnemyBuilder.TacticalEnemy(parent, a.Position, a.Boss ? 90 : 45, engine: engine).GameObject;
        if (a.Boss) go.Transform.LocalScale = new Vector3(1.2f);
        return go;
    }

    /// <summary>A non-scoring light column with sparkles (no collider): a pickup marker over the way to an injured person.</summary>
    static GameObject Beacon(Transform parent, Vector3 position, Engine engine)
    {
        var go = new GameObject(engine, "Beacon");
        go.Transform.SetParent(parent, false);
        go.Transform.Position = position;
        Visual(go, new Vector3(0, 4f, 0), new Vector3(0.8f, 8f, 0.8f), "city.leaves2", "mesh:city.cylinder");
        var fx = new GameObject(engine, "Sparkles");
        fx.Transform.SetParent(go.Transform, false);
        fx.Transform.LocalRotation = MathUtil.FromEuler(new Vector3(-90f, 0, 0));
        var ps = fx.AddComponent<ParticleSystem>();
        ps.RateOverTime = 10f; ps.StartSpeed = 3f; ps.StartLifetime = 1.5f; ps.Shape = ParticleShape.Cone; ps.ConeAngle = 10f;
        ps.ShapeRadius = 0.5f; ps.StartSize = 0.3f; ps.StartColor = new Vector4(0.7f, 1f, 0.5f, 1f); ps.EndColor = new Vector4(0.3f, 1f, 0.3f, 0f);
        return go;
    }

    /// <summary>The cash object police officers of this group drop: an active prototype kept far under the city
    /// (copies of it are what the player collects).</summary>
    static GameObject CashTemplate(GameObject group)
    {
        var existing = group.Transform.Find("CashTemplate");
        if (existing != null) return existing.GameObject;
        var cash = new GameObject(group.Engine, "CashTemplate") { Tag = PickupRules.MoneyTag };
        cash.Transform.SetParent(group.Transform, false);
        cash.Transform.Position = new Vector3(0, -80f, 0);
        var t = group.Engine.Layers.NameToLayer(PickupBuilder.TriggerLayer);
        if (t >= 0) cash.Layer = t;
        var box = cash.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.6f); box.IsTrigger = true;
        Visual(cash, Vector3.Zero, new Vector3(0.8f, 0.5f, 0.8f), "city.leaves2");
        return cash;
    }

    static GameObject Visual(GameObject parent, Vector3 local, Vector3 size, string material, string mesh = "mesh:city.box")
    {
        var engine = parent.Engine;
        var v = new GameObject(engine, "Visual") { Layer = parent.Layer };
        v.Transform.SetParent(parent.Transform, false);
        v.Transform.LocalPosition = local;
        v.Transform.LocalScale = size;
        var r = v.AddComponent<MeshRenderer>();
        r.Mesh = engine.Assets.Get<Mesh>(mesh);
        r.Material = engine.Assets.Get<Material>("material:" + material);
        r.CastShadows = false;
        return v;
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
        new LevelContent().Build(Groups, row.Groups, HeroRescues());
    }

    /// <summary>The hero rigs' rescue components, the climb rig's (active at the start) first.</summary>
    static List<Rescue> HeroRescues()
    {
        var all = GameObject.FindObjectsOfType<Rescue>(true).ToList();
        all.Sort((a, b) => (a.GameObject.Name == PlayerRigBuilder.ClimbRigName ? 0 : 1).CompareTo(b.GameObject.Name == PlayerRigBuilder.ClimbRigName ? 0 : 1));
        return all;
    }
}
