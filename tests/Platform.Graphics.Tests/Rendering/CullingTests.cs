/*
 * Checks which boxes a camera's frustum accepts and how the render registry keeps its static and
 * dynamic lists. Each test builds its own engine, attaches components to game objects and reads
 * the result back through the camera or the registry. The nested device supplies a screen size
 * when the engine polls its input.
 */
using System.Numerics;

namespace Platform.Graphics.Tests.Rendering;

public class CullingTests
{
    [Theory]
    [InlineData(0, 0, 10, true)]    // straight ahead (+Z is forward)
    [InlineData(0, 0, -10, false)]  // behind
    [InlineData(40, 0, 10, false)]  // far to the right, outside a 60° view
    [InlineData(0, 0, 2000, false)] // beyond the far plane
    [InlineData(0, 0, 0.1f, true)]  // straddles the near plane
    public void Frustum_keeps_what_the_camera_sees(float x, float y, float z, bool visible)
    {
        var engine = new Engine(0);
        var cam = new GameObject(engine, "Cam").AddComponent<Camera>();
        cam.FarClip = 1000;
        // View comes before projection because System.Numerics multiplies row vectors from the
        // left.
        var f = new Frustum(cam.ViewMatrix * cam.ProjectionMatrix);
        Assert.Equal(visible, f.Intersects(new Bounds(new Vector3(x, y, z), Vector3.One)));
    }

    [Fact]
    public void Registry_tracks_static_and_dynamic_renderers_and_sizes_cameras()
    {
        var engine = new Engine(0);
        var reg = RenderRegistry.For(engine);
        var a = new GameObject(engine, "A");
        a.AddPreparedComponent(new MeshRenderer { Mesh = MeshFactory.Box(1f), IsStatic = true });
        var b = new GameObject(engine, "B").AddComponent<MeshRenderer>();
        // Read after both renderers are registered, so the change asserted below comes from
        // deactivating A alone.
        int v = reg.StaticVersion;
        Assert.Single(reg.StaticRenderers);
        Assert.Single(reg.DynamicRenderers);
        a.SetActive(false);
        Assert.Empty(reg.StaticRenderers);
        Assert.NotEqual(v, reg.StaticVersion);
        // Setting the flag is followed by Reclassify, which moves B between lists; A is inactive,
        // so B is the single static entry.
        b.IsStatic = true; reg.Reclassify(b);
        Assert.Single(reg.StaticRenderers);

        var cam = new GameObject(engine, "Cam").AddComponent<Camera>();
        engine.Input.AddDevice(new SizeDevice());
        // The frame polls the device, and the camera then takes its pixel size from the 800x600 it
        // wrote.
        engine.Frame(0.016f);
        Assert.Equal(800, cam.PixelWidth);
        Assert.Equal(600, cam.PixelHeight);
    }

    sealed class SizeDevice : IInputDevice { public void Poll(int frame, InputState s) { s.ScreenWidth = 800; s.ScreenHeight = 600; } }
}
