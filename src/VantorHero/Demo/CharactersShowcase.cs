/*
 * Fills a scene with rows of models and keeps them moving. Awake does all the building: it creates
 * each model through the model factories, positions it under this object with Place and, for
 * characters, attaches a ClipCycler with a list of text steps through Script. From then on the
 * attached components work alone: ClipCycler feeds its steps to the Animator on the same object,
 * DemoWheels turns car wheels, and DemoMover steers the flying hero. The script tables are matched
 * to models by index, so each table must have at least as many rows as there are models.
 */
using System.Numerics;
using Platform;

namespace VantorHero.Demo;

/// <summary>
/// The "CharactersDemo" scene's content: every procedural model in rows — the hero's colour schemes, the
/// street enemies and gangsters, the tactical enemy, police officers, pedestrians, cars with spinning wheels
/// and street props — each character driven through its controller's clips by a <see cref="ClipCycler"/>.
/// The scene file holds the camera, the light and this component; the models are built when it wakes.
/// </summary>
public sealed class CharactersShowcase : Component
{
    /// <summary>Seconds each step of a character's script lasts.</summary>
    public float StepSeconds = 2.2f;

    protected override void Awake()
    {
        var e = Engine;
        AnimationModule.Install(e);
        var ground = new GameObject(e, "Ground");
        ground.Transform.SetParent(Transform, false);
        var mr = ground.AddComponent<MeshRenderer>();
        mr.Mesh = CharacterMeshes.Named(e, "ShowcaseGround", Ground);
        mr.Material = CharacterMeshes.SharedMaterial(e);

        // row 1: the hero's schemes
        // scripts are timed so that a picture after two seconds catches each character mid-move
        (float offset, string[] steps)[] heroScripts =
        {
            (1.78f, new[] { "trigger:Punch", "float:Speed=0.15", "trigger:Kick", "float:Speed=0" }),
            (0f, new[] { "float:Speed=1", "float:Speed=2", "float:Speed=0.15", "trigger:Punch" }),
            (1.74f, new[] { "trigger:Kick", "trigger:Hit", "trigger:Punch", "float:Speed=0" }),
            (1.2f, new[] { "bool:Jump=true", "bool:Jump=false", "trigger:Punch", "wait" }),
            (0f, new[] { "play:Fly", "wait", "wait" }),
        };
        // heroScripts is read with the same index, so a sixth scheme needs a sixth script or Awake
        // fails with an index error. The row runs from x = -4.4 in steps of 2.2.
        for (int i = 0; i < CharacterModels.HeroSchemes.Length; i++)
        {
            var h = Place(CharacterModels.CreateHero(i, e), new Vector3(-4.4f + i * 2.2f, 0, 0), 180f);
            Script(h, heroScripts[i].steps, heroScripts[i].offset);
            if (i == 4)
            {
                // Lifts the fifth hero out of the row. The position is set before the mover is
                // added because DemoMover takes it as the centre of its circle; the mover also
                // replaces the yaw given by Place.
                h.Transform.LocalPosition = new Vector3(4.6f, 1.4f, 0.8f);
                var mover = h.AddComponent<DemoMover>();
                mover.Radius = 1.3f;
                mover.Sway = 0.2f;
            }
        }

        // row 2: enemies
        (float offset, string[] steps)[] enemyScripts =
        {
            (1.82f, new[] { "bool:KickPunch=true", "wait", "bool:KickPunch=false", "trigger:Hit" }),
            (0f, new[] { "bool:Run=true", "bool:Run=false", "trigger:Hit" }),
            (1.93f, new[] { "trigger:Hit", "bool:KickPunch=true", "bool:KickPunch=false" }),
            (1.15f, new[] { "bool:KickPunch=true", "wait", "bool:KickPunch=false" }),
            (0.5f, new[] { "trigger:Death", "wait", "wait", "play:Idle" }),
            (0f, new[] { "bool:Run=true", "bool:KickPunch=true", "bool:KickPunch=false", "bool:Run=false" }),
            (0.3f, new[] { "wait", "trigger:Hit", "wait" }),
            (1.8f, new[] { "trigger:Attack", "float:Speed=0.5", "trigger:KnockDown", "wait", "float:Speed=0", "trigger:Kick" }),
        };
        // Enum values come back in numeric order, so reordering the enum pairs outfits with
        // different scripts. Eight scripts cover eight outfits, from x = -7.7 to 7.7.
        var outfits = Enum.GetValues<EnemyOutfit>();
        for (int i = 0; i < outfits.Length; i++)
            Script(Place(CharacterModels.CreateEnemy(outfits[i], e), new Vector3(-7.7f + i * 2.2f, 0, 3.2f), 180f), enemyScripts[i].steps, enemyScripts[i].offset);

        // row 3: police and pedestrians
        for (int i = 0; i < CharacterModels.PoliceVariantCount; i++)
            Script(Place(CharacterModels.CreatePolice(i, e), new Vector3(-8f + i * 2f, 0, 6.4f), 180f),
                i == 0 ? new[] { "bool:KickPunch=true", "bool:KickPunch=false" } : i == 1 ? new[] { "bool:Run=true", "bool:Run=false" } : new[] { "wait", "trigger:Hit" }, i * 0.5f);
        // Every third pedestrian, beginning with the second, alternates standing and moving; the
        // others move for two steps and stand for one. Start times are 0.4 s apart so that they do
        // not change in unison.
        for (int i = 0; i < CharacterModels.PedestrianVariantCount; i++)
        {
            var p = Place(CharacterModels.CreatePedestrian(i, e), new Vector3(-1.6f + i * 1.9f, 0, 6.4f), i % 2 == 0 ? 180f : 120f);
            Script(p, i % 3 == 1 ? new[] { "float:Speed=0", "float:Speed=1" } : new[] { "float:Speed=1", "float:Speed=1", "float:Speed=0" }, i * 0.4f);
        }

        // row 4: cars and props
        var cars = Enum.GetValues<CarStyle>();
        for (int i = 0; i < cars.Length; i++)
        {
            var car = Place(VehicleModels.CreateCar(cars[i], -1, e), new Vector3(-10f + i * 5f, 0, 11f), 90f);
            car.AddComponent<DemoWheels>();
        }
        var props = Enum.GetValues<PropKind>();
        // Props line both sides in pairs: even indices go left, odd ones right. The integer
        // division i / 2 gives the pair number, which sets the depth and pushes every second pair
        // 1.3 further out. For i = 3 the pair is 1, so x = 10.8, z = 1.2 and yaw = 30.
        for (int i = 0; i < props.Length; i++)
        {
            var side = i % 2 == 0 ? -1f : 1f;
            var pr = Place(VehicleModels.CreateProp(props[i], e), new Vector3(side * (9.5f + (i / 2) % 2 * 1.3f), 0, -1f + i / 2 * 2.2f), side * 30f);
            // Overrides only the position, so the ring stands centred beyond the road but keeps
            // the yaw of its side.
            if (props[i] == PropKind.CheckpointRing) pr.Transform.LocalPosition = new Vector3(0, 0.2f, 15f);
        }
    }

