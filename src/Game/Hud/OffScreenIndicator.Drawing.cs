using System.Numerics;
using Platform;
using Platform.UI;

// Drawing of the indicators: one reused widget (edge arrow, on-screen marker with a distance label) per target.
public sealed partial class OffScreenIndicator
{
    /// <summary>The HUD rectangle the indicators are drawn in (the play screen); when empty, an overlay canvas of their own.</summary>
    public RectTransform? Layer;
    /// <summary>Distance from the screen edge to an edge arrow's centre, in canvas units.</summary>
    public float EdgeMargin = 56f;
    public float ArrowSize = 72f, MarkerSize = 44f;
    /// <summary>Targets are measured from this (else the active object tagged "Player", else the camera).</summary>
    public Transform? Hero;
    public Camera? ViewCamera;

    /// <summary>Colours of the indicator styles (style 0 first); an unknown style uses style 0.</summary>
    public Vector4[] StyleColors = { new(1f, 0.78f, 0.1f, 1f), new(0.95f, 0.2f, 0.2f, 1f), new(0.2f, 0.85f, 0.95f, 1f) };

    /// <summary>What a target's widget shows this frame.</summary>
    public enum Shown { Nothing = 0, EdgeArrow = 1, Marker = 2 }

    sealed class Widget
    {
        public GameObject Root = null!;
        public RectTransform Rect = null!;
        public Image Arrow = null!, Marker = null!;
        public CanvasGroup ArrowGroup = null!, MarkerGroup = null!;
        public Text Label = null!;
        public int Metres = -1, Style = -1, ArrowIndex = -1;
        public Shown State;
        public Vector2 Position;
    }

    [NonSerialized] readonly List<Widget> widgets = new(32);
    [NonSerialized] RectTransform? container;
    [NonSerialized] Texture[] arrows = Array.Empty<Texture>();
    [NonSerialized] Texture? markerTexture;
    [NonSerialized] string?[] metreTexts = new string?[1000];
    [NonSerialized] HudFocus focus;

    /// <summary>What the widget of target <paramref name="i"/> showed in the last update, and where (canvas units from the layer's lower-left corner).</summary>
    public (Shown State, Vector2 Position, string Label, int ArrowIndex) WidgetOf(int i)
        => i < widgets.Count ? (widgets[i].State, widgets[i].Position, widgets[i].Label.Value, widgets[i].ArrowIndex) : (Shown.Nothing, default, "", -1);

    protected override void LateUpdate()
    {
        PruneDestroyed();
        var cam = CurrentCamera();
        if (cam == null || !EnsureContainer()) { HideFrom(0); return; }
        var size = container!.Rect;
        float w = size.Width, h = size.Height;
        var from = CurrentHero()?.Position ?? cam.Transform.Position;
        var view = cam.ViewMatrix;

        for (int i = 0; i < targets.Count; i++)
        {
            var t = targets[i];
            if (i == widgets.Count) widgets.Add(NewWidget(widgets.Count));
            var wd = widgets[i];
            if (!t.Transform.GameObject.ActiveInHierarchy) { Show(wd, Shown.Nothing); continue; }
            var pos = t.Transform.Position;
            var v = Vector3.Transform(pos, view);
            var sp = cam.WorldToScreenPoint(pos);
            float vx = cam.PixelWidth > 0 ? sp.X / cam.PixelWidth : 0.5f, vy = cam.PixelHeight > 0 ? 1f - sp.Y / cam.PixelHeight : 0.5f;
            var p = new Vector2(vx * w, vy * h);
            bool onScreen = v.Z > cam.NearClip && p.X >= 0 && p.X <= w && p.Y >= 0 && p.Y <= h;
            int style = t.Style;
            if (wd.Style != style) { wd.Style = style; var c = ColorOf(style); wd.Arrow.Color = c; wd.Marker.Color = c; }
            if (onScreen)
            {
                int metres = (int)MathF.Min(999f, MathF.Round(Vector3.Distance(from, pos)));
                if (wd.Metres != metres) { wd.Metres = metres; wd.Label.Value = metreTexts[metres] ??= metres + " m"; }
                wd.Position = new Vector2(p.X, MathF.Min(p.Y + MarkerSize * 0.5f, h));
                Show(wd, Shown.Marker);
            }
            else
            {
                // direction in the screen plane from the view-space offset (right also for targets behind)
                var d = new Vector2(v.X, v.Y);
                if (d.LengthSquared() < 1e-8f) d = new Vector2(0f, -1f);
                d = Vector2.Normalize(d);
                float hx = MathF.Max(1f, w * 0.5f - EdgeMargin), hy = MathF.Max(1f, h * 0.5f - EdgeMargin);
                float k = MathF.Min(MathF.Abs(d.X) > 1e-6f ? hx / MathF.Abs(d.X) : float.MaxValue, MathF.Abs(d.Y) > 1e-6f ? hy / MathF.Abs(d.Y) : float.MaxValue);
                wd.Position = new Vector2(w * 0.5f, h * 0.5f) + d * k;
                int ai = HudArt.ArrowIndex(MathF.Atan2(d.X, d.Y) * 180f / MathF.PI);
                if (wd.ArrowIndex != ai) { wd.ArrowIndex = ai; wd.Arrow.Texture = arrows[ai]; }
                Show(wd, Shown.EdgeArrow);
            }
            wd.Rect.AnchoredPosition = wd.Position;
        }
        HideFrom(targets.Count);
    }

