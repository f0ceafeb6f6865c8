/*
 * Assembles the mission scene in code and stores references to its parts in the fields of one
 * GamePlay controller. Build creates the controller first, then the world, the rigs, the empty
 * spawn points and the inactive objective groups, then the HUD, whose buttons are wired to
 * controller methods by name. Only then does it pack the results into a GamePlaySceneContext and
 * hand that to the content classes in list order, so they find a finished skeleton to fill.
 * FlowPlaceholderWorld is one such class: it adds simple scenery and places the spawn points.
 */
using System.Numerics;
using Platform;
using Platform.UI;

/// <summary>What the mission scene's builder hands to the classes that add the world and its actors.</summary>
public sealed class GamePlaySceneContext
{
    /// <summary>
    /// The same kit instance Build used, so content inherits the click target and method already
    /// set on it.
    /// </summary>
    public required FlowUiKit Kit { get; init; }
    public required GamePlay Game { get; init; }
    /// <summary>Root of the 3D world (ground, city).</summary>
    public required GameObject World { get; init; }
    /// <summary>The objective groups L1..L20 (index 0 is L1), inactive; actors go inside them.</summary>
    public required GameObject[] Groups { get; init; }
    /// <summary>The spawn points (at least 19), placed by the world content.</summary>
    public required GameObject[] Spawns { get; init; }
    /// <summary>
    /// The fight rig. The climb rig has no property here; content reaches it through Game.Player2.
    /// </summary>
    public required GameObject Player { get; init; }
}

/// <summary>Adds content (the city, the actors of the twenty missions) to the mission scene being built.</summary>
public interface IGamePlayContent
{
    /// <summary>
    /// Called once per build, after the HUD and event system exist. The groups are still inactive
    /// at that point, so enemies parented to them wait for their group to be activated.
    /// </summary>
    void Add(GamePlaySceneContext scene);
}

/// <summary>
/// Builds the mission scene "GamePlay": the controller with its audio, a light, the player rigs and their
/// camera (<see cref="PlayerRigBuilder"/>), 19 spawn points, the empty objective groups L1..L20, and
/// the HUD with every panel. World and actors come from <see cref="IGamePlayContent"/> classes
/// (<see cref="FlowPlaceholderWorld"/> until the city exists). Run through <see cref="FlowSceneFiles"/>.
/// </summary>
public static class FlowGamePlayBuilder
{
    /// <summary>
    /// Sizes the array that Build creates. Content should loop over Spawns.Length, as
    /// FlowPlaceholderWorld does, so that a change here carries through.
    /// </summary>
    public const int SpawnCount = 19;

