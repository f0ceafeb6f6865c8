using System.Numerics;
using Platform;

/// <summary>
/// Builds the hero's two rigs and the camera that follows them, as scene objects of the mission scene:
/// <list type="bullet">
/// <item>the fight rig "Player" — hero model, capsule, rigid body, animator ("Hero" controller), audio source,
///       <see cref="HealthSystem"/> and <see cref="PlayerCombat"/>;</item>
/// <item>the climb/run rig "Player2" — the same body with <see cref="BasicBehaviour"/>, <see cref="MoveBehaviour"/>
///       and <see cref="FlyBehaviour"/> and its three hidden flight colliders;</item>
/// <item>"Main Camera" — a camera with <see cref="ThirdPersonOrbitCam"/> following whichever rig is active, and the
///       <see cref="OnScreenControlsBinder"/> that turns the HUD's buttons and stick into input.</item>
/// </list>
/// <see cref="BuildAll"/> also puts a <see cref="ChangeControl"/> on each rig (climb → fight, fight → climb).
/// Both rigs are tagged "Player", sit on the "Player" layer and carry two trigger hit boxes, "PunchHitBox" at the
/// right fist and "KickHitBox" at the right foot. The hit-box components of the enemy side (<see cref="PunchHitBoxComponent"/>,
/// <see cref="KickHitBoxComponent"/>) are attached by type name when they exist in the game assembly
/// (<see cref="AttachHitBoxComponents"/> is the hook). The rigs are returned active unless asked otherwise.
///
/// Tuning set here (scene values): jump impulse 6.5 × mass (about 2.1 m high), flight drag 20 (with the
/// flight acceleration 4 × 100: top speed 20 m/s, 40 m/s with Run — the 520-m city in about 26 s, 13 s boosted).
/// </summary>
public static class PlayerRigBuilder
{
    public const string FightRigName = "Player", ClimbRigName = "Player2", CameraName = "Main Camera";
    public const string PunchHitBoxName = "PunchHitBox", KickHitBoxName = "KickHitBox";
    /// <summary>Type names of the hit-box components written on the enemy side (fist: punch or kick window; foot: kick window).</summary>
    public const string PunchHitBoxComponent = "Enemyfight", KickHitBoxComponent = "PlayerKickP";
    public const float CapsuleRadius = 0.3f, CapsuleHeight = 1.85f, Mass = 70f;

    /// <summary>The built objects.</summary>
    public sealed record Rigs(GameObject FightRig, GameObject ClimbRig, ThirdPersonOrbitCam Camera);

    /// <summary>Both rigs (the fight rig hidden unless <paramref name="fightActive"/>) and the camera, at <paramref name="position"/>.</summary>
    public static Rigs BuildAll(Engine engine, Vector3 position, Quaternion rotation, int scheme = -1, bool fightActive = false)
    {
        if (scheme < 0) scheme = engine.Prefs.GetInt(ProgressKeys.PlayerIndex);
        var cam = BuildCamera(engine);
        var fight = BuildFightRig(engine, scheme, cam.Transform, active: false);
        var climb = BuildClimbRig(engine, scheme, cam.Transform, active: false);
        fight.Transform.SetPositionAndRotation(position, rotation);
        climb.Transform.SetPositionAndRotation(position, rotation);
        // switching between the rigs at the mission's markers: the climb rig goes to the fight rig, and back
        var toFight = climb.AddComponent<ChangeControl>();
        toFight.ToFightFighting = true;
        var toClimb = fight.AddComponent<ChangeControl>();
        toClimb.ToFightFighting = false;
        toFight.FightingObj = toClimb.FightingObj = new[] { fight };
        toFight.ClimbObj = toClimb.ClimbObj = new[] { climb };
        cam.targets = new[] { climb.Transform, fight.Transform };
        cam.player = climb.Transform;
        climb.SetActive(!fightActive);
        fight.SetActive(fightActive);
        return new Rigs(fight, climb, cam);
    }

    /// <summary>The main camera with the orbit camera (targets filled by the caller or <see cref="BuildAll"/>).</summary>
    public static ThirdPersonOrbitCam BuildCamera(Engine engine)
    {
        var go = new GameObject(engine, CameraName) { Tag = "MainCamera" };
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.NearClip = 0.2f;
        cam.FarClip = 900f;
        go.AddComponent<AudioListener>();
        go.AddComponent<OnScreenControlsBinder>();
        return go.AddComponent<ThirdPersonOrbitCam>();
    }

    /// <summary>The climb/run rig "Player2".</summary>
    public static GameObject BuildClimbRig(Engine engine, int scheme = 0, Transform? camera = null, bool active = true)
    {
        var root = Body(engine, ClimbRigName, scheme);
        var manager = root.AddComponent<BasicBehaviour>();
        manager.playerCamera = camera;
        var move = root.AddComponent<MoveBehaviour>();
        move.jumpHeight = 6.5f;
        move.deathColliderCenter = new Vector3(0f, CapsuleRadius, 0f);
        move.PlayerSource = root.GetComponent<AudioSource>();
        move.PunchSound = Sound(engine, "punch");
        move.KickSound = Sound(engine, "kick");
        move.DeathSound = Sound(engine, "death");
        move.HitSound = Sound(engine, "hit");
        move.JumpSound = Sound(engine, "jump");
        move.MoneySound = Sound(engine, "cash");
        move.triggerSound = Sound(engine, "checkpoint");
        var fly = root.AddComponent<FlyBehaviour>();
        fly.flyDrag = 20f;
        // flight colliders: the stretched arms ahead of the head and the shoulders (the rig lies along its up axis in flight)
        fly.flyCollider = FlightCollider(engine, root, "FlyCollider", new Vector3(0f, 2.05f, 0.05f), 0.2f);
        fly.flyCollider2 = FlightCollider(engine, root, "FlyCollider2", new Vector3(-0.32f, 1.45f, 0f), 0.18f);
        fly.flyCollider3 = FlightCollider(engine, root, "FlyCollider3", new Vector3(0.32f, 1.45f, 0f), 0.18f);
        if (active) root.SetActive(true);
        return root;
    }

