using System.Numerics;
using Platform;

/// <summary>
/// Builds the mission's pickups, zones and ambient actors as scene objects, ready to be placed in an objective
/// group: each comes with its tag, its trigger volume on the "Trigger" layer, its component with sensible
/// fields, its minimap icon (<see cref="MinimapItem"/>) and, where the mission points the way, its off-screen
/// indicator (<see cref="IndicatorScript"/>). Positions are world positions on the ground; the caller wires the
/// cross references the level decides (revealed enemies, hints, next markers).
/// <code>
/// var cash = PickupBuilder.Cash(group.Transform, new Vector3(12, 0, 40));
/// var ring = PickupBuilder.Ring(group.Transform, new Vector3(0, 6, 80), yaw: 90);
/// ring.InGameDes = hint; ring.Enemy = enemies;
/// PickupBuilder.AttachToHero(heroRig, PickupBuilder.CollectEffect(world.Transform));
/// </code>
/// </summary>
public static class PickupBuilder
{
    public const string TriggerLayer = "Trigger";

    static readonly Vector4 CashGreen = new(0.25f, 0.8f, 0.35f, 1f);
    static readonly Vector4 MarkerCyan = new(0.2f, 0.9f, 1f, 0.55f);
    static readonly Vector4 HospitalRed = new(0.9f, 0.15f, 0.2f, 1f);
    static readonly Vector4 ZoneWhite = new(1f, 1f, 1f, 0.45f);

    // ---- scoring pickups ------------------------------------------------------------------------------

    /// <summary>A cash bundle tagged "Money" (collected by the hero's <see cref="Money"/>), with a cash icon.</summary>
    public static GameObject Cash(Transform? parent, Vector3 position, Engine? engine = null)
    {
        var go = Root(parent, "Cash", position, PickupRules.MoneyTag, engine);
        Sphere(go, 0.9f, new Vector3(0, 0.6f, 0));
        var prop = VehicleModels.CreateProp(PropKind.CashBundle, go.Engine);
        Attach(prop, go, new Vector3(0, 0.35f, 0));
        prop.Transform.LocalScale = new Vector3(1.6f);
        Icon(go, MinimapIcon.Cash);
        return go;
    }

    /// <summary>A checkpoint ring hanging at <paramref name="position"/> (its centre), facing along <paramref name="yaw"/>; with an indicator and a ring icon.</summary>
    public static Rings Ring(Transform? parent, Vector3 position, float yaw = 0f, Engine? engine = null)
    {
        var go = Root(parent, "Ring", position, "Untagged", engine);
        go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(3.2f, 3.2f, 1.2f);
        var prop = VehicleModels.CreateProp(PropKind.CheckpointRing, go.Engine);
        Attach(prop, go, new Vector3(0, -1.6f, 0));
        prop.Transform.LocalScale = new Vector3(1.6f);
        go.AddComponent<IndicatorScript>();
        Icon(go, MinimapIcon.Ring);
        return go.AddComponent<Rings>();
    }

    /// <summary>A marker: a glowing column on the ground with a particle fountain; with an indicator and a marker icon.</summary>
    public static Particles Marker(Transform? parent, Vector3 position, Engine? engine = null)
    {
        var go = Root(parent, "Marker", position, "Untagged", engine);
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(2.4f, 4f, 2.4f);
        box.Center = new Vector3(0, 2f, 0);
        Visual(go, "Column", MeshFactory.Cylinder(1.1f, 4f), MarkerCyan, new Vector3(0, 2f, 0), emissive: true);
        var fx = new GameObject(go.Engine, "Sparkles");
        fx.Transform.SetParent(go.Transform, false);
        var ps = fx.AddComponent<ParticleSystem>();
        ps.RateOverTime = 14f; ps.StartSpeed = 2.5f; ps.StartLifetime = 1.4f; ps.Shape = ParticleShape.Cone; ps.ConeAngle = 12f;
        ps.ShapeRadius = 0.8f; ps.StartSize = 0.25f; ps.StartColor = new Vector4(0.6f, 1f, 1f, 1f); ps.EndColor = new Vector4(0.2f, 0.7f, 1f, 0f);
        fx.Transform.LocalRotation = MathUtil.FromEuler(new Vector3(-90f, 0, 0));
        go.AddComponent<IndicatorScript>();
        Icon(go, MinimapIcon.Marker);
        return go.AddComponent<Particles>();
    }

