using System.Numerics;

namespace Platform;

public enum CursorLockMode { None = 0, Locked = 1, Confined = 2 }

/// <summary>
/// What the renderer draws, kept up to date by the components themselves (no scene searches per
/// frame): enabled cameras, mesh renderers (static and dynamic), lines, particle systems, lights and
/// render settings; plus the system cursor request. Each frame (after late update) it gives the
/// cameras the screen size. Created on first use by <see cref="For"/>.
/// </summary>
public sealed class RenderRegistry : IEngineSystem
{
    public readonly List<Camera> Cameras = new();
    public readonly List<MeshRenderer> StaticRenderers = new();
    public readonly List<MeshRenderer> DynamicRenderers = new();
    public readonly List<LineRenderer> Lines = new();
    public readonly List<ParticleSystem> Particles = new();
    public readonly List<Light> Lights = new();
    public readonly List<RenderSettings> Settings = new();
    /// <summary>Bumped when the set of static renderers changes (the batcher rebuilds its chunks).</summary>
    public int StaticVersion { get; private set; }

    public bool CursorVisible = true;
    public CursorLockMode CursorLock = CursorLockMode.None;

    public int Order => 950;

    public static RenderRegistry For(Engine engine) => engine.GetSystem<RenderRegistry>() ?? engine.AddSystem(new RenderRegistry());

    internal void Add(Renderer r)
    {
        switch (r)
        {
            case MeshRenderer m when m.IsStatic: if (!StaticRenderers.Contains(m)) { StaticRenderers.Add(m); StaticVersion++; } break;
            case MeshRenderer m: if (!DynamicRenderers.Contains(m)) DynamicRenderers.Add(m); break;
            case LineRenderer l: if (!Lines.Contains(l)) Lines.Add(l); break;
            case ParticleSystem p: if (!Particles.Contains(p)) Particles.Add(p); break;
        }
    }

    internal void Remove(Renderer r)
    {
        switch (r)
        {
            case MeshRenderer m:
                if (StaticRenderers.Remove(m)) StaticVersion++;
                DynamicRenderers.Remove(m);
                break;
            case LineRenderer l: Lines.Remove(l); break;
            case ParticleSystem p: Particles.Remove(p); break;
        }
    }

    /// <summary>Call after switching a renderer between static and dynamic while it is enabled.</summary>
    public void Reclassify(MeshRenderer m) { Remove(m); if (m.IsActiveAndEnabled) Add(m); }

    /// <summary>The sun: the first enabled directional light, or null.</summary>
    public Light? Sun { get { foreach (var l in Lights) if (l.Type == LightType.Directional && l.IsActiveAndEnabled) return l; return null; } }
    public RenderSettings? ActiveSettings { get { foreach (var s in Settings) if (s.IsActiveAndEnabled) return s; return null; } }

    public void AfterLateUpdate(Engine engine)
    {
        int w = Math.Max(1, engine.Input.ScreenWidth), h = Math.Max(1, engine.Input.ScreenHeight);
        for (int i = 0; i < Cameras.Count; i++) { Cameras[i].PixelWidth = w; Cameras[i].PixelHeight = h; }
    }
}

/// <summary>The system cursor of the current engine (show, hide, lock). The desktop back end applies it each frame.</summary>
public static class Cursor
{
    public static bool Visible
    {
        get => Engine.CurrentOrNull is { } e ? RenderRegistry.For(e).CursorVisible : true;
        set { if (Engine.CurrentOrNull is { } e) RenderRegistry.For(e).CursorVisible = value; }
    }
    public static CursorLockMode LockState
    {
        get => Engine.CurrentOrNull is { } e ? RenderRegistry.For(e).CursorLock : CursorLockMode.None;
        set { if (Engine.CurrentOrNull is { } e) RenderRegistry.For(e).CursorLock = value; }
    }
}

/// <summary>View-frustum planes for culling (from a row-vector view-projection with depth 0..1).</summary>
public readonly struct Frustum
{
    readonly Vector4 p0, p1, p2, p3, p4, p5;
    public Frustum(in Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        p0 = c4 + c1; p1 = c4 - c1; p2 = c4 + c2; p3 = c4 - c2; p4 = c3; p5 = c4 - c3;
    }
    static bool Outside(in Vector4 p, in Bounds b)
    {
        var n = new Vector3(p.X, p.Y, p.Z);
        var c = b.Center; var e = b.Extents;
        float r = e.X * MathF.Abs(n.X) + e.Y * MathF.Abs(n.Y) + e.Z * MathF.Abs(n.Z);
        return Vector3.Dot(n, c) + p.W + r < 0;
    }
    public bool Intersects(in Bounds b)
        => !(Outside(p0, b) || Outside(p1, b) || Outside(p2, b) || Outside(p3, b) || Outside(p4, b) || Outside(p5, b));
}
