using System.Numerics;

namespace Platform.UI;

/// <summary>How a canvas is placed. The integer values are stored in scene files.</summary>
public enum RenderMode { ScreenSpaceOverlay = 0, ScreenSpaceCamera = 1, WorldSpace = 2 }

/// <summary>How a screen canvas relates its units to pixels.</summary>
public enum CanvasScaleMode { ConstantPixelSize = 0, ScaleWithScreenSize = 1 }

/// <summary>
/// The root of a UI tree. Screen canvases cover the window; their units are reference pixels of
/// <see cref="ReferenceResolution"/> (1920x1080), scaled to the window by a factor between the width
/// ratio and the height ratio chosen by <see cref="MatchWidthOrHeight"/> (0 = width, 1 = height,
/// interpolated logarithmically). World canvases are flat rectangles in the world: their own
/// <see cref="RectTransform"/> gives the size in canvas units and the transform (position, rotation,
/// scale) places them, one canvas unit being one world unit times the transform's scale.
///
/// Canvases draw in ascending <see cref="SortingOrder"/> (screen canvases over the 3D world, world
/// canvases inside it); within a canvas elements draw in hierarchy order, later siblings on top,
/// so <c>Transform.SetAsLastSibling()</c> moves an element to the front. A canvas needs a
/// <see cref="RectTransform"/>; one is added when missing.
/// </summary>
public sealed class Canvas : Component
{
    public RenderMode RenderMode = RenderMode.ScreenSpaceOverlay;
    public int SortingOrder;
    /// <summary>Camera for screen-space-camera and world canvases (pointer rays, projection); null = the main camera.</summary>
    public Camera? WorldCamera;
    public float PlaneDistance = 100f;
    public CanvasScaleMode ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution = new(1920f, 1080f);
    public float MatchWidthOrHeight = 0.5f;
    /// <summary>Canvas units per pixel factor for <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ConstantScaleFactor = 1f;

    readonly List<UIDrawItem> drawList = new();

    public RectTransform RectTransform
    {
        get
        {
            var rt = GetComponent<RectTransform>();
            if (rt == null) rt = GameObject.AddComponent<RectTransform>();
            return rt;
        }
    }

    /// <summary>True when no ancestor carries a canvas (nested canvases draw as part of their root).</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent) if (t.GameObject.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    public Canvas RootCanvas
    {
        get
        {
            Canvas root = this;
            for (var t = Transform.Parent; t != null; t = t.Parent) { var c = t.GameObject.GetComponent<Canvas>(); if (c != null) root = c; }
            return root;
        }
    }

    public bool IsScreenSpace => RenderMode != RenderMode.WorldSpace;

    int ScreenW => Engine.CurrentOrNull == null ? 1280 : Math.Max(1, GameObject.Engine.Input.ScreenWidth);
    int ScreenH => Engine.CurrentOrNull == null ? 720 : Math.Max(1, GameObject.Engine.Input.ScreenHeight);
    public Vector2 ScreenSize => new(ScreenW, ScreenH);

    /// <summary>Pixels per canvas unit of a screen canvas (1 for world canvases).</summary>
    public float ScaleFactor
    {
        get
        {
            if (!IsScreenSpace) return 1f;
            if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return ConstantScaleFactor > 0 ? ConstantScaleFactor : 1f;
            float rw = ReferenceResolution.X > 0 ? ReferenceResolution.X : 1920f, rh = ReferenceResolution.Y > 0 ? ReferenceResolution.Y : 1080f;
            float lw = MathF.Log2(ScreenW / rw), lh = MathF.Log2(ScreenH / rh);
            float m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
            return MathF.Pow(2f, lw + (lh - lw) * m);
        }
    }

    /// <summary>Size of a screen canvas in canvas units (the window divided by the scale factor).</summary>
    public Vector2 CanvasSize
    {
        get
        {
            if (!IsScreenSpace) { var rt = GetComponent<RectTransform>(); return rt?.SizeDelta ?? new Vector2(100, 100); }
            float s = ScaleFactor;
            return new Vector2(ScreenW / s, ScreenH / s);
        }
    }

    public Camera? EventCamera => WorldCamera != null ? WorldCamera : (RenderMode == RenderMode.ScreenSpaceOverlay ? null : Camera.Main);

    // ---- conversions -----------------------------------------------------------------------

    /// <summary>A canvas point to screen pixels (origin top-left). World canvases project through the event camera.</summary>
    public Vector2 CanvasToScreen(Vector2 p)
    {
        if (IsScreenSpace) { float s = ScaleFactor; return new Vector2(p.X * s, ScreenH - p.Y * s); }
        var cam = EventCamera;
        var w = CanvasToWorld(p);
        if (cam == null) return new Vector2(w.X, w.Y);
        var sp = cam.WorldToScreenPoint(w);
        return new Vector2(sp.X, sp.Y);
    }

    public Vector3 CanvasToWorld(Vector2 p) => Transform.TransformPoint(new Vector3(p.X, p.Y, 0f));

    public Rect CanvasToScreenRect(Rect r)
    {
        if (IsScreenSpace)
        {
            float s = ScaleFactor;
            return new Rect(r.X * s, ScreenH - r.YMax * s, r.Width * s, r.Height * s);
        }
        Span<Vector2> c = stackalloc Vector2[4];
        c[0] = CanvasToScreen(r.Min); c[1] = CanvasToScreen(r.Max); c[2] = CanvasToScreen(new(r.X, r.YMax)); c[3] = CanvasToScreen(new(r.XMax, r.Y));
        var mn = c[0]; var mx = c[0];
        for (int i = 1; i < 4; i++) { mn = Vector2.Min(mn, c[i]); mx = Vector2.Max(mx, c[i]); }
        return Rect.MinMax(mn, mx);
    }