    /// <summary>
    /// Returns the controller, from which a caller can reach the panels, rigs and groups. The
    /// content list may be empty; the spawn points then all stay where they were created.
    /// </summary>
    public static GamePlay Build(Engine engine, IReadOnlyList<IGamePlayContent> content)
    {
        var kit = new FlowUiKit(engine);
        var manager = kit.Root("GameManager");
        var game = manager.AddComponent<GamePlay>();
        var ads = manager.AddComponent<AdsPlugin>();
        // Must match the name of the play screen object that BuildHud creates; here it is a plain
        // string, so renaming one does not change the other.
        game.Pnl = "GamePnl";
        // Music has its clip from the start, loops and plays on awake. The second source gets no
        // clip and stays silent until code plays something through it.
        game.Gamesource = kit.Audio(manager.Transform, "Music", kit.Sound("music"), loop: true, playOnAwake: true);
        game.SoundAudioSource = kit.Audio(manager.Transform, "Sounds", null, loop: false, playOnAwake: false);
        game.Levelcomp = kit.Sound("level_complete");
        game.LevelFail = kit.Sound("level_fail");
        game.ButtonSoundClip = kit.Sound("click");
        // Set before BuildHud creates the first button, because the kit holds these as state
        // instead of taking them with each button.
        kit.ClickTarget = game; kit.ClickMethod = nameof(GamePlay.ButttonSound);

        // world, player, spawn points, objective groups
        var world = kit.Root("World");
        var sun = kit.Child(world.Transform, "Sun");
        sun.AddComponent<Light>().Intensity = 1.1f;
        sun.Transform.LocalEulerAngles = new Vector3(50f, -30f, 0f);
        world.AddComponent<RenderSettings>();

        // the hero's fight rig "Player", climb/run rig "Player2" (active at start) and the orbit camera
        var rigs = PlayerRigBuilder.BuildAll(engine, Vector3.Zero, Quaternion.Identity, scheme: 0);
        var player = rigs.FightRig;
        game.Player = player;
        // Read from the fight rig, whose HealthSystem takes the damage that PlayerCombat.Hit
        // receives.
        game.PlayerHealth = player.GetComponent<HealthSystem>();
        game.Player2 = rigs.ClimbRig;
        // cash and rescue pickups on both rigs (the level content wires each Rescue's hospitals and markers)
        var collectEffect = PickupBuilder.CollectEffect(world.Transform);
        // Both rigs share one collect effect, but each gets its own carried person, parented to
        // that rig so it moves with it.
        foreach (var rig in new[] { rigs.ClimbRig, rigs.FightRig })
            PickupBuilder.AttachToHero(rig, collectEffect).Injured = PickupBuilder.CarriedPerson(rig.Transform);

        var points = kit.Root("PlayerPoints");
        var spawns = new GameObject[SpawnCount];
        // Named from zero, Spawn0 to Spawn18, unlike the groups, which count from L1. No position
        // is set here; the world content does that.
        for (int i = 0; i < SpawnCount; i++) spawns[i] = kit.Child(points.Transform, "Spawn" + i);
        game.PlayerPoints = spawns;

        var objectives = kit.Root("Objectives");
        var groups = new GameObject[20];
        // Index and name differ by one: groups[0] is "L1" and groups[19] is "L20". They start
        // inactive so that actors added later do not start before their mission.
        for (int i = 0; i < 20; i++) groups[i] = kit.Child(objectives.Transform, "L" + (i + 1), active: false);
        // The controller has one field per group instead of an array, so the array is spread over
        // them by hand.
        AssignGroups(game, groups);

        var hud = BuildHud(kit, game, ads);
        kit.EventSystem();

        var ctx = new GamePlaySceneContext { Kit = kit, Game = game, World = world, Groups = groups, Spawns = spawns, Player = player };
        // Runs last because content relies on the complete context. Every class gets the same
        // object, so a later one sees what earlier ones placed, and an exception from one ends the
        // build.
        foreach (var c in content) c.Add(ctx);
        _ = hud;
        return game;
    }

    /// <summary>
    /// Needs at least 20 entries; a shorter array throws an index error. Entry n goes to field
    /// L(n+1), for example l[9] to L10.
    /// </summary>
    static void AssignGroups(GamePlay g, GameObject[] l)
    {
        g.L1 = l[0]; g.L2 = l[1]; g.L3 = l[2]; g.L4 = l[3]; g.L5 = l[4]; g.L6 = l[5]; g.L7 = l[6]; g.L8 = l[7]; g.L9 = l[8]; g.L10 = l[9];
        g.L11 = l[10]; g.L12 = l[11]; g.L13 = l[12]; g.L14 = l[13]; g.L15 = l[14]; g.L16 = l[15]; g.L17 = l[16]; g.L18 = l[17]; g.L19 = l[18]; g.L20 = l[19];
    }

