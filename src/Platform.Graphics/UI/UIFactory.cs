/*
 * Assembles complete controls out of plain objects, images, texts and control components. Each
 * builder makes a root node under the given parent, places it, adds child nodes for the visible
 * parts, and attaches the control component with references to those parts. Initial values are
 * applied after the references are set, because the controls position or show their parts when a
 * value is assigned. The nodes use anchors relative to their parents, so the inner parts follow
 * when the returned control is resized.
 */
using System.Numerics;

namespace Platform.UI;

/// <summary>
/// Builds ready-made controls with the default look (rounded panels, white labels on blue buttons)
/// so menus can be put together in a few lines. Every method returns the control; its parts are
/// ordinary children that can be restyled afterwards. Positions follow <see cref="RectTransform"/>:
/// anchor/pivot (0.5, 0.5) = centre of the parent, Y up.
/// </summary>
public static class UIFactory
{
    /// <summary>
    /// Used as the base colour of buttons, fills and handles. The state tints multiply it, so the
    /// highlight factor 0.92 takes its blue from 0.85 to about 0.78.
    /// </summary>
    public static readonly Vector4 Accent = new(0.16f, 0.45f, 0.85f, 1f);
    public static readonly Vector4 PanelColor = new(0.97f, 0.97f, 0.98f, 0.94f);
    public static readonly Vector4 TrackColor = new(0.82f, 0.85f, 0.90f, 1f);
    public static readonly Vector4 Ink = new(0.12f, 0.13f, 0.16f, 1f);

    static GameObject Node(Engine engine, string name, Transform? parent)
    {
        var go = new GameObject(engine, name);
        if (parent != null) go.Transform.SetParent(parent, false);
        // Each node gets its RectTransform here, which is why the builders can fetch it with the
        // null-forgiving operator.
        go.AddComponent<RectTransform>();
        return go;
    }

    /// <summary>A screen canvas scaled from 1920x1080.</summary>
    public static Canvas CreateCanvas(Engine engine, string name = "Canvas", int sortingOrder = 0)
    {
        // The canvas is created as a root object without a parent. Only the sorting order is set
        // here; the other canvas settings keep the component's defaults.
        var go = new GameObject(engine, name);
        go.AddComponent<RectTransform>();
        var c = go.AddComponent<Canvas>();
        c.SortingOrder = sortingOrder;
        go.AddComponent<GraphicRaycaster>();
        return c;
    }

    /// <summary>The event system (with its input module), or the existing one.</summary>
    public static EventSystem CreateEventSystem(Engine engine)
    {
        // Makes repeated calls harmless for menus built separately: the one found is returned
        // unchanged, and the input module is added only to a new one.
        var existing = engine.Scenes.FindObjectOfType<EventSystem>();
        if (existing != null) return existing;
        var go = new GameObject(engine, "EventSystem");
        var es = go.AddComponent<EventSystem>();
        go.AddComponent<StandaloneInputModule>();
        return es;
    }

    public static RectTransform Place(RectTransform rt, Vector2 position, Vector2 size, Vector2? anchor = null)
    {
        var a = anchor ?? new Vector2(0.5f, 0.5f);
        // Anchors and pivot share one point, so position is the offset between that point of the
        // parent and the same point of the rectangle. With (0, 0.5) and position zero, the left
        // middle sits on the parent's left middle. Coinciding anchors also make SizeDelta the
        // actual size.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = a;
        rt.AnchoredPosition = position; rt.SizeDelta = size;
        return rt;
    }

    public static Image CreatePanel(Transform parent, string name, Vector2 position, Vector2 size, Vector4? color = null, float cornerRadius = 18f)
    {
        var go = Node(parent.Engine, name, parent);
        Place(go.GetComponent<RectTransform>()!, position, size);
        var img = go.AddComponent<Image>();
        // The colour parameter is nullable because a static readonly field cannot serve as a
        // default argument; null selects the standard colour.
        img.Color = color ?? PanelColor; img.CornerRadius = cornerRadius;
        return img;
    }

