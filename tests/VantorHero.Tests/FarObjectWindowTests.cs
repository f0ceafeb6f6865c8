using System.Numerics;
using Platform;
using Platform.Desktop;
using Raylib_cs;
using Material = Platform.Material;
using Mesh = Platform.Mesh;

namespace VantorHero.Tests;

/// <summary>
/// Small dynamic meshes far from the camera: drawn as their box in the colours of their sides, and not
/// at all under the cull size. The thresholds are raised so a near object takes the far path, which
/// makes the result large enough to read back from the screen.
/// </summary>
[Collection(SharedWindowCollection.Name)]
public class FarObjectWindowTests
{
    /// <summary>Red, blue and other non-black pixels of a frame, and the renderer's stand-ins and left-out meshes in it.</summary>
    readonly record struct Counts(int Red, int Blue, int Other, int Boxes = 0, int Culled = 0);

    [WindowFact]
    public void A_far_mesh_draws_as_its_box_in_the_colours_of_its_sides_and_vanishes_under_the_cull_size()
    {
        var engine = new Engine(1);
        var renderer = DesktopHost.Open(engine, new DesktopOptions { RememberWindow = false, TargetFps = 0, VSync = false, InstallDevices = false });
        try
        {
            var camGo = new GameObject(engine, "Camera");
            var cam = camGo.AddComponent<Camera>();
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = new Vector4(0, 0, 0, 1);
            // above the ball, looking down at it steeply: the box's top face fills the middle of the view
            camGo.Transform.Position = new Vector3(0, 3f, -0.8f);
            camGo.Transform.LookAt(Vector3.Zero);
            // a ball whose upper half is red and lower half blue
            var ball = MeshFactory.Sphere(0.5f, 16, 8, "two-colour ball");
            ball.Colors = ball.Vertices.Select(v => v.Y >= 0 ? new Vector4(1, 0, 0, 1) : new Vector4(0, 0, 1, 1)).ToArray();
            ball.MarkChanged();
            var go = new GameObject(engine, "Ball");
            go.AddComponent<MeshRenderer>().Mesh = ball;
            go.GetComponent<MeshRenderer>()!.Material = new Material(Vector4.One, "vertex colour") { Unlit = true };

            var full = Draw(engine, renderer, proxy: 0f, cull: 0f);
            var box = Draw(engine, renderer, proxy: 1e6f, cull: 0f);
            var culled = Draw(engine, renderer, proxy: 1e6f, cull: 1e6f);

            Assert.True(full.Red > 2000, $"the ball drawn in full shows its red top ({full})");
            // the box faces outward (a wrongly wound box would be culled and leave nothing), it covers more
            // than the ball it stands for (a square around a circle), and its top face has the top's colour
            Assert.Equal(0, full.Boxes);
            Assert.Equal(1, box.Boxes);
            Assert.True(box.Red > full.Red * 1.1, $"box {box} vs ball {full}");
            Assert.True(box.Red > 4 * (box.Blue + box.Other), $"the top face is red: {box}");
            Assert.Equal(new Counts(0, 0, 0, 0, 1), culled);
        }
        finally { DesktopHost.Close(engine, renderer, closeWindow: false); }
    }

    /// <summary>Draws a few frames with the given thresholds and counts red, blue and other non-black pixels.</summary>
    static Counts Draw(Engine engine, Platform.Desktop.Rendering.DesktopRenderer renderer, float proxy, float cull)
    {
        renderer.ProxyPixels = proxy;
        renderer.CullPixels = cull;
        var counts = default(Counts);
        for (int f = 0; f < 3; f++)
        {
            Raylib.BeginDrawing();
            engine.Frame(1f / 60f);
            if (f == 2)
            {
                Rlgl.DrawRenderBatchActive();
                var img = Raylib.LoadImageFromScreen();
                int red = 0, blue = 0, other = 0;
                for (int y = 0; y < img.Height; y += 2)
                    for (int x = 0; x < img.Width; x += 2)
                    {
                        var c = Raylib.GetImageColor(img, x, y);
                        if (c.R < 20 && c.G < 20 && c.B < 20) continue;
                        if (c.R > 180 && c.G < 60 && c.B < 60) red++;
                        else if (c.B > 180 && c.R < 60 && c.G < 60) blue++;
                        else other++;
                    }
                Raylib.UnloadImage(img);
                counts = new Counts(red, blue, other, renderer.ProxyObjects, renderer.Culled);
            }
            Raylib.EndDrawing();
        }
        return counts;
    }
}
