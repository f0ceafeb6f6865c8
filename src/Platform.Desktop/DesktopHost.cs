using Platform.Desktop.Rendering;
using Raylib_cs;

namespace Platform.Desktop;

/// <summary>Settings of the window run.</summary>
public sealed class DesktopOptions
{
    public string Title = "Vantor Hero";
    public int Width = 1280, Height = 720;
    public bool VSync = true;
    /// <summary>Frame cap (0 = none).</summary>
    public int TargetFps = 60;
    /// <summary>Save frame <see cref="Frames"/> (or the last frame) here as PNG and exit.</summary>
    public string? ScreenshotPath;
    /// <summary>Stop after this many frames (0 = run until quit or the window closes).</summary>
    public int Frames;
    /// <summary>Use the remembered window size and fullscreen choice from the preferences.</summary>
    public bool RememberWindow = true;
    /// <summary>Install the Raylib input and audio devices (off for benchmarks).</summary>
    public bool InstallDevices = true;
    public bool Hidden;
    /// <summary>Ask for a 4x multisampled framebuffer. Off by default: on software GL (Mesa llvmpipe)
    /// it doubles the frame time of a city scene (see the README, "Performance — renderer").</summary>
    public bool Msaa4x;
}

/// <summary>
/// The desktop window host: opens a resizable Raylib window ("Vantor Hero", 1280x720 unless the
/// preferences remember another size), installs the renderer, the Raylib input and audio devices and
/// the platform services, and runs <c>engine.Frame(GetFrameTime())</c> until the game quits or the
/// window closes; then <c>engine.Shutdown()</c> (quit callbacks, preferences flushed).
/// F11 or Alt+Enter toggles borderless fullscreen; F12 saves a PNG to the pictures folder
/// (XDG pictures directory or ~/Pictures). Without a display it refuses to start (exit code 3),
/// because Raylib's window call would never return.
/// </summary>
public static class DesktopHost
{
    public const string PrefWidth = "window.width", PrefHeight = "window.height", PrefFullscreen = "window.fullscreen";

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public static int Run(Engine engine, DesktopOptions? options = null)
    {
        var o = options ?? new DesktopOptions();
        if (!HasDisplay) { engine.Log.Write(LogLevel.Error, "no display (DISPLAY is not set): the window cannot open"); return 3; }
        var renderer = Open(engine, o);
        float fixedDelta = FixedDeltaFromEnvironment(engine);
        int code = 0;
        bool shot = false;
        try
        {
            while (true)
            {
                if (Raylib.WindowShouldClose()) { engine.Log.Write(LogLevel.Info, "window closed"); break; }
                var stats = renderer.Stats;
                stats?.BeginFrame();
                HandleHotkeys(engine);
                Raylib.BeginDrawing();
                engine.Frame(fixedDelta > 0 ? fixedDelta : Raylib.GetFrameTime());
                int frame = engine.Time.FrameCount;
                bool last = o.Frames > 0 && frame >= o.Frames;
                if (o.ScreenshotPath != null && (last || (o.Frames == 0 && engine.QuitRequested))) { SaveScreenshot(engine, o.ScreenshotPath); shot = true; }
                else if (Raylib.IsKeyPressed(KeyboardKey.F12)) SaveScreenshot(engine, PicturesPath());
                stats?.Lap(FrameStats.Rest);
                Raylib.EndDrawing();
                if (stats != null && stats.EndFrame()) LogStats(engine, renderer, stats);
                if (engine.QuitRequested || last) break;
            }
            if (o.ScreenshotPath != null && !shot) engine.Log.Write(LogLevel.Warning, "screenshot not taken: the run ended before its frame");
            code = engine.ExitCode;
        }
        catch (Exception e)
        {
            engine.Log.Exception(e, "window main loop");
            code = 1;
        }
        finally
        {
            Close(engine, renderer);
        }
        return code;
    }

    /// <summary>
    /// <c>VH_FIXED_DELTA=1</c> (or a number of frames per second) advances the game by the same step every
    /// frame, whatever the frame took: the same command then draws the same frames in every run, so two
    /// builds can be compared frame for frame (frame times, screenshots). 0 (off) unless asked for.
    /// </summary>
    static float FixedDeltaFromEnvironment(Engine engine)
    {
        var v = Environment.GetEnvironmentVariable("VH_FIXED_DELTA");
        if (string.IsNullOrEmpty(v) || v == "0") return 0f;
        float fps = float.TryParse(v, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var f) && f >= 10f ? f : 60f;
        engine.Log.Write(LogLevel.Info, $"fixed frame step (VH_FIXED_DELTA): every frame advances the game by 1/{fps:0} s");
        return 1f / fps;
    }

    static void LogStats(Engine engine, DesktopRenderer r, FrameStats s)
    {
        engine.Log.Write(LogLevel.Info, $"frame time over {s.Window} frames: median {s.Median:0.00} ms, p95 {s.P95:0.00} ms, max {s.Max:0.00} ms; renderer pass median {s.RenderMedian:0.00} ms; {r.DrawCalls} draw calls, {r.Triangles} triangles; static: {r.StaticChunksDrawn} chunks, {r.StaticDraws} draws, {r.StaticTriangles} triangles; dynamic: {r.InstancedDraws} instanced draws of {r.InstancedObjects}, {r.SingleDraws} single, {r.MergedObjects} merged ({r.MergedVertices} vertices, {r.ProxyObjects} as boxes), {r.Culled} under a pixel");
        engine.Log.Write(LogLevel.Info, s.Report());
    }

