/*
 * Builds a complete demonstration scene in code and reacts to its controls. Awake calls
 * BuildWorld, which creates camera, light, fog settings, city and moving shapes, and then BuildUI,
 * which creates the controls and attaches their listeners. The two halves meet in fields: the
 * world stores its light and render settings, and the listeners read them when a control changes.
 * Update only animates, turning the shapes that Dynamic registered and refilling the radial timer.
 * The control fields are null until Awake has run.
 */
using System.Numerics;
using Platform;
using Platform.UI;

namespace VantorHero.Demo;

/// <summary>
/// The engine's show-case scene ("Demo", <c>--scene Demo</c>): a small sunlit city block (static
/// boxes batched by the renderer), moving lit shapes, a particle fountain, a rope line and a
/// world-space caption, and a screen UI with every control — a button with a click counter, a toggle
/// that switches the fog, a slider that turns the sun, an input field, a horizontal strip of twenty
/// level buttons with its scroll bar, and a radial timer. The values the controls produce are kept
/// in public fields so scripted-input tests can read them back.
/// </summary>
public sealed class DemoScene : Component
{
    public int Clicks;
    /// <summary>
    /// Copied from the slider when the UI is built, then updated by its listener, so it is
    /// meaningful before the first drag.
    /// </summary>
    public float SliderValue;
    public string TypedName = "";
    public string SubmittedName = "";
    /// <summary>
    /// Stays 0 until a level button is clicked, then holds 1 to 20.
    /// </summary>
    public int LevelClicked;
    public float StripPosition;

    public Button? ClickButton;
    public Slider? SunSlider;
    public InputField? NameField;
    public ScrollRect? Strip;
    public Toggle? FogToggle;
    Text? clickLabel, sliderLabel, nameLabel;
    Image? timer;
    Light? sun;
    RenderSettings? settings;
    /// <summary>
    /// Filled by Dynamic for shapes created with spin set, and turned in Update.
    /// </summary>
    readonly List<Transform> spinners = new();
    Transform? cameraT;

    protected override void Awake()
    {
        BuildWorld();
        BuildUI();
    }

    // ---- 3D --------------------------------------------------------------------------------

