using System.Globalization;
using System.Numerics;
using Platform;
using Platform.Desktop;
using Platform.Desktop.Rendering;
using Platform.UI;
using Raylib_cs;
using VantorHero.Host;

namespace VantorHero.Tests;

/// <summary>
/// The window tests share one native window: each test opens its engine on it and closes the engine
/// with <c>DesktopHost.Close(engine, renderer, closeWindow: false)</c>; the window itself closes once,
/// after the last of them. Closing the GL context and creating another in the same process can crash
/// the software GL driver, so no test may close the window itself.
/// </summary>
[CollectionDefinition(Name)]
public sealed class SharedWindowCollection : ICollectionFixture<SharedWindow>
{
    public const string Name = "shared window";
}

public sealed class SharedWindow : IDisposable
{
    public void Dispose() => DesktopHost.CloseWindow();
}

/// <summary>A game engine with the game's modules on the shared window, driven frame by frame at 60 Hz.</summary>
public sealed class GameWindow : IDisposable
{
    public static string P(Vector2 v) => string.Create(CultureInfo.InvariantCulture, $"{(int)v.X} {(int)v.Y}");

    public static Vector2 Center(GameObject go)
    {
        var r = go.GetComponent<RectTransform>()!.ScreenRect;
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    public readonly Engine Engine;
    public readonly MemorySink Log = new();
    readonly DesktopRenderer renderer;

    public GameWindow(int seed = 7)
    {
        Engine = new Engine(seed);
        Engine.Log.AddSink(Log);
        SceneFiles.Install(Engine, Path.Combine(AppContext.BaseDirectory, "Content"));
        renderer = DesktopHost.Open(Engine, new DesktopOptions { RememberWindow = false, TargetFps = 0, VSync = false });
        Engine.IsHeadless = false;
        new HostBuilder().AddDefaults().InstallAll(Engine, new HostOptions());
        GamePlay.NextButtonClicked = false;
    }

    public void Frames(int n) { for (int i = 0; i < n; i++) { Raylib.BeginDrawing(); Engine.Frame(1f / 60f); Raylib.EndDrawing(); } }

    /// <summary>Runs one frame and saves it as a PNG before it is presented.</summary>
    public bool Screenshot(string path)
    {
        Raylib.BeginDrawing();
        Engine.Frame(1f / 60f);
        bool ok = DesktopHost.SaveScreenshot(Engine, path);
        Raylib.EndDrawing();
        return ok;
    }

    /// <summary>Clicks the centre of <paramref name="target"/> on the next frame and runs <paramref name="after"/> frames.</summary>
    public void Click(GameObject target, int after = 10)
    {
        Engine.Input.AddDevice(ScriptedInputDevice.Parse($"{Engine.Time.FrameCount + 1} click {P(Center(target))}", "window test"));
        Frames(after);
    }

    public void Drag(Vector2 from, Vector2 to, int frames, int after)
    {
        Engine.Input.AddDevice(ScriptedInputDevice.Parse($"{Engine.Time.FrameCount + 1} drag {P(from)} {P(to)} {frames}", "window test"));
        Frames(frames + after);
    }

    public string Scene => Engine.Scenes.ActiveScene?.Name ?? "";

    public void Dispose() => DesktopHost.Close(Engine, renderer, closeWindow: false);
}