    public static Text CreateText(Transform parent, string name, string value, Vector2 position, Vector2 size, int fontSize = 32, TextAnchor align = TextAnchor.MiddleCenter, Vector4? color = null)
    {
        var go = Node(parent.Engine, name, parent);
        Place(go.GetComponent<RectTransform>()!, position, size);
        var t = go.AddComponent<Text>();
        t.Value = value; t.FontSize = fontSize; t.Alignment = align; t.Color = color ?? Ink;
        return t;
    }

    static Text StretchedLabel(Transform parent, string value, int fontSize, Vector4 color, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var go = Node(parent.Engine, "Label", parent);
        // The label fills its parent, so it follows later changes to the button's size.
        go.GetComponent<RectTransform>()!.Stretch();
        var t = go.AddComponent<Text>();
        t.Value = value; t.FontSize = fontSize; t.Alignment = align; t.Color = color;
        return t;
    }

    public static Button CreateButton(Transform parent, string name, string label, Vector2 position, Vector2? size = null, Vector4? color = null)
    {
        var go = Node(parent.Engine, name, parent);
        Place(go.GetComponent<RectTransform>()!, position, size ?? new Vector2(320, 84));
        var img = go.AddComponent<Image>();
        img.Color = color ?? Accent; img.CornerRadius = 20f;
        var b = go.AddComponent<Button>();
        // State tints go to the background only; the label keeps its own colour.
        b.TargetGraphic = img;
        var t = StretchedLabel(go.Transform, label, 34, Vector4.One);
        t.Shadow = true; t.ShadowColor = new Vector4(0, 0, 0, 0.25f);
        return b;
    }

    public static Toggle CreateToggle(Transform parent, string name, string label, Vector2 position, bool isOn = false)
    {
        var go = Node(parent.Engine, name, parent);
        Place(go.GetComponent<RectTransform>()!, position, new Vector2(360, 60));
        // Fully transparent image as large as the whole row, so that the row, not just the small
        // box, has a graphic under the pointer.
        var hit = go.AddComponent<Image>(); hit.Color = new Vector4(1, 1, 1, 0);
        var box = Node(parent.Engine, "Background", go.Transform);
        // Anchored to the left middle of the row; the 32-unit check mark centred inside leaves a
        // margin of 10 on each side.
        Place(box.GetComponent<RectTransform>()!, new Vector2(0, 0), new Vector2(52, 52), new Vector2(0, 0.5f));
        var boxImg = box.AddComponent<Image>(); boxImg.Color = TrackColor; boxImg.CornerRadius = 12f;
        var check = Node(parent.Engine, "Checkmark", box.Transform);
        Place(check.GetComponent<RectTransform>()!, Vector2.Zero, new Vector2(32, 32));
        var checkImg = check.AddComponent<Image>(); checkImg.Color = Accent; checkImg.CornerRadius = 8f;
        var lbl = Node(parent.Engine, "Label", go.Transform);
        // Keeps the label clear of the box. In the 360-wide row it is 290 wide and shifted right
        // by 35, so it runs from 70 to 360 and leaves 18 units after the 52-unit box.
        var lrt = lbl.GetComponent<RectTransform>()!; lrt.AnchorMin = Vector2.Zero; lrt.AnchorMax = Vector2.One; lrt.SizeDelta = new Vector2(-70, 0); lrt.AnchoredPosition = new Vector2(35, 0);
        var t = lbl.AddComponent<Text>(); t.Value = label; t.FontSize = 30; t.Alignment = TextAnchor.MiddleLeft; t.Color = Ink;
        var tg = go.AddComponent<Toggle>();
        // The box must be named explicitly: the image on the toggle's own object has zero alpha,
        // and multiplying it by a tint would show nothing.
        tg.TargetGraphic = boxImg; tg.Graphic = checkImg;
        // Called after Graphic is assigned, and needed even for false: Set then finds no change
        // but still hides the check mark.
        tg.SetIsOnWithoutNotify(isOn);
        return tg;
    }