    void BuildWorld()
    {
        var e = Engine;
        var camGo = new GameObject(e, "Main Camera") { Tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 55f; cam.FarClip = 700f; cam.NearClip = 0.3f;
        camGo.Transform.Position = new Vector3(1.5f, 6.5f, -12f);
        // Comes after the position is set, because the direction to the target depends on where
        // the camera stands.
        camGo.Transform.LookAt(new Vector3(3.5f, 3f, 12f));
        cameraT = camGo.Transform;

        var sunGo = new GameObject(e, "Sun");
        sun = sunGo.AddComponent<Light>();
        sun.Color = new Vector3(1f, 0.95f, 0.86f); sun.Intensity = 1.05f;
        // The yaw of -35 equals what the slider's listener computes for its starting value of 0.5,
        // so the light does not jump at the first touch. Change both together.
        sunGo.Transform.Rotation = MathUtil.FromEuler(48f, -35f, 0f);

        var envGo = new GameObject(e, "Render Settings");
        settings = envGo.AddComponent<RenderSettings>();
        settings.AmbientColor = new Vector3(0.46f, 0.50f, 0.58f);
        settings.FogColor = new Vector3(0.74f, 0.82f, 0.91f);
        settings.FogStart = 40f; settings.FogEnd = 320f;
        settings.SkyTopColor = new Vector3(0.28f, 0.50f, 0.86f);
        settings.SkyHorizonColor = new Vector3(0.80f, 0.87f, 0.95f);

        // ground and streets
        Static("Ground", MeshFactory.Plane(600, 600, 1), new Vector3(0, 0, 0), Vector3.One, Mat(0.47f, 0.58f, 0.42f));
        // The two streets sit at slightly different heights, 0.03 and 0.04, so that their surfaces
        // do not coincide and flicker where they cross.
        Static("Street", MeshFactory.Box(new Vector3(12, 0.1f, 600)), new Vector3(0, 0.03f, 0), Vector3.One, Mat(0.33f, 0.34f, 0.37f));
        Static("Cross street", MeshFactory.Box(new Vector3(600, 0.1f, 12)), new Vector3(0, 0.04f, 30), Vector3.One, Mat(0.33f, 0.34f, 0.37f));

        // city blocks: static boxes of varied height and colour
        var rnd = new Random(7);
        // One unit cube serves all buildings and roofs; their size comes from the object's scale.
        var box = MeshFactory.Box(1f);
        var palette = new[] { Mat(0.86f, 0.80f, 0.70f), Mat(0.72f, 0.76f, 0.82f), Mat(0.90f, 0.66f, 0.52f), Mat(0.62f, 0.68f, 0.74f), Mat(0.95f, 0.92f, 0.86f), Mat(0.56f, 0.62f, 0.70f) };
        // The fixed random seed gives the same city on every run. Skipped cells draw no random
        // numbers, so changing a skip condition, or the number or order of draws, alters the
        // buildings that follow.
        for (int gx = -7; gx <= 7; gx++)
            for (int gz = -1; gz <= 16; gz++)
            {
                // Column 0 would stand on the street that runs along z.
                if (gx == 0) continue;
                // Columns mirror about the street: gx = 1 gives x = 15, gx = 2 gives 31 and gx =
                // -2 gives -31.
                float x = MathF.Sign(gx) * (15f + (MathF.Abs(gx) - 1) * 16f), z = gz * 16f;
                // Keeps the cross street at z = 30 free. Only the row gz = 2 (z = 32) is dropped;
                // z = 16 is exactly 14 away and stays.
                if (MathF.Abs(z - 30) < 14) continue;
                // Heights run from 6 to just under 22 in the two columns nearest the street on
                // each side, and to just under 40 further out.
                float h = 6f + (float)rnd.NextDouble() * (MathF.Abs(gx) > 2 ? 34f : 16f);
                // Footprints stay below 13, so neighbours on the 16-unit grid keep a gap of at
                // least 3.
                float w = 9f + (float)rnd.NextDouble() * 4f, d = 9f + (float)rnd.NextDouble() * 4f;
                // The cube is centred on its origin, so lifting it by half its height puts its
                // base on the ground.
                Static("Building", box, new Vector3(x, h / 2, z), new Vector3(w, h, d), palette[rnd.Next(palette.Length)]);
                // The slab is 0.8 high, so a centre 0.4 above the building rests it on top.
                Static("Roof", box, new Vector3(x, h + 0.4f, z), new Vector3(w * 0.6f, 0.8f, d * 0.6f), Mat(0.42f, 0.44f, 0.48f));
            }

        // moving, lit shapes in front of the camera
        Dynamic("Sphere", MeshFactory.Sphere(1.2f), new Vector3(-2.6f, 1.4f, 8), Mat(0.90f, 0.25f, 0.22f, 0.7f), spin: true);
        Dynamic("Capsule", MeshFactory.Capsule(0.7f, 2.6f), new Vector3(0.6f, 1.3f, 8.5f), Mat(0.20f, 0.50f, 0.90f, 0.5f), spin: true);
        Dynamic("Cylinder", MeshFactory.Cylinder(0.8f, 2f), new Vector3(3.4f, 1f, 8), Mat(0.95f, 0.75f, 0.20f, 0.4f), spin: true);
        Dynamic("Cone", MeshFactory.Cone(1f, 2f), new Vector3(6.2f, 1f, 9), Mat(0.35f, 0.75f, 0.45f, 0.3f), spin: true);
        var glow = Mat(1f, 0.85f, 0.5f); glow.Emission = new Vector3(0.6f, 0.45f, 0.2f);
        Dynamic("Lamp", MeshFactory.Sphere(0.35f), new Vector3(0f, 4.2f, 9), glow, spin: false);
        var glass = new Material(new Vector4(0.55f, 0.8f, 1f, 0.45f), "glass") { Blend = BlendMode.Transparent, Smoothness = 0.9f };
        Dynamic("Glass", MeshFactory.Box(new Vector3(2.2f, 2.2f, 0.2f)), new Vector3(8.2f, 1.2f, 12), glass, spin: true);

        // particles and a rope
        var fountain = new GameObject(e, "Fountain");
        fountain.Transform.Position = new Vector3(0, 0.2f, 12);
        // Pitches the forward axis straight up so that the cone sprays upwards.
        fountain.Transform.Rotation = MathUtil.FromEuler(-90f, 0, 0);
        var ps = fountain.AddComponent<ParticleSystem>();
        // 80 particles a second living 1.4 s means about 112 alive at once.
        ps.Shape = ParticleShape.Cone; ps.ConeAngle = 12; ps.RateOverTime = 80; ps.StartSpeed = 7; ps.GravityModifier = 1; ps.StartLifetime = 1.4f;
        ps.StartSize = 0.25f; ps.EndSize = 0.05f; ps.StartColor = new Vector4(0.7f, 0.9f, 1f, 0.9f); ps.EndColor = new Vector4(0.4f, 0.7f, 1f, 0f); ps.Additive = false;
        var rope = new GameObject(e, "Rope").AddComponent<LineRenderer>();
        rope.PositionCount = 16;
        // Dividing by 15, one less than the point count, makes the last point land exactly at x =
        // 9. The half sine leaves both ends at y = 6.5 and lets the middle hang to about 4.3. A
        // different point count has to be changed in all three places.
        for (int i = 0; i < 16; i++) { float t = i / 15f; rope.SetPosition(i, new Vector3(-9 + 18 * t, 6.5f - MathF.Sin(t * MathF.PI) * 2.2f, 14)); }
        rope.Width = 0.12f; rope.StartColor = new Vector4(0.25f, 0.2f, 0.15f, 1); rope.EndColor = new Vector4(0.45f, 0.35f, 0.25f, 1);

        // a world-space caption above the sphere
        var wc = new GameObject(e, "Caption Canvas");
        wc.AddComponent<RectTransform>().SizeDelta = new Vector2(320, 90);
        var wcan = wc.AddComponent<Canvas>(); wcan.RenderMode = RenderMode.WorldSpace;
        wc.Transform.Position = new Vector3(-2.6f, 3.9f, 8);
        // Shrinks canvas units to world units: 320 by 90 becomes 3.84 by 1.08.
        wc.Transform.LocalScale = new Vector3(0.012f);
        var plate = UIFactory.CreatePanel(wc.Transform, "Plate", Vector2.Zero, new Vector2(320, 90), new Vector4(0.1f, 0.12f, 0.16f, 0.75f), 24);
        UIFactory.CreateText(plate.Transform, "Caption", "World caption", Vector2.Zero, new Vector2(300, 80), 36, TextAnchor.MiddleCenter, Vector4.One);
    }

    /// <summary>
    /// Returns a new material on each call; sharing one, as the building palette does, is up to the
    /// caller.
    /// </summary>
    static Material Mat(float r, float g, float b, float smooth = 0.15f) => new(new Vector4(r, g, b, 1), "demo") { Smoothness = smooth };

    void Static(string name, Mesh mesh, Vector3 pos, Vector3 scale, Material m)
    {
        var go = new GameObject(Engine, name);
        go.Transform.Position = pos; go.Transform.LocalScale = scale;
        // The renderer is filled in before it is attached, so the engine already sees IsStatic,
        // mesh and material when the component is added. The transform is likewise set first.
        var r = new MeshRenderer { Mesh = mesh, Material = m, IsStatic = true };
        go.AddPreparedComponent(r);
    }

    void Dynamic(string name, Mesh mesh, Vector3 pos, Material m, bool spin)
    {
        var go = new GameObject(Engine, name);
        go.Transform.Position = pos;
        var r = new MeshRenderer { Mesh = mesh, Material = m };
        go.AddPreparedComponent(r);
        if (spin) spinners.Add(go.Transform);
    }

    // ---- UI ----------------------------------------------------------------------------------

    void BuildUI()
    {
        var e = Engine;
        UIFactory.CreateEventSystem(e);
        var canvas = UIFactory.CreateCanvas(e, "Demo UI");
        var root = canvas.Transform;

        // left column panel
        var panel = UIFactory.CreatePanel(root, "Panel", Vector2.Zero, new Vector2(620, 900));
        // Replaces the position and size given at creation: the panel hangs 40 units in from the
        // top left corner and is 770 high. Its children are placed from its centre, so their y
        // must stay within 385 either way.
        UIFactory.Place(panel.RectTransform, new Vector2(40, -40), new Vector2(620, 770), new Vector2(0, 1));
        var p = panel.Transform;
        var title = UIFactory.CreateText(p, "Title", "Vantor Hero — engine demo", new Vector2(0, 335), new Vector2(560, 60), 40, TextAnchor.MiddleLeft, UIFactory.Ink);
        title.FontStyle = FontStyle.Bold;
        UIFactory.CreateText(p, "Subtitle", "Lit shapes, a batched city, particles, a rope and every UI control.", new Vector2(0, 275), new Vector2(560, 60), 24, TextAnchor.UpperLeft, new Vector4(0.35f, 0.37f, 0.42f, 1));

        ClickButton = UIFactory.CreateButton(p, "Click Button", "Click me", new Vector2(-115, 185), new Vector2(330, 84));
        clickLabel = UIFactory.CreateText(p, "Click Count", "Clicks: 0", new Vector2(175, 185), new Vector2(220, 60), 30, TextAnchor.MiddleLeft);
        // The label is created before any click can arrive, which makes the null-forgiving access
        // valid. Without engine services the count still rises and only the toast is left out.
        ClickButton.OnClick.AddListener(() => { Clicks++; clickLabel!.Value = "Clicks: " + Clicks; Engine.Services?.ShowToast("Button clicked"); });

        FogToggle = UIFactory.CreateToggle(p, "Fog Toggle", "Distance fog", new Vector2(-90, 95), true);
        FogToggle.OnValueChanged.AddListener(on => { if (settings != null) settings.Fog = on; });

        UIFactory.CreateText(p, "Slider Caption", "Sun direction", new Vector2(-150, 30), new Vector2(260, 40), 26, TextAnchor.MiddleLeft);
        sliderLabel = UIFactory.CreateText(p, "Slider Value", "0.50", new Vector2(220, 30), new Vector2(120, 40), 26, TextAnchor.MiddleRight);
        SunSlider = UIFactory.CreateSlider(p, "Sun Slider", new Vector2(0, -15), new Vector2(540, 44), 0f, 1f, 0.5f);
        // The listener below reports changes only, so the starting value is copied by hand.
        SliderValue = SunSlider.Value;
        SunSlider.OnValueChanged.AddListener(v =>
        {
            // The invariant culture keeps the decimal point, matching the initial "0.50".
            SliderValue = v; sliderLabel!.Value = v.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
            // Maps the range 0 to 1 to a yaw from -120 to 50 degrees at constant height; 0.5 gives
            // -35.
            if (sun != null) sun.Transform.Rotation = MathUtil.FromEuler(48f, -120f + v * 170f, 0f);
        });

        UIFactory.CreateText(p, "Name Caption", "Hero name", new Vector2(-150, -85), new Vector2(260, 40), 26, TextAnchor.MiddleLeft);
        NameField = UIFactory.CreateInputField(p, "Name Field", new Vector2(0, -135), new Vector2(540, 68), "Type a name...");
        nameLabel = UIFactory.CreateText(p, "Name Echo", "Submitted: —", new Vector2(0, -195), new Vector2(540, 40), 24, TextAnchor.MiddleLeft, new Vector4(0.35f, 0.37f, 0.42f, 1));
        // Follows every edit, whereas SubmittedName changes only when the text is submitted.
        NameField.OnValueChanged.AddListener(s => TypedName = s);
        NameField.OnSubmitted.AddListener(s => { SubmittedName = s; nameLabel!.Value = "Submitted: " + s; });

        var t = UIFactory.CreatePanel(p, "Timer Back", new Vector2(-200, -300), new Vector2(110, 110), new Vector4(0.85f, 0.88f, 0.93f, 1f), 60);
        // At 104 inside a backing of 110, the fill leaves a rim of 3 units visible all round.
        timer = UIFactory.CreatePanel(t.Transform, "Timer", Vector2.Zero, new Vector2(104, 104), UIFactory.Accent, 0);
        timer.Type = ImageType.Filled; timer.FillMethod = FillMethod.Radial360;
        UIFactory.CreateText(p, "Timer Caption", "A radial fill, an outlined label:", new Vector2(90, -275), new Vector2(380, 40), 22, TextAnchor.MiddleLeft);
        var outlined = UIFactory.CreateText(p, "Outlined", "MISSION 7", new Vector2(90, -320), new Vector2(380, 60), 44, TextAnchor.MiddleLeft, new Vector4(1f, 0.85f, 0.25f, 1f));
        outlined.Outline = true; outlined.FontStyle = FontStyle.Bold;

        // the level strip at the bottom
        Strip = UIFactory.CreateHorizontalScrollView(root, "Level Strip", Vector2.Zero, new Vector2(1760, 210), 20 * 210 + 20);
        UIFactory.Place(Strip.GetComponent<RectTransform>()!, new Vector2(0, 30), new Vector2(1760, 210), new Vector2(0.5f, 0));
        // The count of 20 also sets the content width of 4220 above; both must change together.
        for (int i = 0; i < 20; i++)
        {
            // A fresh variable per pass, because the listener captures it. Capturing i would make
            // every button report the loop's final value.
            int level = i + 1;
            var b = UIFactory.CreateButton(Strip.Content!.Transform, "Level " + level, level.ToString(), Vector2.Zero, new Vector2(190, 140),
                i < 6 ? new Vector4(0.18f, 0.62f, 0.38f, 1f) : new Vector4(0.55f, 0.58f, 0.64f, 1f));
            // Anchoring and pivoting at the left edge makes x count from the start of the content.
            // Buttons 190 wide every 210 leave gaps of 20; the last ends at 4200, which keeps a
            // margin of 20.
            var brt = b.RectTransform; brt.AnchorMin = brt.AnchorMax = new Vector2(0, 0.5f); brt.Pivot = new Vector2(0, 0.5f); brt.AnchoredPosition = new Vector2(20 + i * 210, 0);
            b.OnClick.AddListener(() => LevelClicked = level);
        }
        Strip.OnValueChanged.AddListener(v => StripPosition = v.X);
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        // Scaled by frame time, so a full turn takes 9 seconds at any frame rate.
        for (int i = 0; i < spinners.Count; i++) spinners[i].Rotate(new Vector3(0, 40f * dt, 0), true);
        // Fills once every 4 seconds and then restarts: at 5 s the product is 1.25 and the
        // remainder shows 0.25.
        if (timer != null) timer.FillAmount = (Time.GameTime * 0.25f) % 1f;
    }
}
