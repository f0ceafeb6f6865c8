/*
 * Checks the arithmetic that turns canvas units, anchors and pivots into screen rectangles, along
 * with text fitting, draw order and group inheritance. Tests place elements under the rig's canvas
 * and read the computed rectangles, lines, draw lists or raycast hits without sending pointer
 * events. Screen y grows downward while canvas y grows upward, so several expected values flip the
 * vertical axis. At the rig's default 1920x1080 one unit equals one pixel.
 */
using System.Numerics;
using Platform.UI;

namespace Platform.Graphics.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// Match 0 follows the width ratio and match 1 the height ratio: at 960x1080 these are 960 /
    /// 1920 = 0.5 and 1080 / 1080 = 1. At 1280x720 both ratios are 2/3, so the match has no effect.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0.5f, 1f)]
    [InlineData(1280, 720, 0.5f, 0.6666667f)]
    [InlineData(960, 1080, 0f, 0.5f)]
    [InlineData(960, 1080, 1f, 1f)]
    public void Screen_canvas_scales_from_the_reference_resolution(int w, int h, float match, float expected)
    {
        var rig = new UITestRig(w, h);
        rig.Canvas.MatchWidthOrHeight = match;
        Assert.Equal(expected, rig.Canvas.ScaleFactor, 3);
        // The canvas size is the screen size divided by the scale, for example 1280 / 0.6667 =
        // 1920 units.
        Assert.Equal(w / expected, rig.Canvas.CanvasSize.X, 1);
    }

    [Fact]
    public void Anchors_pivot_and_position_give_the_screen_rectangle()
    {
        var rig = new UITestRig(1280, 720);
        rig.Canvas.MatchWidthOrHeight = 1f; // 720/1080 = 2/3
        var panel = UIFactory.CreatePanel(rig.Root, "Panel", Vector2.Zero, new Vector2(600, 300));
        var prt = panel.RectTransform;
        // top-right corner of the canvas, pivot top-right, 30 units in from each edge
        prt.AnchorMin = prt.AnchorMax = prt.Pivot = new Vector2(1, 1);
        prt.AnchoredPosition = new Vector2(-30, -30);
        var r = prt.ScreenRect;
        float s = 2f / 3f;
        // In pixels the margin is 20 and the width 400, so the left edge is at 1280 - 20 - 400 =
        // 860.
        Assert.Equal(1280 - 30 * s - 600 * s, r.X, 2);
        Assert.Equal(30 * s, r.Y, 2);
        Assert.Equal(600 * s, r.Width, 2);

        // a child stretched over the parent with 10 units of padding follows it
        var child = UIFactory.CreatePanel(prt.Transform, "Child", Vector2.Zero, Vector2.Zero);
        // With stretched anchors SizeDelta is added to the parent's size, so -20 leaves 10 units
        // free on each side.
        child.RectTransform.Stretch(); child.RectTransform.SizeDelta = new Vector2(-20, -20);
        var cr = child.RectTransform.ScreenRect;
        Assert.Equal(r.X + 10 * s, cr.X, 2);
        Assert.Equal(r.Width - 20 * s, cr.Width, 2);
    }

    [Fact]
    public void Screen_point_converts_to_local_point_with_y_up()
    {
        var rig = new UITestRig();
        var panel = UIFactory.CreatePanel(rig.Root, "Area", Vector2.Zero, new Vector2(400, 200));
        var rt = panel.RectTransform;
        // The zero pivot also puts the local origin in the bottom-left corner, so local
        // coordinates run from 0 to the size.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero; // bottom-left of the screen
        // the pixel at the area's top-right corner (screen y grows downward)
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, new Vector2(400, 1080 - 200), null, out var local));
        Assert.Equal(400, local.X, 2);
        Assert.Equal(200, local.Y, 2);
        // Screen y 1075 is 5 pixels above the bottom edge; x = 10 is inside the 400-wide area and
        // x = 410 is outside.
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(10, 1075)));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(410, 1075)));
    }

    [Fact]
    public void Text_wraps_within_its_width_and_best_fit_shrinks_it()
    {
        var rig = new UITestRig();
        var t = UIFactory.CreateText(rig.Root, "T", "the quick brown fox jumps over the lazy dog", Vector2.Zero, new Vector2(200, 400), 30);
        var lines = t.GetLines(200, 400);
        Assert.True(lines.Count > 1);
        foreach (var l in lines) Assert.True(l.Width <= 200.01f, $"line width {l.Width}");
        // all characters are kept, in order
        Assert.Equal(t.Value.Replace(" ", ""), string.Concat(lines.Select(l => t.Value.Substring(l.Start, l.Length))).Replace(" ", ""));

        t.BestFit = true; t.BestFitMinSize = 8; t.BestFitMaxSize = 60;
        t.GetLines(200, 40);
        // The size must fall below the original 30 although best fit may go up to 60, because only
        // 40 units of height are available.
        Assert.InRange(t.ResolvedFontSize, 8, 29);
        Assert.True(t.LineHeight * t.GetLines(200, 40).Count <= 40.01f);
    }

    [Fact]
    public void Later_siblings_draw_on_top_and_move_to_front_reorders()
    {
        var rig = new UITestRig();
        var a = UIFactory.CreatePanel(rig.Root, "A", Vector2.Zero, new Vector2(300, 300));
        var b = UIFactory.CreatePanel(rig.Root, "B", Vector2.Zero, new Vector2(300, 300));
        var hits = new List<RaycastResult>();
        // Both panels cover the screen centre, and the first hit is the topmost.
        UISystem.For(rig.Engine).RaycastAll(new Vector2(960, 540), hits);
        Assert.Same(b.GameObject, hits[0].GameObject);
        a.Transform.SetAsLastSibling();
        UISystem.For(rig.Engine).RaycastAll(new Vector2(960, 540), hits);
        Assert.Same(a.GameObject, hits[0].GameObject);
        var list = rig.Canvas.GetDrawList();
        // The draw list runs from back to front, so its last entry is the one on top.
        Assert.Same(a, list[^1].Graphic);
    }

    [Fact]
    public void Canvas_group_alpha_multiplies_and_blocks_raycasts()
    {
        var rig = new UITestRig();
        var outer = UIFactory.CreatePanel(rig.Root, "Outer", Vector2.Zero, new Vector2(500, 500));
        var inner = UIFactory.CreatePanel(outer.Transform, "Inner", Vector2.Zero, new Vector2(200, 200));
        var g1 = outer.GameObject.AddComponent<CanvasGroup>(); g1.Alpha = 0.5f;
        var g2 = inner.GameObject.AddComponent<CanvasGroup>(); g2.Alpha = 0.5f;
        var item = rig.Canvas.GetDrawList().First(i => i.Graphic == inner);
        // The two groups multiply: 0.5 * 0.5 = 0.25.
        Assert.Equal(0.25f, item.Alpha, 4);
        // Only the outer group is changed, yet the inner panel must stop receiving hits too.
        g1.BlocksRaycasts = false;
        rig.Canvas.GetDrawList();
        var hits = new List<RaycastResult>();
        UISystem.For(rig.Engine).RaycastAll(new Vector2(960, 540), hits);
        Assert.Empty(hits);
    }
}
