using Platform;

namespace VantorHero.Host;

/// <summary>
/// Starts the game: parses the command line, sets up logging, preferences, content and modules, loads
/// the start scene and runs the main loop — the window host when a display is there and --headless is
/// absent, otherwise the headless loop. Exit codes: 0 normal, 2 bad command line, 1 start-up failure.
/// </summary>
public static class GameHost
{
    /// <summary>The window back end's entry point: runs the loop in a window and returns the exit code
    /// (null in builds without a window back end).</summary>
    public static Func<Engine, HostOptions, int>? WindowRunner = (engine, o) =>
        Platform.Desktop.DesktopHost.Run(engine, new Platform.Desktop.DesktopOptions { ScreenshotPath = o.ScreenshotPath, Frames = o.Frames });

    public static int Run(string[] args) => Run(args, new HostBuilder().AddDefaults());

    /// <summary>Starts compiling the engine's and the game's code on spare cores (the executable does this first
    /// thing, so the start scene loads and the first mission plays on compiled code); VH_WARMUP=0 switches it off.</summary>
    public static CodeWarmup? StartCodeWarmup()
    {
        if (Environment.GetEnvironmentVariable("VH_WARMUP") == "0") return null;
        return CodeWarmup.Start(new[]
        {
            typeof(Engine).Assembly, typeof(PhysicsModule).Assembly, typeof(CityAssets).Assembly,
            typeof(Plotforge.Core.PlotforgeModule).Assembly, typeof(AnimationModule).Assembly, typeof(AudioModule).Assembly,
            typeof(Jitter2.World).Assembly, typeof(Platform.Desktop.DesktopHost).Assembly, typeof(GameHost).Assembly,
        });
    }

    public static int Run(string[] args, HostBuilder modules)
    {
        HostOptions o;
        try { o = HostOptions.Parse(args); }
        catch (ArgumentException e) { Console.Error.WriteLine($"error: {e.Message}"); Console.Error.WriteLine(HostOptions.Usage); return 2; }
        if (o.Help) { Console.WriteLine(HostOptions.Usage); return 0; }

        bool hasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        bool window = !o.Headless && hasDisplay && WindowRunner != null;

        var engine = Create(o, modules, out var problem, headless: !window);
        if (engine == null) { Console.Error.WriteLine($"error: {problem}"); return 2; }
        if (!o.Headless && !hasDisplay) engine.Log.Write(LogLevel.Info, "no display found (DISPLAY is not set): running headless");
        else if (!o.Headless && WindowRunner == null) engine.Log.Write(LogLevel.Info, "window back end not available in this build: running headless");
        if (!window && o.ScreenshotPath != null) engine.Log.Write(LogLevel.Warning, "--screenshot needs a window; ignored in headless mode");

        try
        {
            if (window) return WindowRunner!(engine, o);
            using var trace = StateTrace.FromEnvironment(engine);
            int code = HeadlessLoop.Run(engine, o.Frames, o.FrameTime, trace is null ? null : trace.Frame);
            engine.Log.Write(LogLevel.Info, $"headless run ended after {engine.Time.FrameCount} frames (exit code {code})");
            return code;
        }
        catch (Exception e)
        {
            engine.Log.Exception(e, "main loop");
            try { engine.Shutdown(); } catch { }
            return 1;
        }
        finally { ConsoleSink.Shared.Flush(); }
    }

    /// <summary>Builds a ready engine (start scene loaded) from options, or returns null with a reason for bad options.</summary>
    public static Engine? Create(HostOptions o, HostBuilder modules, out string? problem, bool headless = true)
    {
        problem = null;
        var engine = new Engine(o.Seed) { IsHeadless = headless };
        foreach (var name in o.Extra.Names) engine.Options.Set(name, o.Extra.Get(name));

        // preferences and log: a file store in window mode or when a path is given; headless runs
        // without --prefs/VANTOR_PREFS use a memory store so they do not depend on (or touch) the user's data
        string? prefsPath = o.PrefsPath ?? Environment.GetEnvironmentVariable("VANTOR_PREFS");
        if (string.IsNullOrWhiteSpace(prefsPath) && !headless) prefsPath = FilePreferences.DefaultPath();
        string logDir = !string.IsNullOrWhiteSpace(prefsPath) ? Path.GetDirectoryName(Path.GetFullPath(prefsPath))! : FilePreferences.DataDirectory();
        engine.Log.AddSink(ConsoleSink.Shared);
        try { engine.Log.AddSink(new FileSink(Path.Combine(logDir, "VantorHero.log"))); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { engine.Log.Write(LogLevel.Warning, $"no log file: {e.Message}"); }
        if (!string.IsNullOrWhiteSpace(prefsPath))
        {
            try
            {
                var prefs = new FilePreferences(prefsPath, engine.Log);
                engine.Prefs = prefs;
                engine.AddSystem(prefs);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                problem = $"cannot use preferences file '{prefsPath}': {e.Message}";
                return null;
            }
        }

        SceneFiles.Install(engine, Path.Combine(AppContext.BaseDirectory, "Content"));
        modules.InstallAll(engine, o);

        if (o.InputFile != null)
        {
            try { engine.Input.AddDevice(ScriptedInputDevice.Load(o.InputFile)); }
            catch (ScriptedInputException e) { problem = e.Message; return null; }
        }

        string start = o.Scene ?? "Menu";
        if (o.Level.HasValue)
        {
            engine.Prefs.SetInt("LevelNumber", o.Level.Value);
            if (o.Scene == null) start = "GamePlay";
        }
        if (engine.Scenes.Entry(start) == null)
        {
            var known = string.Join(", ", engine.Scenes.Registry.OrderBy(e => e.BuildIndex).Select(e => $"{e.BuildIndex} {e.Name}"));
            problem = $"unknown scene '{start}' (known: {known})";
            return null;
        }
        engine.Log.Write(LogLevel.Info, $"starting scene '{start}' (seed {o.Seed}{(headless ? ", headless" : ", window")})");
        engine.Scenes.LoadNow(start); // a missing or broken file logs an error and leaves an empty scene
        return engine;
    }
}
