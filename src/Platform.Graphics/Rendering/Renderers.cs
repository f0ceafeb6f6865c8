using System.Numerics;

namespace Platform;

/// <summary>Base of everything the renderer draws. Raises became-visible/invisible messages on its object.</summary>
public abstract class Renderer : Component
{
    public Material? Material;
    public bool CastShadows = true;
    /// <summary>Set by the renderer each frame: inside some camera's view.</summary>
    public bool IsVisible { get; set; }
    /// <summary>The back end's frame number when a camera last saw this renderer (it derives <see cref="IsVisible"/> from it).</summary>
    public int LastVisibleFrame = -1;
    public abstract Bounds WorldBounds { get; }
    /// <summary>Draws only for cameras whose culling mask has this object's layer.</summary>
    public int LayerMask => 1 << Math.Clamp(GameObject.Layer, 0, 31);
    protected override void OnEnable() => RenderRegistry.For(Engine).Add(this);
    protected override void OnDisable() => RenderRegistry.For(Engine).Remove(this);
}

/// <summary>Draws a mesh at its object's transform.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh;
    /// <summary>Static renderers never move; the renderer merges them into batched chunks (set it before
    /// the renderer is enabled, or call <see cref="RenderRegistry.Reclassify"/>). A static renderer's mesh,
    /// material colour and transform are baked when the chunks are built; moving it rebuilds them.</summary>
    public bool IsStatic;
    public override Bounds WorldBounds => Mesh == null ? new Bounds(Transform.Position, Vector3.Zero) : Mesh.Bounds.Transformed(Transform.LocalToWorld);
}

public enum CameraProjection { Perspective = 0, Orthographic = 1 }
public enum CameraClearFlags { Skybox = 1, SolidColor = 2, Depth = 3, Nothing = 4 }

/// <summary>A view into the world. The one tagged "MainCamera" (or the first enabled) is the main camera.</summary>
public sealed class Camera : Component
{
    public CameraProjection Projection = CameraProjection.Perspective;
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    public float OrthographicSize = 5f;
    public float NearClip = 0.3f;
    public float FarClip = 1000f;
    /// <summary>Layers drawn by this camera (bit per layer).</summary>
    public int CullingMask = -1;
    public Vector4 BackgroundColor = new(0.55f, 0.72f, 0.92f, 1f);
    /// <summary>Skybox draws the gradient sky of the render settings; solid colour clears with <see cref="BackgroundColor"/>.</summary>
    public CameraClearFlags ClearFlags = CameraClearFlags.Skybox;
    /// <summary>Lower depth draws first.</summary>
    public float Depth;
    /// <summary>Viewport rectangle in 0..1 of the screen (x, y from top-left, width, height).</summary>
    public Vector4 Viewport = new(0, 0, 1, 1);
    public int PixelWidth { get; set; } = 1280;
    public int PixelHeight { get; set; } = 720;

    protected override void OnEnable() { var r = RenderRegistry.For(Engine).Cameras; if (!r.Contains(this)) r.Add(this); }
    protected override void OnDisable() => RenderRegistry.For(Engine).Cameras.Remove(this);

    public float Aspect => PixelHeight > 0 ? (float)PixelWidth * Viewport.Z / (PixelHeight * Viewport.W) : 16f / 9f;

    public static Camera? Main
    {
        get
        {
            var e = Engine.CurrentOrNull; if (e == null) return null;
            // one enabled camera (the usual case): it is the answer whatever the tags say — the tagged one when it
            // is that camera, the first enabled one otherwise — so no walk over every object of the scene
            var enabled = RenderRegistry.For(e).Cameras;
            if (enabled.Count == 1 && enabled[0].IsActiveAndEnabled && !enabled[0].IsDestroyed) return enabled[0];
            var tagged = e.Scenes.FindWithTag("MainCamera")?.GetComponent<Camera>();
            if (tagged != null && tagged.IsActiveAndEnabled) return tagged;
            return e.Scenes.FindObjectOfType<Camera>();
        }
    }

    /// <summary>World to view: the camera looks along +Z of its transform (left-handed view space).</summary>
    public Matrix4x4 ViewMatrix => Transform.WorldToLocal;

