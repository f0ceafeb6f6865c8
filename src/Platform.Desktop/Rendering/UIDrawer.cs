/*
 * Turns a canvas's draw list into Raylib calls, in list order. DrawScreenCanvas and
 * DrawWorldCanvas first set the mapping fields k and oy, then call Draw, which hands each visible
 * item to DrawImage or DrawText. Those helpers convert positions and sizes through k and oy, so
 * the mapping must be set before they run. Draw also opens, reuses and finally closes the scissor
 * area. DrawToast stands apart: it works directly in screen pixels and ignores the mapping.
 */
using System.Numerics;
using Platform.UI;
using Raylib_cs;
using UIRect = Platform.UI.Rect;
using UIImage = Platform.UI.Image;

namespace Platform.Desktop.Rendering;

/// <summary>
/// Draws canvases with Raylib's 2D shapes: rounded panels, textures, fills, text with shadow and
/// outline, input-field carets, clip rectangles (scissor). Screen canvases draw in pixels; world
/// canvases draw in their own units under a model matrix that places them in the world.
/// </summary>
sealed class UIDrawer
{
    readonly FontLibrary fonts;
    readonly GpuResources gpu;
    public UIDrawer(FontLibrary fonts, GpuResources gpu) { this.fonts = fonts; this.gpu = gpu; }

    // mapping from canvas space (y up) to draw space (y down): p' = (x*k, oy - y*k)
    float k, oy;
    /// <summary>
    /// Mirrors whether Raylib's scissor mode is open; currentClip has meaning only while this is
    /// true.
    /// </summary>
    bool scissorOn;
    UIRect currentClip;
    /// <summary>
    /// Characters drawn for the last canvas, reset at the start of Draw. Shadow and outline copies
    /// are not counted.
    /// </summary>
    public int GlyphCalls { get; private set; }

    /// <summary>
    /// The flip makes the canvas top edge (YMax) the rectangle's Y, as Raylib measures from the
    /// upper-left corner. With k = 2 and oy = 600, a 50 x 20 rect at X 10 with YMax 100 becomes
    /// (20, 400, 100, 40).
    /// </summary>
    Raylib_cs.Rectangle ToDraw(UIRect r) => new(r.X * k, oy - r.YMax * k, r.Width * k, r.Height * k);

    /// <summary>
    /// Clamping comes before the byte cast so bright values cannot wrap round; the cast truncates,
    /// so 0.5 gives 127.
    /// </summary>
    static Color ToColor(Vector4 c, float alpha = 1f)
        => new((byte)(Math.Clamp(c.X, 0, 1) * 255), (byte)(Math.Clamp(c.Y, 0, 1) * 255), (byte)(Math.Clamp(c.Z, 0, 1) * 255), (byte)(Math.Clamp(c.W * alpha, 0, 1) * 255));

    public void DrawScreenCanvas(Canvas canvas, int screenH)
    {
        k = canvas.ScaleFactor; oy = screenH;
        Draw(canvas, allowScissor: true);
    }

    /// <summary>Draws a world canvas; the caller has pushed the canvas-to-world matrix (draw y = -canvas y).</summary>
    public void DrawWorldCanvas(Canvas canvas)
    {
        // Scissor stays off here because Raylib takes scissor rectangles in screen pixels, and
        // these units reach the screen only through the caller's matrix.
        k = 1f; oy = 0f;
        Draw(canvas, allowScissor: false);
    }