    public static Slider CreateSlider(Transform parent, string name, Vector2 position, Vector2? size = null, float min = 0f, float max = 1f, float value = 0.5f)
    {
        var go = Node(parent.Engine, name, parent);
        var sz = size ?? new Vector2(480, 44);
        Place(go.GetComponent<RectTransform>()!, position, sz);
        var bg = Node(parent.Engine, "Background", go.Transform);
        // The visible track takes the middle 30 percent of the height, about 13 of the default 44
        // units, while the handle uses the full height.
        var bgrt = bg.GetComponent<RectTransform>()!; bgrt.AnchorMin = new Vector2(0, 0.35f); bgrt.AnchorMax = new Vector2(1, 0.65f); bgrt.SizeDelta = Vector2.Zero;
        var bgImg = bg.AddComponent<Image>(); bgImg.Color = TrackColor; bgImg.CornerRadius = 8f;
        var fillArea = Node(parent.Engine, "Fill Area", go.Transform);
        // Same band as the background, so the fill covers it exactly at the full value.
        var fart = fillArea.GetComponent<RectTransform>()!; fart.AnchorMin = new Vector2(0, 0.35f); fart.AnchorMax = new Vector2(1, 0.65f); fart.SizeDelta = Vector2.Zero;
        var fill = Node(parent.Engine, "Fill", fillArea.Transform);
        // With no extra size the fill is shaped by its anchors alone, which the slider rewrites
        // for each value.
        var frt = fill.GetComponent<RectTransform>()!; frt.SizeDelta = Vector2.Zero;
        var fillImg = fill.AddComponent<Image>(); fillImg.Color = Accent; fillImg.CornerRadius = 8f;
        var handleArea = Node(parent.Engine, "Handle Slide Area", go.Transform);
        // Covers the whole slider. As the handle's parent it is also the rectangle in which the
        // slider measures pointer positions.
        var hart = handleArea.GetComponent<RectTransform>()!; hart.Stretch();
        var handle = Node(parent.Engine, "Handle", handleArea.Transform);
        // The width equals the slider's height and the zero height delta stretches it vertically,
        // so the handle is square; the corner radius of half that size makes it a circle.
        var hrt = handle.GetComponent<RectTransform>()!; hrt.SizeDelta = new Vector2(sz.Y, 0);
        var hImg = handle.AddComponent<Image>(); hImg.Color = Vector4.One; hImg.CornerRadius = sz.Y * 0.5f; hImg.BorderWidth = 3f; hImg.BorderColor = Accent;
        var s = go.AddComponent<Slider>();
        s.FillRect = frt; s.HandleRect = hrt; s.TargetGraphic = hImg;
        // The parts are attached first because each of these assignments repositions them. The
        // limits come before the value, which would otherwise be clamped to the default range of 0
        // to 1: a value of 50 would end up as 1.
        s.MinValue = min; s.MaxValue = max; s.SetValueWithoutNotify(value);
        return s;
    }

    public static Scrollbar CreateScrollbar(Transform parent, string name, Vector2 position, Vector2 size, SliderDirection direction = SliderDirection.LeftToRight)
    {
        var go = Node(parent.Engine, name, parent);
        Place(go.GetComponent<RectTransform>()!, position, size);
        // Half of the shorter side rounds the ends completely, for horizontal and vertical bars
        // alike.
        var bg = go.AddComponent<Image>(); bg.Color = TrackColor; bg.CornerRadius = MathF.Min(size.X, size.Y) * 0.5f;
        var area = Node(parent.Engine, "Sliding Area", go.Transform);
        area.GetComponent<RectTransform>()!.Stretch();
        var handle = Node(parent.Engine, "Handle", area.Transform);
        // Zero extra size leaves the handle's length to the anchors, which the scroll bar derives
        // from its Size and Value.
        var hrt = handle.GetComponent<RectTransform>()!; hrt.SizeDelta = Vector2.Zero;
        var hImg = handle.AddComponent<Image>(); hImg.Color = Accent; hImg.CornerRadius = MathF.Min(size.X, size.Y) * 0.5f;
        var sb = go.AddComponent<Scrollbar>();
        sb.HandleRect = hrt; sb.TargetGraphic = hImg; sb.Direction = direction;
        // HandleRect and Direction are plain fields that trigger no refresh, so the handle has to
        // be placed explicitly.
        sb.UpdateVisuals();
        return sb;
    }

