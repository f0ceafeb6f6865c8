using System.Diagnostics;
using Platform;

/// <summary>
/// Game benchmark modes (dotnet run -c Release --project bench/Game.Bench -- MODE):
///   shot V P  (window) render the city from view V ("street" or "air") and save a PNG at P
///   load DIR  write the mission scene into DIR/Scenes, then time loading it (file read, objects, navigation bake)
///   soak [--minutes M]  the autopilot plays levels 1..20 in a loop headless (Soak.cs)
///   missions [LEVELS] [--repeat R] [--no-startup]  the autopilot plays each level once in this process: load and play
///             times, game seconds per wall second, allocations per frame; then the start-up of the real command (Missions.cs)
///   city      build the city in memory: object, renderer and collider counts, build and navigation bake times
/// </summary>
public static class GameBench
{
    public static int Run(string[] args)
    {
        string mode = args.Length > 0 ? args[0] : "city";
        switch (mode)
        {
            case "city": return City();
            case "load": return Load(args.Length > 1 ? args[1] : "/tmp/vh-content");
            case "soak": return Soak.Run(args); // Soak.cs: the autopilot plays levels in a loop
            case "missions": return Missions.Run(args); // Missions.cs: every level once, load and play timed
            case "shot": return Shot(args.Length > 1 ? args[1] : "street", args.Length > 2 ? args[2] : "/tmp/city.png");
            default: Console.Error.WriteLine($"unknown mode '{mode}'"); return 2;
        }
    }

    static int City()
    {
        var engine = new Engine(1);
        PhysicsModule.Install(engine);
        var sw = Stopwatch.StartNew();
        var layout = CityLayout.Generate();
        var b = new CityBuilder(engine, layout);
        var root = b.Build();
        double build = sw.Elapsed.TotalMilliseconds;
        engine.Frame(1f / 60f);
        sw.Restart();
        var nav = NavigationSystem.Of(engine).Bake();
        double bake = sw.Elapsed.TotalMilliseconds;
        Console.WriteLine($"city: extent {layout.Extent:0} m, {layout.Buildings.Count} buildings, {b.RendererCount} static renderers, {b.ColliderCount} colliders");
        Console.WriteLine($"build {build:0} ms, navigation bake {bake:0} ms ({nav.Width}x{nav.Depth} cells of {nav.CellSize}, {nav.WalkableNodeCount} walkable)");
        return 0;
    }

    static int Shot(string view, string path)
    {
        var engine = new Engine(1);
        PhysicsModule.Install(engine);
        var layout = CityLayout.Generate();
        CityBuilder.Build(engine, layout);
        var camGo = new GameObject(engine, "Camera") { Tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.FarClip = 1500f;
        if (view == "air")
        {
            camGo.Transform.Position = new System.Numerics.Vector3(-330f, 190f, -330f);
            camGo.Transform.LookAt(new System.Numerics.Vector3(0, 10, 0));
        }
        else
        {
            var c = layout.Crossing(2, 1);
            camGo.Transform.Position = c + new System.Numerics.Vector3(2f, 1.8f, -2f);
            camGo.Transform.LookAt(layout.Crossing(5, 5) + new System.Numerics.Vector3(0, 12f, 0));
        }
        return Platform.Desktop.DesktopHost.Run(engine, new Platform.Desktop.DesktopOptions { Frames = 20, ScreenshotPath = path, RememberWindow = false, InstallDevices = false });
    }

    static int Load(string dir)
    {
        var sw = Stopwatch.StartNew();
        var json = FlowSceneFiles.GamePlayJson();
        Directory.CreateDirectory(Path.Combine(dir, "Scenes"));
        File.WriteAllText(Path.Combine(dir, "Scenes", "GamePlay.json"), json);
        Console.WriteLine($"mission scene written: {json.Length / 1024} KiB in {sw.ElapsedMilliseconds} ms");
        for (int run = 0; run < 3; run++)
        {
            var engine = new Engine(run) { IsHeadless = true };
            SceneFiles.Install(engine, dir);
            VantorHero.Host.GameModules.AddDefaults(new VantorHero.Host.HostBuilder()).InstallAll(engine, new VantorHero.Host.HostOptions { Headless = true });
            engine.Prefs.SetInt("LevelNumber", 5);
            sw.Restart();
            engine.Scenes.LoadNow("GamePlay");
            double ms = sw.Elapsed.TotalMilliseconds;
            Console.WriteLine($"load {run + 1}: {ms:0} ms ({engine.Scenes.ActiveScene.RootObjects.Count} roots)");
        }
        return 0;
    }
}
