using System.Numerics;

namespace Platform.UI;

/// <summary>
/// The rectangle of a UI element, placed relative to its parent's rectangle (the parent in the
/// object's <see cref="Transform"/> hierarchy). Canvas space: units of the canvas (reference pixels
/// for a scaled screen canvas), X to the right, Y up, the canvas' bottom-left corner at the origin.
///
/// Placement: the anchors are fractions of the parent rectangle (0,0 bottom-left, 1,1 top-right);
/// the rectangle's size is the anchors' span plus <see cref="SizeDelta"/>; its pivot (a fraction of
/// the rectangle itself) sits at the anchors' point interpolated by the pivot, moved by
/// <see cref="AnchoredPosition"/>. The transform's local scale (X, Y) scales the element and its
/// children about the pivot. Rotation is not applied to UI rectangles.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100f, 100f);

    /// <summary>The rectangle in its own local space (the pivot at the origin), like the editor shows it.</summary>
    public Rect Rect
    {
        get
        {
            var size = ComputeSize(ParentLocalRect());
            return new Rect(-size.X * Pivot.X, -size.Y * Pivot.Y, size.X, size.Y);
        }
    }

    public RectTransform? ParentRect => Transform.Parent?.GameObject.GetComponent<RectTransform>();

    /// <summary>The canvas this element is drawn on (the outermost canvas among its ancestors), or null.</summary>
    public Canvas? Canvas
    {
        get
        {
            Canvas? found = null;
            for (var t = Transform; t != null; t = t.Parent) { var c = t.GameObject.GetComponent<Canvas>(); if (c != null) found = c; }
            return found;
        }
    }

    /// <summary>Stretches the element over its whole parent (anchors 0..1, no offsets).</summary>
    public void Stretch() { AnchorMin = Vector2.Zero; AnchorMax = Vector2.One; SizeDelta = Vector2.Zero; AnchoredPosition = Vector2.Zero; }

    /// <summary>Sets anchors and pivot to one point of the parent (e.g. (0,1) for top-left) and places the element there.</summary>
    public void SetAnchor(Vector2 anchorAndPivot, Vector2 position, Vector2 size)
    { AnchorMin = AnchorMax = Pivot = anchorAndPivot; AnchoredPosition = position; SizeDelta = size; }

    /// <summary>Sets the size along one axis (0 = horizontal, 1 = vertical) whatever the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parent = ParentLocalRect().Size;
        if (axis == 0) SizeDelta.X = size - parent.X * (AnchorMax.X - AnchorMin.X);
        else SizeDelta.Y = size - parent.Y * (AnchorMax.Y - AnchorMin.Y);
    }

    // ---- layout -------------------------------------------------------------------------

    /// <summary>The element's rectangle in canvas space (after scales of itself and its ancestors).</summary>
    public Rect CanvasRect { get { var m = ComputeMap(out var local); return m.Apply(local); } }

    /// <summary>The element's rectangle in screen pixels (origin top-left). For world-space canvases
    /// it is the bounding box of the projected corners through the canvas' camera (or the main camera).</summary>
    public Rect ScreenRect
    {
        get
        {
            var canvas = Canvas;
            var r = CanvasRect;
            if (canvas == null) return r;
            return canvas.CanvasToScreenRect(r);
        }
    }

    /// <summary>The four corners in canvas space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetCanvasCorners(Span<Vector2> corners)
    {
        var r = CanvasRect;
        corners[0] = new(r.X, r.Y); corners[1] = new(r.X, r.YMax); corners[2] = new(r.XMax, r.YMax); corners[3] = new(r.XMax, r.Y);
    }

    /// <summary>Scale and offset taking this element's local coordinates (pivot at origin) to canvas space.</summary>
    internal readonly struct Map
    {
        public readonly Vector2 Offset, Scale;
        public Map(Vector2 offset, Vector2 scale) { Offset = offset; Scale = scale; }
        public Vector2 Apply(Vector2 p) => Offset + Scale * p;
        public Vector2 Inverse(Vector2 p) => new((p.X - Offset.X) / NonZero(Scale.X), (p.Y - Offset.Y) / NonZero(Scale.Y));
        public Rect Apply(Rect r)
        {
            var a = Apply(r.Min); var b = Apply(r.Max);
            return Rect.MinMax(Vector2.Min(a, b), Vector2.Max(a, b));
        }
        static float NonZero(float v) => MathF.Abs(v) < 1e-12f ? 1e-12f : v;
        public static readonly Map Identity = new(Vector2.Zero, Vector2.One);
    }

    Vector2 ComputeSize(Rect parentLocal)
        => (AnchorMax - AnchorMin) * parentLocal.Size + SizeDelta;

    /// <summary>Local rect of the parent (in its own coordinates), or the canvas' root rect.</summary>
    Rect ParentLocalRect()
    {
        var p = ParentRect;
        if (p == null || IsCanvasRoot) return RootRect();
        return p.LocalRectFast();
    }

    Rect LocalRectFast()
    {
        if (IsCanvasRoot) return RootRect();
        var size = ComputeSize(ParentLocalRect());
        return new Rect(-size.X * Pivot.X, -size.Y * Pivot.Y, size.X, size.Y);
    }

    bool IsCanvasRoot
    {
        get
        {
            var c = GameObject.GetComponent<Canvas>();
            return c != null && c.IsRootCanvas;
        }
    }

    /// <summary>The rectangle of a root canvas in its own space: the scaled screen, or the world canvas' own size.</summary>
    Rect RootRect()
    {
        var c = GameObject.GetComponent<Canvas>();
        if (c != null && c.IsRootCanvas && c.RenderMode != RenderMode.WorldSpace)
        {
            var s = c.CanvasSize;
            return new Rect(0, 0, s.X, s.Y);
        }
        if (c != null && c.IsRootCanvas)
            return new Rect(-SizeDelta.X * Pivot.X, -SizeDelta.Y * Pivot.Y, SizeDelta.X, SizeDelta.Y);
        // an element outside any canvas: treat it like a world-space root of its own size
        return new Rect(-SizeDelta.X * Pivot.X, -SizeDelta.Y * Pivot.Y, SizeDelta.X, SizeDelta.Y);
    }

    internal Map ComputeMap(out Rect localRect)
    {
        if (IsCanvasRoot || ParentRect == null) { localRect = RootRect(); return Map.Identity; }
        var parent = ParentRect!;
        var parentMap = parent.ComputeMap(out var parentLocal);
        return ChildMap(parentMap, parentLocal, out localRect);
    }

    /// <summary>The map of this element given its parent's map and local rect (used by top-down walks).</summary>
    internal Map ChildMap(in Map parentMap, in Rect parentLocal, out Rect localRect)
    {
        var size = ComputeSize(parentLocal);
        var aMin = parentLocal.Min + AnchorMin * parentLocal.Size;
        var aMax = parentLocal.Min + AnchorMax * parentLocal.Size;
        var pivotPoint = Vector2.Lerp(aMin, aMax, Pivot) + AnchoredPosition;
        localRect = new Rect(-size.X * Pivot.X, -size.Y * Pivot.Y, size.X, size.Y);
        var ls = Transform.LocalScale;
        return new Map(parentMap.Apply(pivotPoint), parentMap.Scale * new Vector2(ls.X, ls.Y));
    }

    // ---- per-frame cache written by the canvas walk ---------------------------------------
    internal Rect cachedCanvasRect;
    internal Map cachedMap = Map.Identity;
    internal Rect cachedLocal;

    /// <summary>Converts a canvas-space point to this element's local space (pivot at the origin).</summary>
    public Vector2 CanvasToLocal(Vector2 canvasPoint) => ComputeMap(out _).Inverse(canvasPoint);
    public Vector2 LocalToCanvas(Vector2 localPoint) => ComputeMap(out _).Apply(localPoint);
}