    /// <summary>A horizontal scroll strip: a clipped viewport and a content row to which items are added.</summary>
    public static ScrollRect CreateHorizontalScrollView(Transform parent, string name, Vector2 position, Vector2 size, float contentWidth)
    {
        var go = Node(parent.Engine, name, parent);
        Place(go.GetComponent<RectTransform>()!, position, size);
        var bg = go.AddComponent<Image>(); bg.Color = new Vector4(1, 1, 1, 0.35f); bg.CornerRadius = 16f;
        var vp = Node(parent.Engine, "Viewport", go.Transform);
        // Leaves room for the bar. In a 600 by 200 view the viewport is 584 by 160, with margins
        // of 8 at the left, right and top and 32 at the bottom.
        var vprt = vp.GetComponent<RectTransform>()!; vprt.Stretch(); vprt.SizeDelta = new Vector2(-16, -40); vprt.AnchoredPosition = new Vector2(0, 12);
        vp.AddComponent<RectMask2D>();
        var content = Node(parent.Engine, "Content", vp.Transform);
        var crt = content.GetComponent<RectTransform>()!;
        // Pinned to the viewport's left edge and stretched over its height, so content wider than
        // the viewport extends to the right.
        crt.AnchorMin = new Vector2(0, 0); crt.AnchorMax = new Vector2(0, 1); crt.Pivot = new Vector2(0, 0.5f);
        // The width is the one given by the caller; nothing here enlarges it when items are added.
        crt.SizeDelta = new Vector2(contentWidth, 0); crt.AnchoredPosition = Vector2.Zero;
        var sr = go.AddComponent<ScrollRect>();
        sr.Content = crt; sr.Viewport = vprt; sr.Horizontal = true; sr.Vertical = false;
        var bar = CreateScrollbar(go.Transform, "Scrollbar Horizontal", Vector2.Zero, new Vector2(0, 16));
        // Replaces the placement made by CreateScrollbar. The bar follows the bottom edge with 12
        // units free at each side and occupies heights 8 to 24, which keeps it 8 units below the
        // viewport.
        var brt = bar.RectTransform; brt.AnchorMin = new Vector2(0, 0); brt.AnchorMax = new Vector2(1, 0); brt.Pivot = new Vector2(0.5f, 0); brt.SizeDelta = new Vector2(-24, 16); brt.AnchoredPosition = new Vector2(0, 8);
        sr.HorizontalScrollbar = bar;
        return sr;
    }

    public static InputField CreateInputField(Transform parent, string name, Vector2 position, Vector2? size = null, string placeholder = "Enter text...")
    {
        var go = Node(parent.Engine, name, parent);
        Place(go.GetComponent<RectTransform>()!, position, size ?? new Vector2(480, 72));
        var bg = go.AddComponent<Image>(); bg.Color = Vector4.One; bg.CornerRadius = 14f; bg.BorderWidth = 2f; bg.BorderColor = TrackColor;
        var ph = Node(parent.Engine, "Placeholder", go.Transform);
        // The same insets as the typed text below, 16 at the sides and 6 above and below, so the
        // hint and the text start at the same place.
        var phrt = ph.GetComponent<RectTransform>()!; phrt.Stretch(); phrt.SizeDelta = new Vector2(-32, -12);
        var pht = ph.AddComponent<Text>(); pht.Value = placeholder; pht.FontSize = 30; pht.Alignment = TextAnchor.MiddleLeft; pht.Color = new Vector4(0.5f, 0.52f, 0.56f, 1f); pht.FontStyle = FontStyle.Italic;
        var tx = Node(parent.Engine, "Text", go.Transform);
        var txrt = tx.GetComponent<RectTransform>()!; txrt.Stretch(); txrt.SizeDelta = new Vector2(-32, -12);
        // Horizontal overflow keeps a long entry on one line instead of wrapping it inside the
        // field.
        var txt = tx.AddComponent<Text>(); txt.FontSize = 30; txt.Alignment = TextAnchor.MiddleLeft; txt.Color = Ink; txt.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var f = go.AddComponent<InputField>();
        // The state tints act on the white background, so neither text changes colour with the
        // field's state.
        f.TargetGraphic = bg; f.TextComponent = txt; f.Placeholder = pht;
        f.SetTextWithoutNotify("");
        return f;
    }
}