    /// <summary>
    /// Returns the object it was given so that calls can be nested. Position and yaw are relative
    /// to the showcase object.
    /// </summary>
    GameObject Place(GameObject go, Vector3 position, float yaw)
    {
        go.Transform.SetParent(Transform, false);
        go.Transform.LocalPosition = position;
        go.Transform.LocalRotation = MathUtil.FromEuler(0, yaw, 0);
        return go;
    }

    /// <summary>
    /// StepSeconds is copied, so changing it on the showcase after Awake has no effect on existing
    /// cyclers. Offset has to be set before the cycler's Start, the only place that reads it.
    /// </summary>
    void Script(GameObject go, string[] steps, float offset)
    {
        var c = go.AddComponent<ClipCycler>();
        c.Steps = steps;
        c.StepSeconds = StepSeconds;
        c.Offset = offset;
    }

    static CharacterMeshBuilder Ground(CharacterMeshBuilder b)
    {
        for (int x = -8; x < 8; x++)
            for (int z = -4; z < 10; z++)
            {
                // In C# the remainder of a negative odd number is -1, so the test compares with 0:
                // x = -8, z = -3 gives -1 and the darker shade.
                int shade = (x + z) % 2 == 0 ? 0x8C9099 : 0x7E828B;
                // A 1.96 tile in a 2-unit cell leaves a thin seam, and the tile's top lies at y =
                // 0.
                b.Box(new Vector3(x * 2f + 1f, -0.05f, z * 2f + 1f), new Vector3(1.96f, 0.1f, 1.96f), CharacterMeshBuilder.Rgb(shade));
            }
        b.Box(new Vector3(0, -0.06f, 11f), new Vector3(32f, 0.1f, 6f), CharacterMeshBuilder.Rgb(0x3A3D44));        // road
        // Fifteen dashes, 1.1 long with gaps of 1.1. Their tops reach y = 0.005, just above the
        // tile tops, so the surfaces do not coincide.
        for (int i = -7; i <= 7; i++) b.Box(new Vector3(i * 2.2f, -0.005f, 11f), new Vector3(1.1f, 0.02f, 0.15f), CharacterMeshBuilder.Rgb(0xE8E0C0));
        return b;
    }
}