    void PruneDestroyed()
    {
        for (int i = targets.Count - 1; i >= 0; i--)
            if (targets[i].Transform.IsDestroyed) targets.RemoveAt(i);
    }

    Vector4 ColorOf(int style) => StyleColors.Length == 0 ? Vector4.One : StyleColors[style >= 0 && style < StyleColors.Length ? style : 0];

    bool EnsureContainer()
    {
        if (container != null) return true;
        if (Layer == null)
        {
            var canvas = UIFactory.CreateCanvas(Engine, "OffScreenIndicators", 5);
            canvas.Transform.SetParent(Transform, false);
            Layer = canvas.RectTransform;
            Layer.Stretch();
        }
        var go = new GameObject(Engine, "Indicators");
        go.Transform.SetParent(Layer.Transform, false);
        go.Transform.SetAsFirstSibling();
        container = go.AddComponent<RectTransform>();
        container.Stretch();
        arrows = HudArt.ArrowSet(Vector4.One, "indicator-arrow"); // tinted by the style colour
        markerTexture = HudArt.Arrow(180f, Vector4.One, "indicator-marker");
        return true;
    }

    Widget NewWidget(int index)
    {
        var go = new GameObject(Engine, "Indicator" + index);
        go.Transform.SetParent(container!.Transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.SizeDelta = new Vector2(ArrowSize, ArrowSize);

        Image Pic(string name, Vector2 size, Vector2 offset, Texture? tex)
        {
            var c = new GameObject(Engine, name);
            c.Transform.SetParent(go.Transform, false);
            var r = c.AddComponent<RectTransform>();
            r.SizeDelta = size; r.AnchoredPosition = offset;
            var img = c.AddComponent<Image>();
            img.Texture = tex; img.RaycastTarget = false;
            var g = c.AddComponent<CanvasGroup>();
            g.Alpha = 0f; g.BlocksRaycasts = false; g.Interactable = false;
            return img;
        }
        var arrow = Pic("Arrow", new Vector2(ArrowSize, ArrowSize), Vector2.Zero, arrows[0]);
        var marker = Pic("Marker", new Vector2(MarkerSize, MarkerSize), Vector2.Zero, markerTexture);
        var labelGo = new GameObject(Engine, "Distance");
        labelGo.Transform.SetParent(marker.Transform, false);
        var lr = labelGo.AddComponent<RectTransform>();
        lr.SizeDelta = new Vector2(160f, 36f); lr.AnchoredPosition = new Vector2(0f, MarkerSize * 0.5f + 16f);
        var label = labelGo.AddComponent<Text>();
        label.FontSize = 26; label.Alignment = TextAnchor.MiddleCenter; label.FontStyle = FontStyle.Bold;
        label.Color = Vector4.One; label.Outline = true; label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        return new Widget { Root = go, Rect = rt, Arrow = arrow, Marker = marker, Label = label,
            ArrowGroup = arrow.GetComponent<CanvasGroup>()!, MarkerGroup = marker.GetComponent<CanvasGroup>()! };
    }

    // shown and hidden through canvas-group alpha (a hidden group is skipped when the canvas is drawn):
    // switching objects on and off every time a target crosses the screen edge would cost allocations
    static void Show(Widget w, Shown state)
    {
        if (w.State == state) return;
        w.State = state;
        w.ArrowGroup.Alpha = state == Shown.EdgeArrow ? 1f : 0f;
        w.MarkerGroup.Alpha = state == Shown.Marker ? 1f : 0f;
    }

    void HideFrom(int first)
    {
        for (int i = first; i < widgets.Count; i++) Show(widgets[i], Shown.Nothing);
    }

    Transform? CurrentHero() => focus.Hero(Hero);

    Camera? CurrentCamera() => focus.Camera(ViewCamera);
}