    void Draw(Canvas canvas, bool allowScissor)
    {
        GlyphCalls = 0;
        var items = canvas.GetDrawList();
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            // Skipping before SetClip avoids a scissor change for an item that draws nothing.
            if (it.Alpha <= 0.001f) continue;
            if (allowScissor) SetClip(it.Clipped, it.Clip);
            switch (it.Graphic)
            {
                case UIImage img: DrawImage(img, it.Rect, it.Alpha); break;
                case Text txt: DrawText(txt, it.Rect, it.Alpha); break;
            }
        }
        // Scissor mode is global Raylib state; left open, it would cut whatever is drawn after
        // this canvas.
        if (scissorOn) { Raylib.EndScissorMode(); scissorOn = false; }
    }

    void SetClip(bool clipped, UIRect clip)
    {
        if (!clipped) { if (scissorOn) { Raylib.EndScissorMode(); scissorOn = false; } return; }
        // Neighbouring items with the same clip share one scissor area instead of restarting it.
        if (scissorOn && clip == currentClip) return;
        var r = ToDraw(clip);
        Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
        scissorOn = true; currentClip = clip;
    }

    void DrawImage(UIImage img, UIRect rect, float alpha)
    {
        var color = ToColor(img.DrawColor, alpha);
        // A fully transparent fill carries on if there is a border, which has its own colour.
        if (color.A == 0 && img.BorderWidth <= 0) return;
        // The comparison relies on the radial methods having enum values from Radial90 upward.
        // This branch draws a plain coloured sector, without texture or border.
        if (img.Type == ImageType.Filled && img.FillMethod >= FillMethod.Radial90)
        {
            var d = ToDraw(rect);
            var c = new Vector2(d.X + d.Width / 2, d.Y + d.Height / 2);
            float total = img.FillMethod switch { FillMethod.Radial90 => 90f, FillMethod.Radial180 => 180f, _ => 360f };
            float sweep = total * img.FillAmount;
            // Raylib's -90 degrees points up and angles grow clockwise on screen. Radial180 at
            // FillAmount 0.5 sweeps 90 degrees, from the top to the right when clockwise.
            if (sweep > 0.5f) Raylib.DrawCircleSector(c, MathF.Min(d.Width, d.Height) / 2, -90f, -90f + (img.FillClockwise ? sweep : -sweep), 48, color);
            return;
        }
        var drawn = img.DrawnRect(rect);
        var dst = ToDraw(drawn);
        if (dst.Width <= 0 || dst.Height <= 0) return;
        if (img.Texture != null)
        {
            var tex = gpu.Get(img.Texture);
            var uv = img.UVRect;
            // a linear fill shows the matching part of the picture
            if (img.Type == ImageType.Filled && rect.Width > 0 && rect.Height > 0)
            {
                // The vertical offset is measured from the top, because picture rows run downward
                // while canvas y runs up. If only the bottom quarter of the rect is drawn, fy =
                // 0.75 and fh = 0.25, which selects the picture's last quarter.
                float fx = (drawn.X - rect.X) / rect.Width, fw = drawn.Width / rect.Width;
                float fy = (rect.YMax - drawn.YMax) / rect.Height, fh = drawn.Height / rect.Height;
                uv = new UIRect(uv.X + fx * uv.Width, uv.Y + fy * uv.Height, uv.Width * fw, uv.Height * fh);
            }
            var src = new Raylib_cs.Rectangle(uv.X * tex.Width, uv.Y * tex.Height, uv.Width * tex.Width, uv.Height * tex.Height);
            Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0f, color);
        }
        else if (img.CornerRadius > 0.5f)
        {
            // Raylib wants roundness as a 0..1 share of half the shorter side: radius 10 at k = 1
            // on a 100 x 40 box gives 20 / 40 = 0.5.
            float rr = MathF.Min(1f, 2f * img.CornerRadius * k / MathF.Max(1f, MathF.Min(dst.Width, dst.Height)));
            if (color.A > 0) Raylib.DrawRectangleRounded(dst, rr, 10, color);
            if (img.BorderWidth > 0) Raylib.DrawRectangleRoundedLinesEx(Inset(dst, img.BorderWidth * k * 0.5f), rr, 10, img.BorderWidth * k, ToColor(img.BorderColor, alpha));
        }
        else
        {
            if (color.A > 0) Raylib.DrawRectangleRec(dst, color);
            if (img.BorderWidth > 0) Raylib.DrawRectangleLinesEx(dst, img.BorderWidth * k, ToColor(img.BorderColor, alpha));
        }
    }

    static Raylib_cs.Rectangle Inset(Raylib_cs.Rectangle r, float d) => new(r.X + d, r.Y + d, MathF.Max(0, r.Width - 2 * d), MathF.Max(0, r.Height - 2 * d));

    void DrawText(Text t, UIRect rect, float alpha)
    {
        var value = t.Value;
        var field = t.Transform.Parent?.GameObject.GetComponent<InputField>();
        // The reference check keeps other texts under the same parent from drawing a caret too.
        bool caret = field != null && ReferenceEquals(field.TextComponent, t) && field.CaretVisible;
        if (value.Length == 0 && !caret) return;
        var lines = t.GetLines(rect.Width, rect.Height);
        float size = t.ResolvedFontSize > 0 ? t.ResolvedFontSize : t.FontSize;
        float px = size * k;
        bool isBold = t.FontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;
        var color = ToColor(t.DrawColor, alpha);
        float lh = t.LineHeight;
        for (int li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            var top = t.LinePosition(rect, li, line.Width, lines.Count);
            // Stops at the first line whose bottom falls more than half a unit below the rect; the
            // first line is drawn even if it does not fit.
            if (t.VerticalOverflow == VerticalWrapMode.Truncate && top.Y - lh < rect.Y - 0.5f && li > 0) break;
            var pos = new Vector2(top.X * k, oy - top.Y * k);
            if (t.Outline)
            {
                var oc = ToColor(t.OutlineColor, alpha); float w = t.OutlineWidth * k;
                // Eight shifted copies form the outline. Outline and shadow go before the main run
                // so that the text lies on top.
                for (int dx = -1; dx <= 1; dx++) for (int dy = -1; dy <= 1; dy++)
                    if (dx != 0 || dy != 0) fonts.DrawRun(value, line.Start, line.Length, pos + new Vector2(dx * w, dy * w), px, isBold, oc);
            }
            if (t.Shadow) fonts.DrawRun(value, line.Start, line.Length, pos + new Vector2(t.ShadowOffset.X * k, -t.ShadowOffset.Y * k), px, isBold, ToColor(t.ShadowColor, alpha));
            fonts.DrawRun(value, line.Start, line.Length, pos, px, isBold, color);
            GlyphCalls += line.Length;
        }
        if (caret)
        {
            float startX = lines.Count > 0 ? t.LinePosition(rect, 0, lines[0].Width, lines.Count).X : rect.X;
            // Without any lines, the caret is centred vertically on the rect, half a line height
            // above its middle.
            float topY = lines.Count > 0 ? t.LinePosition(rect, 0, lines[0].Width, lines.Count).Y : rect.Center.Y + lh / 2;
            float x = (startX + field!.CaretOffset) * k;
            Raylib.DrawRectangleRec(new Raylib_cs.Rectangle(x, oy - topY * k + px * 0.1f, MathF.Max(2f, 2f * k), px * 1.05f), ToColor(field.CaretColor, alpha));
        }
    }

    /// <summary>A notice box at the bottom centre of the screen.</summary>
    public void DrawToast(string text, int screenW, int screenH, float alpha)
    {
        // At 1080 pixels high the text size is 30, so the box is 63 high and 48 wider than the
        // text, 24 on each side.
        float px = MathF.Max(18f, screenH / 36f);
        float w = fonts.MeasureWidth(text, px) + px * 1.6f, h = px * 2.1f;
        var r = new Raylib_cs.Rectangle((screenW - w) / 2, screenH - h - screenH * 0.08f, w, h);
        Raylib.DrawRectangleRounded(r, 0.5f, 10, new Color((byte)30, (byte)32, (byte)38, (byte)(220 * alpha)));
        fonts.DrawRun(text, 0, text.Length, new Vector2(r.X + px * 0.8f, r.Y + (h - px * 1.2f) / 2), px, false, new Color((byte)255, (byte)255, (byte)255, (byte)(255 * alpha)));
    }
}