    /// <summary>
    /// Builds each screen and stores in the controller the parts it has fields for. The controller
    /// and the ads component must already exist, since buttons are bound to them as they are made.
    /// </summary>
    static Canvas BuildHud(FlowUiKit kit, GamePlay game, AdsPlugin ads)
    {
        var canvas = kit.Canvas("HUD");
        var root = canvas.Transform;

        // ---- the play screen --------------------------------------------------------------------
        var gamePnl = kit.Child(root, "GamePnl");
        gamePnl.AddComponent<RectTransform>().Stretch();
        game.GamePnl = gamePnl;
        var g = gamePnl.Transform;

        var timerBack = UIFactory.CreatePanel(g, "TimerBack", new Vector2(0, 480), new Vector2(300, 90), FlowUiKit.PanelColor, 45f);
        // The backing is decoration with the same place and size as the text, so it is kept from
        // catching pointer input.
        timerBack.RaycastTarget = false;
        game.TimerText = kit.Label(g, "TimerText", " 00 : 00", new Vector2(0, 480), new Vector2(300, 90), 56, FlowUiKit.Gold, bold: true);

        kit.Label(g, "HealthLabel", "HEALTH", new Vector2(-820, 500), new Vector2(200, 40), 28, align: TextAnchor.MiddleLeft, bold: true);
        // The range is fixed at 0 to 100, which fits HealthSystem's default maximum but is not
        // read from it. A rig with another maximum needs this range changed too. Interactable is
        // off because the bar only displays.
        var health = UIFactory.CreateSlider(g, "HealthBar", new Vector2(-660, 460), new Vector2(520, 40), 0f, 100f, 100f);
        health.Interactable = false;
        // The slider's parts are found by object name, inactive ones included. If the factory
        // named them differently, the bar would keep its default look without any error. The
        // handle is hidden since nobody drags this bar.
        foreach (var img in health.GameObject.GetComponentsInChildren<Image>(true))
        {
            if (img.GameObject.Name == "Fill") img.Color = FlowUiKit.Red;
            if (img.GameObject.Name == "Handle") img.GameObject.SetActive(false);
        }
        game.sliderH = health;

        var score = kit.Label(g, "ScoreText", "SCORE 0 / 0", new Vector2(450, 480), new Vector2(420, 70), 40, bold: true);
        gamePnl.AddComponent<ScoreLabel>().Label = score;

        kit.Button(g, "PauseButton", "II", new Vector2(890, 480), new Vector2(100, 100), game, nameof(GamePlay.pause), FlowUiKit.Grey, fontSize: 40);

        // minimap
        var map = kit.Card(g, "Map", new Vector2(800, 300), new Vector2(260, 260), new Vector4(0.1f, 0.2f, 0.16f, 0.9f));
        kit.Label(map.Transform, "MapLabel", "MAP", new Vector2(0, 100), new Vector2(200, 40), 26, bold: true);
        map.GameObject.AddComponent<Minimap>();
        game.Map = map.GameObject;
        // off-screen indicators, drawn on the play screen behind its controls
        game.GameObject.AddComponent<OffScreenIndicator>().Layer = gamePnl.GetComponent<RectTransform>();

        // joystick area and control buttons
        var stick = UIFactory.CreatePanel(g, "JoystickArea", new Vector2(-720, -330), new Vector2(280, 280), new Vector4(1, 1, 1, 0.18f), 140f);
        UIFactory.CreatePanel(stick.Transform, "Knob", Vector2.Zero, new Vector2(120, 120), new Vector4(1, 1, 1, 0.45f), 60f);
        kit.Label(stick.Transform, "Hint", "MOVE", new Vector2(0, -170), new Vector2(200, 40), 26);

        // Null target and empty method name mean no controller method is bound to the press here.
        // Punch, Kick and Run, like Jump below, share their names with the input buttons
        // PlayerCombat reads.
        Button Round(string name, string label, Vector2 pos, Vector4 color) => kit.Button(g, name, label, pos, new Vector2(170, 170), null, "", color, fontSize: 32);
        game.Punch = Round("Punch", "PUNCH", new Vector2(560, -430), FlowUiKit.Red).GameObject;
        game.Kick = Round("Kick", "KICK", new Vector2(780, -430), FlowUiKit.Accent).GameObject;
        game.Run = Round("Run", "RUN", new Vector2(780, -220), FlowUiKit.Green).GameObject;
        game.Fly = Round("Fly", "FLY", new Vector2(560, -220), FlowUiKit.Blue).GameObject;
        // Half of the 170 button size, which turns the square buttons into circles.
        foreach (var b in new[] { game.Punch, game.Kick, game.Run, game.Fly }) b.GetComponent<Image>()!.CornerRadius = 85f;
        var flyDes = kit.Card(g, "flyDes", new Vector2(560, -60), new Vector2(420, 90), FlowUiKit.CardColor);
        kit.Label(flyDes.Transform, "Text", "Tap FLY to take off!", Vector2.Zero, new Vector2(400, 80), 30);
        flyDes.GameObject.SetActive(false);
        game.flyDes = flyDes.GameObject;
        game.TutorialButton = kit.Button(g, "TutorialButton", "?", new Vector2(-880, 370), new Vector2(100, 100), game, nameof(GamePlay.Tutorial), FlowUiKit.Blue, fontSize: 48).GameObject;

        // The two control sets start opposite ways: fight controls hidden, run controls shown, in
        // line with the climb/run rig being the active one at start.
        var fight = kit.Child(g, "FightControls", active: false);
        fight.AddComponent<RectTransform>().Stretch();
        kit.Button(fight.Transform, "Block", "BLOCK", new Vector2(-400, -430), new Vector2(200, 110), null, "", FlowUiKit.Grey, fontSize: 32);
        var running = kit.Child(g, "RunControls");
        running.AddComponent<RectTransform>().Stretch();
        kit.Button(running.Transform, "Jump", "JUMP", new Vector2(-400, -430), new Vector2(200, 110), null, "", FlowUiKit.Grey, fontSize: 32);
        game.FightingControls = new[] { fight };
        game.RunningControls = new[] { running };

        // tutorial panel and arrows
        var tut = kit.Card(g, "TutorialPnl", new Vector2(0, 280), new Vector2(1100, 170));
        // Shifted left to leave room for the button: the text spans -520 to 340, the OK button 365
        // to 515, inside a card reaching 550.
        game.TutorialText = kit.Label(tut.Transform, "TutorialText", TutorialHelp, new Vector2(-90, 0), new Vector2(860, 150), 40);
        kit.Button(tut.Transform, "OkButton", "OK", new Vector2(440, 0), new Vector2(150, 90), game, nameof(GamePlay.ok), FlowUiKit.Green);
        tut.GameObject.SetActive(false);
        game.TutorialPnl = tut.GameObject;
        GameObject Arrow(string name, Vector2 pos, int dir) => kit.Picture(g, name, pos, new Vector2(100, 100), FlowPicture.PictureKind.Arrow, dir).GameObject;
        // Each arrow sits just outside its target. Punch spans 475 to 645, so its arrow at 405,
        // 100 wide, ends at 455. The last argument follows the side: 3 left of the target, 2
        // right, 1 below, 0 above.
        game.ArrowPunch = Arrow("ArrowPunch", new Vector2(405, -430), 3);
        game.ArrowKick = Arrow("ArrowKick", new Vector2(915, -430), 2);
        game.ArrowRun = Arrow("ArrowRun", new Vector2(915, -220), 2);
        game.ArrowFly = Arrow("ArrowFly", new Vector2(405, -220), 3);
        game.ArrowMap = Arrow("ArrowMap", new Vector2(800, 110), 1);
        game.ArrowWalk = Arrow("ArrowWalk", new Vector2(-720, -110), 0);
        // Hidden only after the controller holds the references, through which they can be shown
        // one at a time.
        foreach (var a in new[] { game.ArrowPunch, game.ArrowKick, game.ArrowRun, game.ArrowFly, game.ArrowMap, game.ArrowWalk }) a.SetActive(false);

        // ---- briefing -------------------------------------------------------------------------------
        var des = kit.Screen(root, "DesPnl", new Vector4(0, 0, 0, 0.45f));
        // below the tutorial panel, which the first run shows at the same time
        var desCard = kit.Card(des.Transform, "Card", new Vector2(0, -110), new Vector2(1200, 540));
        // The card's top edge is at -110 + 270 = 160 and the tutorial panel's bottom edge at 280 -
        // 85 = 195, so 35 units stay free. Enlarging either card uses up that gap.
        kit.Title(desCard.Transform, "MISSION BRIEFING", new Vector2(0, 190));
        game.DiscriptionText = kit.Label(desCard.Transform, "DiscriptionText", "", new Vector2(0, 15), new Vector2(1040, 230), 40);
        kit.Button(desCard.Transform, "OkButton", "START MISSION", new Vector2(0, -185), new Vector2(420, 100), game, nameof(GamePlay.Desok), FlowUiKit.Green);
        // The one screen created without active: false, so the scene opens on the briefing.
        game.DesPnl = des;

        // ---- end and pause screens -------------------------------------------------------------------
        var complete = kit.Screen(root, "CompletePnl", active: false);
        var cc = kit.Card(complete.Transform, "Card", Vector2.Zero, new Vector2(1000, 700));
        kit.Title(cc.Transform, "MISSION COMPLETE", new Vector2(0, 255), 70);
        game.TotalCashText = kit.Label(cc.Transform, "TotalCashText", "TotalCash : 0", new Vector2(0, 125), new Vector2(800, 70), 46, FlowUiKit.Gold);
        game.LevelCashText = kit.Label(cc.Transform, "LevelCashText", " LevelCash : 0", new Vector2(0, 50), new Vector2(800, 70), 40);
        var next = kit.Button(cc.Transform, "NextButton", "NEXT", new Vector2(0, -80), new Vector2(400, 100), game, nameof(GamePlay.Next), FlowUiKit.Green);
        // Adds a second call to the click that already runs GamePlay.Next, so one press does both.
        FlowUiKit.Call(next.OnClick, ads, nameof(AdsPlugin.ShowInterstitialBetweenMissions));
        game.NextButton = next.GameObject;
        EndButtons(kit, cc.Transform, game, ads, -230);

        var fail = kit.Screen(root, "FailPnl", active: false);
        var fc = kit.Card(fail.Transform, "Card", Vector2.Zero, new Vector2(1000, 560));
        kit.Title(fc.Transform, "MISSION FAILED", new Vector2(0, 190), 70).Color = new Vector4(1f, 0.45f, 0.4f, 1f);
        game.TotalfailText = kit.Label(fc.Transform, "TotalfailText", "TotalCash : 0", new Vector2(0, 60), new Vector2(800, 70), 46, FlowUiKit.Gold);
        game.Levelfailcashtext = kit.Label(fc.Transform, "Levelfailcashtext", "LevelCash : 0", new Vector2(0, -20), new Vector2(800, 70), 40);
        EndButtons(kit, fc.Transform, game, ads, -170);

        var pause = kit.Screen(root, "PausePnl", active: false);
        var pc = kit.Card(pause.Transform, "Card", Vector2.Zero, new Vector2(700, 600));
        kit.Title(pc.Transform, "PAUSED", new Vector2(0, 210), 72);
        // The pause buttons call only the controller. Restart and Menu here show no interstitial,
        // unlike the pair EndButtons makes.
        kit.Button(pc.Transform, "Resume", "RESUME", new Vector2(0, 60), new Vector2(420, 100), game, nameof(GamePlay.Resume), FlowUiKit.Green);
        kit.Button(pc.Transform, "Restart", "RESTART", new Vector2(0, -70), new Vector2(420, 100), game, nameof(GamePlay.Restart), FlowUiKit.Blue);
        kit.Button(pc.Transform, "Menu", "MAIN MENU", new Vector2(0, -200), new Vector2(420, 100), game, nameof(GamePlay.Menu), FlowUiKit.Grey);

        var rate = kit.Screen(root, "RatePnl", active: false);
        var rc = kit.Card(rate.Transform, "Card", Vector2.Zero, new Vector2(900, 480));
        kit.Title(rc.Transform, "ENJOYING VANTOR HERO?", new Vector2(0, 150), 56);
        kit.Label(rc.Transform, "Text", "Rate us on the store and help other heroes find the city!", new Vector2(0, 20), new Vector2(780, 120), 36);
        kit.Button(rc.Transform, "Rate", "RATE NOW", new Vector2(-190, -150), new Vector2(320, 100), game, nameof(GamePlay.Rate), FlowUiKit.Accent);
        kit.Button(rc.Transform, "RateNo", "NOT NOW", new Vector2(190, -150), new Vector2(320, 100), game, nameof(GamePlay.RateNo), FlowUiKit.Grey);
        game.CompletePnl = complete; game.FailPnl = fail; game.PausePnl = pause; game.RatePnl = rate;

        // Alpha 1 covers the scene completely, where the briefing's 0.45 lets it show through.
        var loading = kit.Screen(root, "LoadingPnl", new Vector4(0.03f, 0.04f, 0.08f, 1f), active: false);
        kit.Title(loading.Transform, "LOADING...", Vector2.Zero, 72);
        game.LoadingPnl = loading;
        return canvas;
    }