    /// <summary>The fight rig "Player".</summary>
    public static GameObject BuildFightRig(Engine engine, int scheme = 0, Transform? camera = null, bool active = true)
    {
        var root = Body(engine, FightRigName, scheme);
        var health = root.AddComponent<HealthSystem>();
        health.MaxHealth = health.CurrentHealth = 100;
        var combat = root.AddComponent<PlayerCombat>();
        combat.playerCamera = camera;
        combat.PlayerSource = root.GetComponent<AudioSource>();
        combat.punchHitBox = FindDeep(root.Transform, PunchHitBoxName);
        combat.kickHitBox = FindDeep(root.Transform, KickHitBoxName);
        combat.PunchSound = Sound(engine, "punch");
        combat.KickSound = Sound(engine, "kick");
        combat.HitSound = Sound(engine, "hit");
        combat.DeathSound = Sound(engine, "death");
        combat.JumpSound = Sound(engine, "jump");
        if (active) root.SetActive(true);
        return root;
    }

    /// <summary>
    /// The hook for the enemy side's hit-box components: adds the component named <paramref name="punchComponent"/> to the
    /// fist box and <paramref name="kickComponent"/> to the foot box when those types exist in the game assembly.
    /// </summary>
    public static void AttachHitBoxComponents(GameObject punchBox, GameObject kickBox,
        string punchComponent = PunchHitBoxComponent, string kickComponent = KickHitBoxComponent)
    {
        AttachByName(punchBox, punchComponent);
        AttachByName(kickBox, kickComponent);
    }

    static void AttachByName(GameObject box, string typeName)
    {
        var type = typeof(PlayerRigBuilder).Assembly.GetType(typeName);
        if (type == null || !typeof(Component).IsAssignableFrom(type) || type.IsAbstract) return;
        if (box.GetComponent(type) == null) box.AddComponent(type);
    }

    /// <summary>A synthesised sound through the engine's asset registry ("sound:NAME"), so scene files can name it.</summary>
    static AudioClip? Sound(Engine engine, string name)
    {
        GameFlowModule.RegisterSounds(engine);
        return engine.Assets.Get<AudioClip>("sound:" + name);
    }

    // ---- the shared body ----------------------------------------------------------------------------

    /// <summary>Hero model (inactive, dressed in the stored choice by <see cref="HeroAppearance"/>), interpolated rigid body, capsule, audio source, layer and tag, hit boxes.</summary>
    static GameObject Body(Engine engine, string name, int scheme)
    {
        var root = CharacterModels.CreateHero(scheme, engine);
        root.SetActive(false);
        HeroAppearance.AddTo(root, scheme);
        root.Name = name;
        root.Tag = "Player";
        int layer = engine.Layers.NameToLayer("Player");
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = Mass;
        rb.FreezeRotation = true;
        rb.AngularDrag = 0f;
        rb.Interpolation = RigidbodyInterpolation.Interpolate;
        var cap = root.AddComponent<CapsuleCollider>();
        cap.Radius = CapsuleRadius;
        cap.Height = CapsuleHeight;
        cap.Center = new Vector3(0f, CapsuleHeight * 0.5f, 0f);
        cap.Friction = 0f;
        var src = root.AddComponent<AudioSource>();
        src.PlayOnAwake = false;
        src.SpatialBlend = 0f;

        var sk = root.GetComponent<Skeleton>() ?? root.GetComponentInChildren<Skeleton>(true);
        var hand = sk?.GetBone(HumanoidBone.RightHand) ?? root.Transform;
        var foot = sk?.GetBone(HumanoidBone.RightFoot) ?? root.Transform;
        var punch = HitBox(engine, hand, PunchHitBoxName, new Vector3(0f, -0.08f, 0.02f), 0.16f);
        var kick = HitBox(engine, foot, KickHitBoxName, new Vector3(0f, -0.04f, 0.12f), 0.18f);
        AttachHitBoxComponents(punch, kick);
        SetLayer(root.Transform, layer);
        return root;
    }

    static GameObject HitBox(Engine engine, Transform bone, string name, Vector3 local, float radius)
    {
        var go = new GameObject(engine, name);
        go.Transform.SetParent(bone, false);
        go.Transform.LocalPosition = local;
        var sc = go.AddComponent<SphereCollider>();
        sc.Radius = radius;
        sc.IsTrigger = true;
        return go;
    }

    static GameObject FlightCollider(Engine engine, GameObject root, string name, Vector3 local, float radius)
    {
        var go = new GameObject(engine, name);
        go.Transform.SetParent(root.Transform, false);
        go.Transform.LocalPosition = local;
        go.Layer = root.Layer;
        var sc = go.AddComponent<SphereCollider>();
        sc.Radius = radius;
        sc.Friction = 0f;
        go.SetActive(false);
        return go;
    }

    static void SetLayer(Transform t, int layer)
    {
        if (layer < 0) return;
        t.GameObject.Layer = layer;
        for (int i = 0; i < t.ChildCount; i++) SetLayer(t.GetChild(i), layer);
    }

    static Transform? FindDeep(Transform t, string name)
    {
        if (t.GameObject.Name == name) return t;
        for (int i = 0; i < t.ChildCount; i++) { var r = FindDeep(t.GetChild(i), name); if (r != null) return r; }
        return null;
    }
}