    /// <summary>Left-handed projection mapping view +Z into depth 0..1 (row-vector convention).</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            if (Projection == CameraProjection.Orthographic)
            {
                float h = OrthographicSize, w = h * Aspect;
                return new Matrix4x4(1f / w, 0, 0, 0, 0, 1f / h, 0, 0, 0, 0, 1f / (FarClip - NearClip), 0, 0, 0, -NearClip / (FarClip - NearClip), 1);
            }
            float yScale = 1f / MathF.Tan(FieldOfView * MathUtil.Deg2Rad * 0.5f), xScale = yScale / Aspect;
            float q = FarClip / (FarClip - NearClip);
            return new Matrix4x4(xScale, 0, 0, 0, 0, yScale, 0, 0, 0, 0, q, 1, 0, 0, -q * NearClip, 0);
        }
    }

    /// <summary>World point to screen pixels (origin top-left); Z is the distance along the view axis (negative behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = Vector3.Transform(world, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(v, 1f), ProjectionMatrix);
        float w = MathF.Abs(clip.W) < 1e-6f ? 1e-6f : clip.W;
        float nx = clip.X / w, ny = clip.Y / w;
        if (Projection == CameraProjection.Orthographic) { nx = clip.X; ny = clip.Y; }
        float sx = (Viewport.X + (nx * 0.5f + 0.5f) * Viewport.Z) * PixelWidth;
        float sy = (Viewport.Y + (0.5f - ny * 0.5f) * Viewport.W) * PixelHeight;
        return new Vector3(sx, sy, v.Z);
    }

    /// <summary>A ray from the camera through a screen pixel (origin top-left).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        float nx = ((screen.X / PixelWidth - Viewport.X) / Viewport.Z) * 2f - 1f;
        float ny = 1f - ((screen.Y / PixelHeight - Viewport.Y) / Viewport.W) * 2f;
        if (Projection == CameraProjection.Orthographic)
        {
            float h = OrthographicSize, w = h * Aspect;
            var origin = Transform.TransformPoint(new Vector3(nx * w, ny * h, NearClip));
            return new Ray(origin, Transform.Forward);
        }
        float t = MathF.Tan(FieldOfView * MathUtil.Deg2Rad * 0.5f);
        var dirView = new Vector3(nx * t * Aspect, ny * t, 1f);
        var dir = Vector3.Normalize(Transform.TransformDirection(dirView));
        return new Ray(Transform.Position + dir * NearClip, dir);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
        => ScreenPointToRay(new Vector2(viewport.X * PixelWidth, (1f - viewport.Y) * PixelHeight)).GetPoint(viewport.Z);
}

public readonly struct Ray
{
    public readonly Vector3 Origin;
    public readonly Vector3 Direction;
    public Ray(Vector3 origin, Vector3 direction) { Origin = origin; Direction = direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : Vector3.UnitZ; }
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

public enum LightType { Directional = 0, Point = 1, Spot = 2 }

/// <summary>A light. The first enabled directional light is the sun of the lit shader.</summary>
public sealed class Light : Component
{
    public LightType Type = LightType.Directional;
    public Vector3 Color = new(1f, 0.96f, 0.88f);
    public float Intensity = 1f;
    public float Range = 10f;
    protected override void OnEnable() { var r = RenderRegistry.For(Engine).Lights; if (!r.Contains(this)) r.Add(this); }
    protected override void OnDisable() => RenderRegistry.For(Engine).Lights.Remove(this);
}

/// <summary>Scene-wide look: ambient light, fog and sky colours. One per scene (the first found wins).</summary>
public sealed class RenderSettings : Component
{
    public Vector3 AmbientColor = new(0.42f, 0.45f, 0.52f);
    public bool Fog = true;
    public Vector3 FogColor = new(0.70f, 0.78f, 0.88f);
    public float FogStart = 120f;
    public float FogEnd = 600f;
    public Vector3 SkyTopColor = new(0.30f, 0.52f, 0.86f);
    public Vector3 SkyHorizonColor = new(0.78f, 0.86f, 0.95f);
    /// <summary>Colour of the ground half of the sky (below the horizon).</summary>
    public Vector3 SkyGroundColor = new(0.62f, 0.66f, 0.70f);
    protected override void OnEnable() { var r = RenderRegistry.For(Engine).Settings; if (!r.Contains(this)) r.Add(this); }
    protected override void OnDisable() => RenderRegistry.For(Engine).Settings.Remove(this);
}
