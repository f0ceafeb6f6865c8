using System.Numerics;
using Platform;

/// <summary>
/// Builds the player-choice scene "PlayerChoice" (build index 3): four colour schemes of the hero on a
/// spinning pedestal, left and right buttons, and buttons that choose the shown hero (stored as
/// "pLAYERuNDEX") or go back to the menu.
/// </summary>
public static class FlowPlayerChoiceBuilder
{
    static readonly (string Name, Vector4 Suit, Vector4 Cape)[] schemes =
    {
        ("CLASSIC BLUE", new(0.15f, 0.35f, 0.9f, 1f), new(0.85f, 0.12f, 0.15f, 1f)),
        ("CRIMSON NIGHT", new(0.6f, 0.08f, 0.12f, 1f), new(0.1f, 0.1f, 0.12f, 1f)),
        ("EMERALD STORM", new(0.1f, 0.55f, 0.3f, 1f), new(0.95f, 0.8f, 0.2f, 1f)),
        ("SHADOW GOLD", new(0.12f, 0.12f, 0.15f, 1f), new(0.95f, 0.7f, 0.15f, 1f)),
    };

    public static HeroCarousel Build(Engine engine)
    {
        var kit = new FlowUiKit(engine);
        var camera = kit.Root("Main Camera");
        camera.Tag = "MainCamera";
        camera.AddComponent<Camera>().FieldOfView = 40f;
        camera.Transform.LocalPosition = new Vector3(0, 2.2f, -7f);
        camera.Transform.LookAt(new Vector3(0, 1.3f, 0));
        camera.AddComponent<AudioListener>();
        var world = kit.Root("Stage");
        world.AddComponent<RenderSettings>();
        var sun = kit.Child(world.Transform, "Sun");
        sun.AddComponent<Light>();
        sun.Transform.LocalEulerAngles = new Vector3(40f, 20f, 0f);
        kit.Shape(world.Transform, "Floor", FlowShape.ShapeKind.Box, new Vector3(0, -0.25f, 0), new Vector3(30, 0.5f, 30), new Vector4(0.2f, 0.22f, 0.28f, 1f), isStatic: true);
        kit.Shape(world.Transform, "Pedestal", FlowShape.ShapeKind.Cylinder, new Vector3(0, 0.15f, 0), new Vector3(2.4f, 0.3f, 2.4f), new Vector4(0.9f, 0.6f, 0.15f, 1f), isStatic: true);

        var turntable = kit.Child(world.Transform, "Turntable", new Vector3(0, 0.3f, 0));
        turntable.AddComponent<Spinner>().DegreesPerSecond = 40f;
        var models = new GameObject[schemes.Length];
        for (int i = 0; i < schemes.Length; i++)
        {
            var (name, suit, cape) = schemes[i];
            var m = kit.Child(turntable.Transform, "Hero" + i, active: i == 0);
            kit.Shape(m.Transform, "Legs", FlowShape.ShapeKind.Box, new Vector3(0, 0.5f, 0), new Vector3(0.55f, 1f, 0.35f), suit);
            kit.Shape(m.Transform, "Torso", FlowShape.ShapeKind.Box, new Vector3(0, 1.35f, 0), new Vector3(0.8f, 0.8f, 0.45f), suit);
            kit.Shape(m.Transform, "Emblem", FlowShape.ShapeKind.Box, new Vector3(0, 1.45f, 0.24f), new Vector3(0.3f, 0.25f, 0.04f), cape);
            kit.Shape(m.Transform, "Head", FlowShape.ShapeKind.Sphere, new Vector3(0, 2.0f, 0), new Vector3(0.45f), new Vector4(0.93f, 0.76f, 0.62f, 1f));
            kit.Shape(m.Transform, "Mask", FlowShape.ShapeKind.Box, new Vector3(0, 2.03f, 0.19f), new Vector3(0.4f, 0.1f, 0.08f), suit);
            kit.Shape(m.Transform, "ArmL", FlowShape.ShapeKind.Box, new Vector3(-0.55f, 1.3f, 0), new Vector3(0.22f, 0.85f, 0.25f), suit);
            kit.Shape(m.Transform, "ArmR", FlowShape.ShapeKind.Box, new Vector3(0.55f, 1.3f, 0), new Vector3(0.22f, 0.85f, 0.25f), suit);
            kit.Shape(m.Transform, "Cape", FlowShape.ShapeKind.Box, new Vector3(0, 1.15f, -0.27f), new Vector3(0.75f, 1.3f, 0.05f), cape);
            models[i] = m;
        }

        var managerObj = kit.Root("PlayerChoice");
        var menu = managerObj.AddComponent<MenuManager>();
        var carousel = managerObj.AddComponent<HeroCarousel>();
        var volume = managerObj.AddComponent<VolumeControl>();
        volume.audioSource = kit.Audio(managerObj.Transform, "Music", kit.Sound("music"), loop: true, playOnAwake: true);
        volume.Soundaudiosource = kit.Audio(managerObj.Transform, "Sounds", null, loop: false, playOnAwake: false);
        volume.ButtonSoundAudio = kit.Sound("click");
        kit.ClickTarget = volume; kit.ClickMethod = nameof(VolumeControl.ButtonSound);
        carousel.Models = models;
        carousel.Names = schemes.Select(s => s.Name).ToArray();
        carousel.Menu = menu;

        var canvas = kit.Canvas("ChoiceCanvas");
        var root = canvas.Transform;
        kit.Title(root, "CHOOSE YOUR HERO", new Vector2(0, 460), 80);
        var nameCard = kit.Card(root, "NameCard", new Vector2(0, -300), new Vector2(600, 100), FlowUiKit.CardColor);
        carousel.NameText = kit.Label(nameCard.Transform, "HeroName", schemes[0].Name, Vector2.Zero, new Vector2(580, 90), 46, FlowUiKit.Gold, bold: true);
        kit.Button(root, "Left", "<", new Vector2(-600, 0), new Vector2(140, 180), carousel, nameof(HeroCarousel.Left), FlowUiKit.Blue, fontSize: 72);
        kit.Button(root, "Right", ">", new Vector2(600, 0), new Vector2(140, 180), carousel, nameof(HeroCarousel.Right), FlowUiKit.Blue, fontSize: 72);
        kit.Button(root, "Select", "SELECT", new Vector2(180, -440), new Vector2(320, 100), carousel, nameof(HeroCarousel.Choose), FlowUiKit.Green);
        kit.Button(root, "Back", "BACK", new Vector2(-180, -440), new Vector2(320, 100), carousel, nameof(HeroCarousel.Back), FlowUiKit.Grey);
        kit.EventSystem();
        return carousel;
    }
}