    /// <summary>Opens the window and installs the back end; used by <see cref="Run"/>, benchmarks and window tests.</summary>
    public static DesktopRenderer Open(Engine engine, DesktopOptions o)
    {
        int w = o.Width, h = o.Height;
        bool fullscreen = false;
        if (o.RememberWindow)
        {
            w = Math.Clamp(engine.Prefs.GetInt(PrefWidth, w), 320, 16384);
            h = Math.Clamp(engine.Prefs.GetInt(PrefHeight, h), 200, 16384);
            fullscreen = engine.Prefs.GetInt(PrefFullscreen, 0) != 0;
        }
        if (Raylib.IsWindowReady())
        {
            // a window left open by Close(closeWindow: false): take it over rather than opening a second
            // GL context in this process (the driver does not survive being unloaded and loaded again)
            if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
            Raylib.SetWindowSize(w, h);
            Raylib.SetWindowTitle(o.Title);
            if (o.Hidden) Raylib.SetWindowState(ConfigFlags.HiddenWindow); else Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
            Raylib.EnableCursor();
        }
        else
        {
            var flags = ConfigFlags.ResizableWindow | (o.Msaa4x ? ConfigFlags.Msaa4xHint : 0);
            if (o.VSync) flags |= ConfigFlags.VSyncHint;
            if (o.Hidden) flags |= ConfigFlags.HiddenWindow;
            Raylib.SetConfigFlags(flags);
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.InitWindow(w, h, o.Title);
        }
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game (pause)
        Raylib.SetTargetFPS(Math.Max(0, o.TargetFps));
        if (fullscreen) Raylib.ToggleBorderlessWindowed();
        engine.IsHeadless = false;
        var services = new DesktopPlatformServices(engine);
        engine.Services = services;
        var renderer = new DesktopRenderer(engine, services);
        renderer.Initialise();
        engine.AddSystem(renderer);
        engine.AddSystem(new WindowSystem(o.RememberWindow));
        if (o.InstallDevices)
        {
            engine.Input.AddDevice(new RaylibInputDevice());
            try { AudioModule.Install(engine, new RaylibAudioDevice()); }
            catch (Exception e) { engine.Log.Exception(e, "opening the sound device"); }
        }
        engine.Log.Write(LogLevel.Info, $"window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} open, font {renderer.FontSource}");
        return renderer;
    }

    /// <summary>
    /// Shuts the engine down (its GPU resources are released) and closes the window, unless
    /// <paramref name="closeWindow"/> is false: then the window stays open for the next <see cref="Open"/>
    /// in this process, which takes it over. Window tests keep one window for the whole run, because
    /// opening a GL context again after closing one can crash software GL; they end with <see cref="CloseWindow"/>.
    /// </summary>
    public static void Close(Engine engine, DesktopRenderer renderer, bool closeWindow = true)
    {
        try { engine.Shutdown(); } catch (Exception e) { engine.Log.Exception(e, "shutdown"); }
        if (closeWindow) CloseWindow();
    }

    /// <summary>Closes the window if one is open.</summary>
    public static void CloseWindow()
    {
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }

    static void HandleHotkeys(Engine engine)
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && Raylib.IsKeyPressed(KeyboardKey.Enter)))
        {
            Raylib.ToggleBorderlessWindowed();
            engine.Prefs.SetInt(PrefFullscreen, Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) ? 1 : 0);
        }
    }

    /// <summary>The user's pictures folder (XDG_PICTURES_DIR from user-dirs.dirs, else ~/Pictures) and a time-stamped file name.</summary>
    public static string PicturesPath()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string dir = Path.Combine(home, "Pictures");
        try
        {
            string cfg = Path.Combine(Environment.GetEnvironmentVariable("XDG_CONFIG_HOME") is { Length: > 0 } x ? x : Path.Combine(home, ".config"), "user-dirs.dirs");
            if (File.Exists(cfg))
                foreach (var line in File.ReadLines(cfg))
                {
                    var t = line.Trim();
                    if (!t.StartsWith("XDG_PICTURES_DIR=")) continue;
                    var v = t["XDG_PICTURES_DIR=".Length..].Trim('"').Replace("$HOME", home);
                    if (v.Length > 0 && Path.IsPathRooted(v)) dir = v;
                }
        }
        catch (IOException) { }
        return Path.Combine(dir, $"VantorHero-{DateTime.Now:yyyyMMdd-HHmmss}.png");
    }

    /// <summary>Writes the current back buffer to a PNG (call after drawing, before EndDrawing).</summary>
    public static bool SaveScreenshot(Engine engine, string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            // 2D draws (the UI) sit in Raylib's batch until EndDrawing: flush it so the picture has them
            Rlgl.DrawRenderBatchActive();
            var img = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(img, full);
            Raylib.UnloadImage(img);
            if (ok) engine.Log.Write(LogLevel.Info, $"screenshot saved: {full}");
            else engine.Log.Write(LogLevel.Error, $"screenshot could not be written: {full}");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            engine.Log.Write(LogLevel.Error, $"screenshot could not be written to {path}: {e.Message}");
            return false;
        }
    }
}

/// <summary>Reports focus changes to the engine and remembers the window size.</summary>
sealed class WindowSystem : IEngineSystem
{
    readonly bool remember;
    bool focused = true;
    public WindowSystem(bool remember) => this.remember = remember;
    public int Order => -1000;

    public void BeginFrame(Engine engine)
    {
        if (!Raylib.IsWindowReady()) return;
        bool f = Raylib.IsWindowFocused();
        if (f != focused) { focused = f; engine.NotifyFocus(f); }
        if (remember && Raylib.IsWindowResized() && !Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
        {
            engine.Prefs.SetInt(DesktopHost.PrefWidth, Raylib.GetScreenWidth());
            engine.Prefs.SetInt(DesktopHost.PrefHeight, Raylib.GetScreenHeight());
        }
    }
}