    /// <summary>The tutorial panel's text until the level-1 script sets its own (the panel also opens on other levels' first runs and from "?").</summary>
    public const string TutorialHelp = "Find the red dots on the map, then PUNCH and KICK!";

    /// <summary>
    /// Shared by the complete and fail screens. The y offset is passed in because the cards differ
    /// in height: -230 on the 700 card, which also holds NEXT, and -170 on the 560 card.
    /// </summary>
    static void EndButtons(FlowUiKit kit, Transform card, GamePlay game, AdsPlugin ads, float y)
    {
        var restart = kit.Button(card, "Restart", "RESTART", new Vector2(-200, y), new Vector2(340, 100), game, nameof(GamePlay.Restart), FlowUiKit.Blue);
        var menu = kit.Button(card, "Menu", "MAIN MENU", new Vector2(200, y), new Vector2(340, 100), game, nameof(GamePlay.Menu), FlowUiKit.Grey);
        FlowUiKit.Call(restart.OnClick, ads, nameof(AdsPlugin.ShowInterstitialBetweenMissions));
        FlowUiKit.Call(menu.OnClick, ads, nameof(AdsPlugin.ShowInterstitialBetweenMissions));
    }
}

/// <summary>
/// The mission world until the city exists: a ground plane, a ring of plain blocks and the 19 spawn
/// points on a circle around the centre.
/// </summary>
public sealed class FlowPlaceholderWorld : IGamePlayContent
{
    public void Add(GamePlaySceneContext s)
    {
        var kit = s.Kit;
        // A box one unit high centred at -0.5 puts the walkable surface at exactly y = 0, where
        // the blocks and spawn points stand.
        kit.Shape(s.World.Transform, "Ground", FlowShape.ShapeKind.Box, new Vector3(0, -0.5f, 0), new Vector3(400, 1, 400), new Vector4(0.33f, 0.36f, 0.33f, 1f), isStatic: true);
        // The fixed seed gives the same ring on each build. Every block draws five numbers in
        // order (radius, height, three colour parts), so adding or moving a draw changes all
        // blocks after it.
        var rng = new Random(11);
        for (int i = 0; i < 24; i++)
        {
            // Blocks stand 15 degrees apart at a radius of 60 to 90. Even the nearest corner stays
            // about 50 from the centre, well clear of the spawn circle at 25.
            float a = i / 24f * MathF.Tau, r = 60f + (float)rng.NextDouble() * 30f;
            float h = 12f + (float)rng.NextDouble() * 40f;
            var c = new Vector4(0.55f + 0.3f * (float)rng.NextDouble(), 0.55f + 0.2f * (float)rng.NextDouble(), 0.6f + 0.25f * (float)rng.NextDouble(), 1f);
            // Centred at half its height, so the base rests on the ground: a block 30 high has its
            // centre at y = 15.
            kit.Shape(s.World.Transform, "Block" + i, FlowShape.ShapeKind.Box, new Vector3(MathF.Cos(a) * r, h / 2f, MathF.Sin(a) * r), new Vector3(14, h, 14), c, isStatic: true);
        }
        for (int i = 0; i < s.Spawns.Length; i++)
        {
            // The cast avoids integer division, which would give 0 for every index and stack all
            // the points in one place.
            float a = i / (float)s.Spawns.Length * MathF.Tau;
            s.Spawns[i].Transform.LocalPosition = new Vector3(MathF.Cos(a) * 25f, 0f, MathF.Sin(a) * 25f);
            // Turns local +Z towards the centre. At i = 0 the point is at (25, 0, 0) and the yaw
            // is -90 degrees, which turns +Z to -X. In general the forward direction is (-cos a,
            // 0, -sin a), the opposite of the position.
            s.Spawns[i].Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -a - MathF.PI / 2f);
        }
    }
}