    /// <summary>A screen pixel (origin top-left) to a canvas point; false when the pointer ray misses a world canvas' plane.</summary>
    public bool ScreenToCanvas(Vector2 screen, Camera? cam, out Vector2 canvasPoint, out float distance)
    {
        distance = 0f;
        if (IsScreenSpace)
        {
            float s = ScaleFactor;
            canvasPoint = new Vector2(screen.X / s, (ScreenH - screen.Y) / s);
            return true;
        }
        cam ??= EventCamera;
        canvasPoint = default;
        if (cam == null) return false;
        var ray = cam.ScreenPointToRay(screen);
        var normal = Transform.TransformDirection(Vector3.UnitZ);
        var origin = Transform.Position;
        float denom = Vector3.Dot(normal, ray.Direction);
        if (MathF.Abs(denom) < 1e-6f) return false;
        float t = Vector3.Dot(origin - ray.Origin, normal) / denom;
        if (t < 0) return false;
        var hit = ray.GetPoint(t);
        var local = Transform.InverseTransformPoint(hit);
        canvasPoint = new Vector2(local.X, local.Y);
        distance = t;
        return true;
    }

    // ---- life cycle ---------------------------------------------------------------------------

    protected override void Awake() { _ = RectTransform; }
    protected override void OnEnable() => UISystem.For(Engine).Register(this);
    protected override void OnDisable() => UISystem.For(Engine).Unregister(this);

    // ---- the draw list -----------------------------------------------------------------------

    /// <summary>
    /// The canvas' visible graphics in draw order (back to front) with their canvas rectangles,
    /// effective alpha and clip rectangles. Walks the hierarchy on every call (so changes made
    /// earlier in the frame count); the returned list is reused by the next call. No allocation
    /// in steady state.
    /// </summary>
    public IReadOnlyList<UIDrawItem> GetDrawList()
    {
        Rebuild();
        return drawList;
    }

    void Rebuild()
    {
        drawList.Clear();
        var rt = RectTransform;
        var local = rt.ComputeMap(out var localRect);
        rt.cachedMap = local; rt.cachedLocal = localRect; rt.cachedCanvasRect = local.Apply(localRect);
        var walk = new WalkState { Alpha = 1f, Interactable = true, BlocksRaycasts = true, Clip = new Rect(-1e9f, -1e9f, 2e9f, 2e9f), Clipped = false };
        Visit(GameObject, rt, walk);
    }

    struct WalkState { public float Alpha; public bool Interactable, BlocksRaycasts, Clipped; public Rect Clip; }

    void Visit(GameObject go, RectTransform rt, WalkState s)
    {
        // canvas groups and masks on this node
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || !c.Enabled) continue;
            if (c is CanvasGroup g)
            {
                if (g.IgnoreParentGroups) { s.Alpha = g.Alpha; s.Interactable = g.Interactable; s.BlocksRaycasts = g.BlocksRaycasts; }
                else { s.Alpha *= g.Alpha; s.Interactable &= g.Interactable; s.BlocksRaycasts &= g.BlocksRaycasts; }
            }
        }
        if (s.Alpha <= 0.0001f && !s.BlocksRaycasts) return;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic gr && !gr.IsDestroyed && gr.Enabled)
                drawList.Add(new UIDrawItem(gr, rt.cachedCanvasRect, s.Alpha, s.Clipped ? s.Clip : default, s.Clipped, s.BlocksRaycasts, s.Interactable));
        }
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is RectMask2D m && !m.IsDestroyed && m.Enabled) { s.Clip = s.Clipped ? s.Clip.Intersect(rt.cachedCanvasRect) : rt.cachedCanvasRect; s.Clipped = true; }

        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            var crt = child.GetComponent<RectTransform>();
            if (crt == null) continue;
            var map = crt.ChildMap(rt.cachedMap, rt.cachedLocal, out var childLocal);
            crt.cachedMap = map; crt.cachedLocal = childLocal; crt.cachedCanvasRect = map.Apply(childLocal);
            Visit(child, crt, s);
        }
    }
}

/// <summary>One graphic of a canvas' draw list.</summary>
public readonly struct UIDrawItem
{
    public readonly Graphic Graphic;
    /// <summary>The graphic's rectangle in canvas space.</summary>
    public readonly Rect Rect;
    /// <summary>Product of the canvas groups' alphas above the graphic.</summary>
    public readonly float Alpha;
    /// <summary>Clip rectangle in canvas space (valid when <see cref="Clipped"/>).</summary>
    public readonly Rect Clip;
    public readonly bool Clipped;
    public readonly bool BlocksRaycasts;
    public readonly bool GroupInteractable;
    public UIDrawItem(Graphic g, Rect r, float a, Rect clip, bool clipped, bool blocks, bool interactable)
    { Graphic = g; Rect = r; Alpha = a; Clip = clip; Clipped = clipped; BlocksRaycasts = blocks; GroupInteractable = interactable; }
}

/// <summary>Fades and locks a whole subtree: alpha multiplies, interactable and raycast blocking combine.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha = 1f;
    public bool Interactable = true;
    public bool BlocksRaycasts = true;
    public bool IgnoreParentGroups;
}

/// <summary>Clips the drawing and the pointer hits of its children to its own rectangle (scroll views).</summary>
public sealed class RectMask2D : Component { }

/// <summary>
/// Marker for canvases that take pointer hits. Every canvas is raycast already; the component exists
/// so scenes that carry one load, and so <see cref="Enabled"/> = false can switch a canvas' hits off.
/// </summary>
public sealed class GraphicRaycaster : Component
{
    /// <summary>Ignore graphics seen from behind on world canvases.</summary>
    public bool IgnoreReversedGraphics = true;
}