    /// <summary>An injured person lying on the ground, tagged "Rescue" (picked up by the hero's <see cref="Rescue"/>); with an indicator and an injured icon.</summary>
    public static GameObject InjuredPerson(Transform? parent, Vector3 position, int variant = 0, Engine? engine = null)
    {
        var go = Root(parent, "Injured", position, PickupRules.RescueTag, engine);
        Sphere(go, 1.2f, new Vector3(0, 0.5f, 0));
        var body = StillPerson("InjuredBody", variant, go.Engine);
        Attach(body, go, new Vector3(0, 0.25f, -0.9f));
        body.Transform.LocalRotation = MathUtil.FromEuler(new Vector3(-90f, 0, 0));
        go.AddComponent<IndicatorScript>();
        Icon(go, MinimapIcon.Injured);
        return go;
    }

    /// <summary>A hospital drop-off zone (shown by <see cref="Rescue"/> after a pickup): a red-cross pad whose visual is <see cref="Hospital.hospital"/>; with a hospital icon. Its indicator is added by the zone itself.</summary>
    public static Hospital HospitalZone(Transform? parent, Vector3 position, Engine? engine = null)
    {
        var go = Root(parent, "Hospital", position, "Untagged", engine);
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(5f, 3f, 5f);
        box.Center = new Vector3(0, 1.5f, 0);
        var visual = new GameObject(go.Engine, "Zone visual");
        visual.Transform.SetParent(go.Transform, false);
        Visual(visual, "Pad", MeshFactory.Cylinder(2.5f, 0.08f), ZoneWhite, new Vector3(0, 0.05f, 0), emissive: true);
        Visual(visual, "CrossA", MeshFactory.Box(new Vector3(2.6f, 0.1f, 0.7f)), HospitalRed, new Vector3(0, 0.1f, 0), emissive: true);
        Visual(visual, "CrossB", MeshFactory.Box(new Vector3(0.7f, 0.1f, 2.6f)), HospitalRed, new Vector3(0, 0.1f, 0), emissive: true);
        Visual(visual, "Beam", MeshFactory.Cylinder(2.4f, 6f), new Vector4(1f, 0.4f, 0.4f, 0.18f), new Vector3(0, 3f, 0), emissive: true);
        visual.SetActive(false);
        Icon(go, MinimapIcon.Hospital);
        var h = go.AddComponent<Hospital>();
        h.hospital = visual;
        return h;
    }

    // ---- other zones --------------------------------------------------------------------------------------

    /// <summary>A health kit: hidden (with its icon) when the hero takes it, adding 10 hit points.</summary>
    public static Health HealthPickup(Transform? parent, Vector3 position, Engine? engine = null)
    {
        var go = Root(parent, "Health", position, "Untagged", engine);
        Sphere(go, 0.9f, new Vector3(0, 0.6f, 0));
        var prop = VehicleModels.CreateProp(PropKind.HealthKit, go.Engine);
        Attach(prop, go, new Vector3(0, 0.3f, 0));
        prop.Transform.LocalScale = new Vector3(1.8f);
        Icon(go, MinimapIcon.Health);
        var h = go.AddComponent<Health>();
        h.HealthC = go;
        return h;
    }

