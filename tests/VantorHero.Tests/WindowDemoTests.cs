/*
 * Checks the demo scene in two ways: inside the test process, with scripted input on the shared
 * window, and as a separate process that saves a screenshot and exits. The first test lays out the
 * scene, turns control rectangles into pixel positions for a script, runs past the script's end
 * and reads the results from the scene object. The second judges only the exit code and the saved
 * image. The two attributes declared here decide whether display-dependent tests run at all.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Platform;
using Platform.Desktop;
using Platform.UI;
using Raylib_cs;
using VantorHero.Demo;

namespace VantorHero.Tests;

/// <summary>A fact that needs a display (run under xvfb-run); skipped when DISPLAY is not set.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit reports a test as skipped when Skip is not null, so leaving it unset is what lets the
    /// test run.
    /// </summary>
    public WindowFactAttribute() { if (!DesktopHost.HasDisplay) Skip = "needs a display (DISPLAY is not set); run under xvfb-run"; }
}

/// <summary>A theory that needs a display (run under xvfb-run); skipped when DISPLAY is not set.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute() { if (!DesktopHost.HasDisplay) Skip = "needs a display (DISPLAY is not set); run under xvfb-run"; }
}

/// <summary>
/// The demo scene in a real window, driven by a scripted input file: a click, a slider drag, a
/// strip drag and typing, with the values read back from the scene. One class, so windows never
/// overlap (Raylib has one window per process).
/// </summary>
[Collection(SharedWindowCollection.Name)]
public class WindowDemoTests
{
    /// <summary>
    /// ScreenRect gives a corner and a size, so half the size is added: X 100 with Width 50 gives
    /// 125.
    /// </summary>
    static Vector2 Center(RectTransform rt) { var r = rt.ScreenRect; return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2); }
    /// <summary>
    /// Formats a point as the two space-separated whole numbers used in script lines; the casts
    /// drop fractions, so 12.9 becomes 12.
    /// </summary>
    static string P(Vector2 v) => string.Create(CultureInfo.InvariantCulture, $"{(int)v.X} {(int)v.Y}");

    [WindowFact]
    public void Scripted_input_drives_every_demo_control_in_the_window()
    {
        var engine = new Engine(1);
        SceneFiles.Install(engine, Path.Combine(AppContext.BaseDirectory, "Content"));
        var renderer = DesktopHost.Open(engine, new DesktopOptions { RememberWindow = false, TargetFps = 0, VSync = false });
        try
        {
            engine.Scenes.LoadNow("Demo");
            void Frame() { Raylib.BeginDrawing(); engine.Frame(1f / 60f); Raylib.EndDrawing(); }
            // Runs a few frames before any rectangle is read, since the script below fixes pixel
            // positions taken from them.
            for (int i = 0; i < 5; i++) Frame();
            var demo = engine.Scenes.FindObjectOfType<DemoScene>();
            Assert.NotNull(demo);
            Assert.Equal(Raylib.GetScreenWidth(), engine.Input.ScreenWidth);

            var slider = demo!.SunSlider!.RectTransform.ScreenRect;
            var strip = demo.Strip!.GetComponent<RectTransform>()!.ScreenRect;
            float sy = slider.Y + slider.Height / 2, stripY = strip.Y + strip.Height / 2;
            // The gestures must not overlap: the 20-frame slider drag from f + 6 is over before
            // the strip drag at f + 40, which is over before the click at f + 90 that precedes the
            // typing. The 130 frames run below leave about 30 after Enter.
            int f = engine.Time.FrameCount;
            var script = $"""
                {f + 2} click {P(Center(demo.ClickButton!.RectTransform))}
                {f + 6} drag {P(new Vector2(slider.X + slider.Width * 0.2f, sy))} {P(new Vector2(slider.X + slider.Width * 0.8f, sy))} 20
                {f + 40} drag {P(new Vector2(strip.X + strip.Width * 0.7f, stripY))} {P(new Vector2(strip.X + strip.Width * 0.7f - 600, stripY))} 20
                {f + 90} click {P(Center(demo.NameField!.RectTransform))}
                {f + 95} type Nova
                {f + 100} key tap Enter
                """;
            engine.Input.AddDevice(ScriptedInputDevice.Parse(script, "window test"));
            for (int i = 0; i < 130; i++) Frame();

            Assert.Equal(1, demo.Clicks);
            // The drag ends at 0.8 of the slider's width; the range allows for pixel truncation
            // and for how the slider maps its width to a value.
            Assert.InRange(demo.SliderValue, 0.75f, 0.85f);
            Assert.True(demo.StripPosition > 0.2f, $"strip position {demo.StripPosition}");
            Assert.Equal(0, demo.LevelClicked); // the drag over a level button did not click it
            Assert.Equal("Nova", demo.TypedName);
            Assert.Equal("Nova", demo.SubmittedName);
            Assert.True(renderer.DrawCalls > 0);
            // Runs even when an assertion throws, so the engine is closed while the shared window
            // stays open for the next test.
            Assert.True(renderer.StaticChunkCount > 0);
        }
        finally { DesktopHost.Close(engine, renderer, closeWindow: false); }
    }

    [WindowFact]
    public void Screenshot_option_saves_a_png_of_the_requested_frame_and_exits()
    {
        var dir = Directory.CreateTempSubdirectory("vh-shot");
        var png = Path.Combine(dir.FullName, "shot.png");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // ArgumentList passes each item as one argument, so paths with spaces need no quoting. The
        // preferences path lies in the temporary directory, which keeps this run's settings apart
        // from others.
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "VantorHero.dll"), "--scene", "Demo", "--frames", "10", "--screenshot", png, "--prefs", Path.Combine(dir.FullName, "prefs.json") })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Standard error is drained in the background while standard output is read to its end;
        // reading them one after the other could hang once the child filled the unread pipe.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(120_000), "the run did not end");
        Assert.Equal(0, p.ExitCode);
        Assert.True(File.Exists(png), output + err.Result);
        var bytes = File.ReadAllBytes(png);
        // A size floor and the first four bytes of the PNG signature show that an image was
        // written, without comparing its pixels.
        Assert.True(bytes.Length > 10_000);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
        dir.Delete(true);
    }
}
