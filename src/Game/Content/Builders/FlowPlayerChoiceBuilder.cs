/*
 * Assembles the player-choice scene in the engine it is given, using one FlowUiKit for all
 * objects. Build lays out camera and stage first, then the hero models under a spinning turntable,
 * then a manager object whose HeroCarousel receives models, names and menu, and last the canvas
 * whose buttons call that carousel. Nothing is saved here: FlowSceneFiles runs Build in a fresh
 * engine and serialises the active scene's root objects afterwards, so whatever should reach the
 * file must hang under one of the kit's roots.
 */
using System.Numerics;
using Platform;

/// <summary>
/// Builds the player-choice scene "PlayerChoice" (build index 3): the hero in each of its colour schemes (the animated model, built at load time) on a
/// spinning pedestal, left and right buttons, and buttons that choose the shown hero (stored as
/// "pLAYERuNDEX") or go back to the menu.
/// </summary>
public static class FlowPlayerChoiceBuilder
{
    /// <summary>The names of <see cref="CharacterModels.HeroSchemes"/>, in their order.</summary>
    public static readonly string[] SchemeNames = { "CLASSIC BLUE", "CRIMSON NIGHT", "MIDNIGHT VIOLET", "EMERALD STORM", "SOLAR FLARE" };

    /// <summary>
    /// Returns the carousel already wired; PlayerChoiceJson ignores it and reads the scene instead.
    /// </summary>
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

        // The turntable starts at the pedestal's top: centre 0.15 plus half of height 0.3 gives
        // 0.3. Heroes are its children, so the one Spinner turns them all.
        var turntable = kit.Child(world.Transform, "Turntable", new Vector3(0, 0.3f, 0));
        turntable.AddComponent<Spinner>().DegreesPerSecond = 40f;
        var models = new GameObject[CharacterModels.HeroSchemes.Length];
        for (int i = 0; i < models.Length; i++)
        {
            // Only hero 0 starts active, matching the SchemeNames[0] text put in the name label
            // below. Index i serves as both scheme number and position in Models, so the two must
            // stay aligned.
            var m = kit.Child(turntable.Transform, "Hero" + i, active: i == 0);
            m.AddComponent<HeroPreview>().Scheme = i;
            models[i] = m;
        }

        var managerObj = kit.Root("PlayerChoice");
        var menu = managerObj.AddComponent<MenuManager>();
        var carousel = managerObj.AddComponent<HeroCarousel>();
        var volume = managerObj.AddComponent<VolumeControl>();
        volume.audioSource = kit.Audio(managerObj.Transform, "Music", kit.Sound("music"), loop: true, playOnAwake: true);
        volume.Soundaudiosource = kit.Audio(managerObj.Transform, "Sounds", null, loop: false, playOnAwake: false);
        volume.ButtonSoundAudio = kit.Sound("click");
        // Must come before the first kit.Button call, because Button reads the click target when
        // it creates each button; buttons made earlier would get no click sound call.
        kit.ClickTarget = volume; kit.ClickMethod = nameof(VolumeControl.ButtonSound);
        carousel.Models = models;
        // Take cuts surplus names but does not pad, so a scheme added to HeroSchemes needs a name
        // in SchemeNames too.
        carousel.Names = SchemeNames.Take(models.Length).ToArray();
        carousel.Menu = menu;

        var canvas = kit.Canvas("ChoiceCanvas");
        var root = canvas.Transform;
        kit.Title(root, "CHOOSE YOUR HERO", new Vector2(0, 460), 80);
        var nameCard = kit.Card(root, "NameCard", new Vector2(0, -300), new Vector2(600, 100), FlowUiKit.CardColor);
        carousel.NameText = kit.Label(nameCard.Transform, "HeroName", SchemeNames[0], Vector2.Zero, new Vector2(580, 90), 46, FlowUiKit.Gold, bold: true);
        kit.Button(root, "Left", "<", new Vector2(-600, 0), new Vector2(140, 180), carousel, nameof(HeroCarousel.Left), FlowUiKit.Blue, fontSize: 72);
        kit.Button(root, "Right", ">", new Vector2(600, 0), new Vector2(140, 180), carousel, nameof(HeroCarousel.Right), FlowUiKit.Blue, fontSize: 72);
        kit.Button(root, "Select", "SELECT", new Vector2(180, -440), new Vector2(320, 100), carousel, nameof(HeroCarousel.Choose), FlowUiKit.Green);
        kit.Button(root, "Back", "BACK", new Vector2(-180, -440), new Vector2(320, 100), carousel, nameof(HeroCarousel.Back), FlowUiKit.Grey);
        kit.EventSystem();
        return carousel;
    }
}