    /// <summary>A hazard (fire, live wire ...) of <paramref name="size"/> metres: the hero entering gets a hit reaction.</summary>
    public static TriggerEnter Hazard(Transform? parent, Vector3 position, Vector3 size, Engine? engine = null)
    {
        var go = Root(parent, "Hazard", position, "Untagged", engine);
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = size;
        box.Center = new Vector3(0, size.Y * 0.5f, 0);
        Visual(go, "Glow", MeshFactory.Box(new Vector3(size.X, 0.1f, size.Z)), new Vector4(1f, 0.35f, 0.05f, 0.8f), new Vector3(0, 0.05f, 0), emissive: true);
        var fx = new GameObject(go.Engine, "Flames");
        fx.Transform.SetParent(go.Transform, false);
        var ps = fx.AddComponent<ParticleSystem>();
        ps.RateOverTime = 30f; ps.StartSpeed = 1.5f; ps.Shape = ParticleShape.Hemisphere; ps.ShapeRadius = MathF.Max(size.X, size.Z) * 0.4f;
        ps.StartSize = 0.5f; ps.GravityModifier = -0.3f;
        return go.AddComponent<TriggerEnter>();
    }

    /// <summary>A rig-switch marker: tagged "ChangeControl", or named "ChangePlayerToFight" when <paramref name="toFight"/>.</summary>
    public static GameObject ChangeMarker(Transform? parent, Vector3 position, bool toFight, Engine? engine = null)
    {
        var go = Root(parent, toFight ? PickupRules.ChangePlayerToFightName : "ChangeControl", position, toFight ? "Untagged" : PickupRules.ChangeControlTag, engine);
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(3f, 3f, 3f);
        box.Center = new Vector3(0, 1.5f, 0);
        Visual(go, "Ring", MeshFactory.Cylinder(1.5f, 0.06f), toFight ? new Vector4(1f, 0.3f, 0.2f, 0.6f) : new Vector4(0.3f, 0.6f, 1f, 0.6f), new Vector3(0, 0.04f, 0), emissive: true);
        return go;
    }

    // ---- the hero's side --------------------------------------------------------------------------------------

    /// <summary>The collect effect for <see cref="Money.PS"/>: an inactive template object with a one-shot burst.</summary>
    public static GameObject CollectEffect(Transform? parent, Engine? engine = null)
    {
        engine ??= Engine.Current;
        var go = new GameObject(engine, "CollectEffect");
        if (parent != null) go.Transform.SetParent(parent, false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.Loop = false; ps.Duration = 0.3f; ps.RateOverTime = 0f; ps.BurstCount = 40;
        ps.StartSpeed = 4f; ps.StartLifetime = 0.8f; ps.StartSize = 0.22f; ps.GravityModifier = 0.6f;
        ps.StartColor = new Vector4(1f, 0.9f, 0.3f, 1f); ps.EndColor = new Vector4(0.3f, 1f, 0.4f, 0f);
        go.SetActive(false);
        return go;
    }

    /// <summary>The carried-person visual for <see cref="Rescue.Injured"/>: a person held across the hero's shoulders, hidden.</summary>
    public static GameObject CarriedPerson(Transform hero, int variant = 0)
    {
        var body = StillPerson("CarriedPerson", variant, hero.Engine);
        body.Transform.SetParent(hero, false);
        body.Transform.LocalPosition = new Vector3(0.8f, 1.55f, -0.05f);
        body.Transform.LocalRotation = MathUtil.FromEuler(new Vector3(0, 0, 90f));
        body.Transform.LocalScale = new Vector3(0.9f);
        body.SetActive(false);
        return body;
    }

    /// <summary>Adds the hero-side pickup components (<see cref="Money"/> with <paramref name="collectEffect"/>, <see cref="Rescue"/>) to a rig; returns the rescue component for the level's wiring.</summary>
    public static Rescue AttachToHero(GameObject rig, GameObject? collectEffect)
    {
        var money = rig.GetComponent<Money>() ?? rig.AddComponent<Money>();
        money.PS = collectEffect;
        return rig.GetComponent<Rescue>() ?? rig.AddComponent<Rescue>();
    }

    // ---- ambient actors -------------------------------------------------------------------------------------

    /// <summary>A car driving the loop <paramref name="points"/>: its four wheels are its first four children (each with a
    /// <see cref="wheelRotate"/>), a trigger in front stops it for the player and enemies.</summary>
    public static MoveObjects Car(Transform? parent, Vector3 position, Transform[] points, CarStyle style = CarStyle.Sedan, float yaw = 0f, Engine? engine = null)
    {
        engine ??= parent?.Engine ?? Engine.Current;
        var car = VehicleModels.CreateCar(style, -1, engine);
        car.Name = style + " car";
        if (parent != null) car.Transform.SetParent(parent, false);
        car.Transform.SetPositionAndRotation(position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f));
        int i = 0;
        foreach (var wheel in new[] { "WheelFL", "WheelFR", "WheelRL", "WheelRR" })
        {
            var w = car.Transform.Find(wheel);
            if (w == null) continue;
            w.SetSiblingIndex(i++);
            w.GameObject.AddComponent<wheelRotate>();
        }
        var front = car.AddComponent<BoxCollider>();
        front.IsTrigger = true;
        front.Size = new Vector3(2.2f, 2f, 3f);
        front.Center = new Vector3(0, 1f, 3.6f);
        SetLayer(car, engine);
        var agent = car.AddComponent<NavMeshAgent>();
        agent.Speed = 7f; agent.Acceleration = 6f; agent.AngularSpeed = 90f; agent.Radius = 1.1f;
        var mo = car.AddComponent<MoveObjects>();
        mo.points = points;
        return mo;
    }