/// <summary>
/// Drives an animator through a list of steps, one every <see cref="StepSeconds"/>, looping:
/// "trigger:Name", "bool:Name=true", "int:Name=2", "float:Name=0.5", "play:State", "wait" or "wait:0.5" (a shorter step).
/// </summary>
public sealed class ClipCycler : Component
{
    public string[] Steps = Array.Empty<string>();
    public float StepSeconds = 2f;
    /// <summary>
    /// Seconds from Start to the first step. With 1.78 the first move is 0.22 s old when the scene
    /// has run for two seconds.
    /// </summary>
    public float Offset;
    Animator? animator;
    /// <summary>
    /// Game time at which the next step is due.
    /// </summary>
    float next;
    int index;

    protected override void Start()
    {
        animator = GetComponent<Animator>();
        next = Time.GameTime + Offset;
    }

    protected override void Update()
    {
        if (animator == null || Steps.Length == 0 || Time.GameTime < next) return;
        var step = Steps[index % Steps.Length];
        index++;
        float length = StepSeconds;
        // Splits the step at the first colon and then at the first equals sign: "float:Speed=0.15"
        // gives kind "float", name "Speed" and value "0.15". A bare "wait" has no colon, so its
        // argument is empty.
        int colon = step.IndexOf(':');
        string kind = colon < 0 ? step : step[..colon], arg = colon < 0 ? "" : step[(colon + 1)..];
        int eq = arg.IndexOf('=');
        string name = eq < 0 ? arg : arg[..eq], value = eq < 0 ? "" : arg[(eq + 1)..];
        // An unknown kind matches no case and merely lets a normal step's time pass.
        switch (kind)
        {
            case "trigger": animator.SetTrigger(name); break;
            // Only the exact text "true" sets the flag; any other value, or none, clears it.
            case "bool": animator.SetBool(name, value == "true"); break;
            case "int": animator.SetInteger(name, int.Parse(value, System.Globalization.CultureInfo.InvariantCulture)); break;
            // The invariant culture keeps "0.15" readable on machines that use a decimal comma.
            // Text that is not a number throws.
            case "float": animator.SetFloat(name, float.Parse(value, System.Globalization.CultureInfo.InvariantCulture)); break;
            case "play": animator.CrossFade(name, 0.2f); break;
            case "wait": if (arg.Length > 0) length = float.Parse(arg, System.Globalization.CultureInfo.InvariantCulture); break;
        }
        // Counts from now rather than from the previous due time, so a long frame delays the
        // script instead of firing several steps in a row.
        next = Time.GameTime + length;
    }
}

/// <summary>Spins the four wheels of a car model about their axles.</summary>
public sealed class DemoWheels : Component
{
    public float DegreesPerSecond = 360f;
    readonly List<Transform> wheels = new();
    protected override void Start()
    {
        // A wheel name that is not found is skipped, so a model with fewer wheels still works.
        foreach (var n in new[] { "WheelFL", "WheelFR", "WheelRL", "WheelRR" }) if (Transform.Find(n) is { } w) wheels.Add(w);
    }
    protected override void Update()
    {
        // Multiplying on the right turns each wheel about its own x axis, whatever its current
        // orientation. At 60 frames a second the default speed gives 6 degrees a frame.
        foreach (var w in wheels) w.LocalRotation *= MathUtil.FromEuler(DegreesPerSecond * Time.DeltaTime, 0, 0);
    }
}

/// <summary>Flies an object round a horizontal circle (heading along it, body pitched level) with a vertical sway.</summary>
public sealed class DemoMover : Component
{
    public float Radius = 1f;
    public float Sway;
    public float AngularSpeed = 1.2f;
    Vector3 centre;
    /// <summary>
    /// Taken once; later outside changes to the position are overwritten by Update.
    /// </summary>
    protected override void Start() => centre = Transform.LocalPosition;
    protected override void Update()
    {
        // Computed from total game time instead of being summed per frame, so the path does not
        // drift. At 1.2 radians a second a lap takes about 5.2 s.
        float a = Time.GameTime * AngularSpeed;
        // The sway uses twice the angle, giving two rises and falls per lap.
        Transform.LocalPosition = centre + new Vector3(MathF.Sin(a) * Radius, MathF.Sin(a * 2f) * Sway, MathF.Cos(a) * Radius);
        // At a = 0 the object is at +Z from the centre and moving towards +X, which is a yaw of 90
        // degrees.
        float heading = a * MathUtil.Rad2Deg + 90f; // tangent of the circle
        Transform.LocalRotation = MathUtil.FromEuler(90, heading, 0);
    }
}