    /// <summary>A pedestrian walking the loop <paramref name="points"/>.</summary>
    public static HumanAI Pedestrian(Transform? parent, Vector3 position, Transform[] points, int variant = 0, Engine? engine = null)
    {
        engine ??= parent?.Engine ?? Engine.Current;
        var go = CharacterModels.CreatePedestrian(variant, engine);
        if (parent != null) go.Transform.SetParent(parent, false);
        go.Transform.Position = position;
        var agent = go.AddComponent<NavMeshAgent>();
        agent.Speed = 1.4f; agent.Radius = 0.35f;
        var h = go.AddComponent<HumanAI>();
        h.Points = points;
        return h;
    }

    // ---- helpers -----------------------------------------------------------------------------------------------

    static GameObject Root(Transform? parent, string name, Vector3 position, string tag, Engine? engine)
    {
        engine ??= parent?.Engine ?? Engine.Current;
        var go = new GameObject(engine, name) { Tag = tag };
        if (parent != null) go.Transform.SetParent(parent, false);
        go.Transform.Position = position;
        SetLayer(go, engine);
        return go;
    }

    static void SetLayer(GameObject go, Engine engine)
    {
        int layer = engine.Layers.NameToLayer(TriggerLayer);
        if (layer >= 0) go.Layer = layer;
    }

    static void Sphere(GameObject go, float radius, Vector3 center)
    {
        var s = go.AddComponent<SphereCollider>();
        s.IsTrigger = true;
        s.Radius = radius;
        s.Center = center;
    }

    static void Attach(GameObject child, GameObject parent, Vector3 local)
    {
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = local;
    }

    static void Icon(GameObject go, MinimapIcon icon) => go.AddComponent<MinimapItem>().Icon = icon;

    static void Visual(GameObject parent, string name, Mesh mesh, Vector4 color, Vector3 local, bool emissive = false)
    {
        var go = new GameObject(parent.Engine, name);
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = local;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        var m = new Material(color, name);
        if (color.W < 1f) m.Blend = BlendMode.Transparent;
        if (emissive) { m.Unlit = true; m.Emission = new Vector3(color.X, color.Y, color.Z) * 0.5f; }
        r.Material = m;
        r.CastShadows = false;
    }

    /// <summary>A pedestrian model that does not walk (its animator off).</summary>
    static GameObject StillPerson(string name, int variant, Engine engine)
    {
        var body = CharacterModels.CreatePedestrian(variant, engine);
        body.Name = name;
        foreach (var a in body.GetComponentsInChildren<Animator>(true)) a.Enabled = false;
        return body;
    }
}
