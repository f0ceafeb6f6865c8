/*
 * Exercises the UI controls through simulated input instead of calling their handlers. Each test
 * creates a rig, builds controls under its canvas root and runs a frame before asking for screen
 * positions. The rig's pointer and key helpers then run the frames in which events are delivered,
 * so assertions can follow them directly. The nested probe logs pointer events in the order they
 * arrive, and the extension at the end fetches the rectangle of a component.
 */
using System.Numerics;
using Platform.UI;

namespace Platform.Graphics.Tests.UI;

public class ControlTests
{
    [Fact]
    public void Clicking_a_button_invokes_on_click_once_and_a_disabled_one_not_at_all()
    {
        var rig = new UITestRig();
        var b = UIFactory.CreateButton(rig.Root, "Play", "Play", new Vector2(0, 0));
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        rig.Frame();
        rig.Click(rig.CenterOf(b.RectTransform));
        Assert.Equal(1, clicks);
        // A click also moves the selection to the button.
        Assert.Same(b.GameObject, rig.EventSystem.CurrentSelectedGameObject);

        b.Interactable = false;
        rig.Click(rig.CenterOf(b.RectTransform));
        // The count stays at 1 from the first click, which shows that the second one was ignored.
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Releasing_outside_the_button_does_not_click()
    {
        var rig = new UITestRig();
        var b = UIFactory.CreateButton(rig.Root, "B", "B", Vector2.Zero);
        int clicks = 0; b.OnClick.AddListener(() => clicks++);
        rig.Frame();
        // The press lands on the button but the release happens near the screen corner, so the two
        // do not meet on one object and no click results.
        rig.MoveTo(rig.CenterOf(b.RectTransform)); rig.Press();
        rig.MoveTo(new Vector2(10, 10)); rig.Release();
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Hover_tints_the_button_and_pointer_over_ui_follows_it()
    {
        var rig = new UITestRig();
        var b = UIFactory.CreateButton(rig.Root, "B", "B", Vector2.Zero);
        // With no fade the tint reaches its target at once; otherwise the comparison below could
        // catch a blended colour.
        b.Colors.FadeDuration = 0f;
        rig.Frame();
        rig.MoveTo(rig.CenterOf(b.RectTransform));
        rig.Frame();
        Assert.Equal(SelectionState.Highlighted, b.CurrentSelectionState);
        Assert.Equal(b.Colors.HighlightedColor, b.TargetGraphic!.Tint);
        // Pointer ids -1 and 0 must both report the hover.
        Assert.True(rig.EventSystem.IsPointerOverUI(-1));
        Assert.True(rig.EventSystem.IsPointerOverUI(0));
        // MoveTo already runs a frame, so the state can be read without another one.
        rig.MoveTo(new Vector2(5, 5));
        Assert.Equal(SelectionState.Normal, b.CurrentSelectionState);
        Assert.False(rig.EventSystem.IsPointerOverUI(-1));
    }

    [Fact]
    public void Dragging_a_slider_sets_its_value_from_the_pointer()
    {
        var rig = new UITestRig();
        // The range is 0 to 10 starting at 0, so a fraction of the track width times ten is the
        // expected value.
        var s = UIFactory.CreateSlider(rig.Root, "Volume", Vector2.Zero, new Vector2(500, 40), 0f, 10f, 0f);
        float reported = -1; int changes = 0;
        s.OnValueChanged.AddListener(v => { reported = v; changes++; });
        rig.Frame();
        var r = s.RectTransform.ScreenRect;
        float y = r.Y + r.Height / 2;
        // handle is at the left end: press beside it on the track, drag to 75 % of the width
        rig.Drag(new Vector2(r.X + r.Width * 0.5f, y), new Vector2(r.X + r.Width * 0.75f, y));
        Assert.Equal(7.5f, s.Value, 1);
        Assert.Equal(s.Value, reported);
        // The press at 50 % and the later drag to 75 % must each report a change.
        Assert.True(changes >= 2);
        // past the end clamps; whole numbers round
        s.WholeNumbers = true;
        // 33 % of the range is 3.3, which rounds to 3.
        rig.Drag(new Vector2(r.X + r.Width * 0.75f, y), new Vector2(r.X + r.Width * 0.33f, y));
        Assert.Equal(3f, s.Value);
        // The drag ends 400 pixels past the right edge, so the value stops at the maximum and the
        // fill spans the whole track.
        rig.Drag(new Vector2(r.X + r.Width * 0.33f, y), new Vector2(r.XMax + 400, y));
        Assert.Equal(10f, s.Value);
        Assert.Equal(1f, s.FillRect!.AnchorMax.X);
    }

    [Fact]
    public void Toggle_flips_on_click_and_a_group_keeps_one_on()
    {
        var rig = new UITestRig();
        var group = rig.Canvas.GameObject.AddComponent<ToggleGroup>();
        var a = UIFactory.CreateToggle(rig.Root, "A", "A", new Vector2(0, 100), true);
        var b = UIFactory.CreateToggle(rig.Root, "B", "B", new Vector2(0, -100));
        // A is already on when it joins, so the group starts with exactly one toggle on.
        a.Group = group; b.Group = group;
        rig.Frame();
        rig.Click(rig.CenterOf(b.RectTransform));
        Assert.True(b.IsOn);
        Assert.False(a.IsOn);
        // The toggle shows its state by enabling or disabling this graphic.
        Assert.False(a.Graphic!.Enabled);
        rig.Click(rig.CenterOf(b.RectTransform)); // cannot switch the last one off
        Assert.True(b.IsOn);
    }

    [Fact]
    public void Dragging_the_scroll_strip_moves_content_and_cancels_the_item_click()
    {
        var rig = new UITestRig();
        var sr = UIFactory.CreateHorizontalScrollView(rig.Root, "Levels", Vector2.Zero, new Vector2(1000, 300), 3000);
        // Without inertia the strip stays where the drag leaves it, which makes the position
        // predictable.
        sr.Inertia = false;
        int clicks = 0;
        for (int i = 0; i < 10; i++)
        {
            var b = UIFactory.CreateButton(sr.Content!.Transform, "Level" + i, (i + 1).ToString(), new Vector2(150 + i * 300, 0), new Vector2(260, 200));
            // Anchoring to the left middle makes the x positions count from the content's left
            // edge: 150, 450 and so on up to 2850, inside the 3000 units.
            var brt = b.RectTransform; brt.AnchorMin = brt.AnchorMax = new Vector2(0, 0.5f);
            b.OnClick.AddListener(() => clicks++);
        }
        rig.Frame(2);
        Assert.Equal(0f, sr.HorizontalNormalizedPosition, 3);
        // The items are 260 wide and 300 apart, so the middle of the 1000-wide view lies on the
        // second button and the drag starts on an item that could be clicked.
        var c = rig.CenterOf(sr.RectTransformOf());
        rig.Drag(c, c - new Vector2(500, 0));
        rig.Frame(2);
        Assert.Equal(0, clicks);
        // 500 screen px at scale 1 = 500 units of the 2000 hidden
        Assert.Equal(0.25f, sr.HorizontalNormalizedPosition, 2);
        // The bar mirrors the strip: both stand at 500 / 2000 = 0.25.
        Assert.Equal(0.25f, sr.HorizontalScrollbar!.Value, 2);

        // dragging beyond the end springs back to 1 (elastic)
        rig.Drag(c, c - new Vector2(2500, 0), 20);
        // 90 frames are 1.5 s, time for the overshoot to settle back.
        rig.Frame(90);
        Assert.Equal(1f, sr.HorizontalNormalizedPosition, 2);

        // the scroll bar steers the strip
        var bar = sr.HorizontalScrollbar!;
        var br = bar.RectTransform.ScreenRect;
        // The target is 200 pixels left of the bar, so the handle is pushed fully to its start.
        rig.Drag(rig.CenterOf(bar.HandleRect!), new Vector2(br.X - 200, br.Y + br.Height / 2));
        rig.Frame(2);
        // The strip must be back at 0, because the click below needs the first item in view.
        Assert.Equal(0f, sr.HorizontalNormalizedPosition, 2);

        // a plain click on an item still clicks
        rig.Click(rig.CenterOf(sr.Content!.Transform.GetChild(0).GameObject.GetComponent<RectTransform>()!));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Inertia_keeps_the_strip_moving_after_release_then_it_slows()
    {
        var rig = new UITestRig();
        var sr = UIFactory.CreateHorizontalScrollView(rig.Root, "Strip", Vector2.Zero, new Vector2(1000, 300), 6000);
        rig.Frame(2);
        var c = rig.CenterOf(sr.RectTransformOf());
        // 300 pixels in four steps is 75 per frame, quick enough to leave a clear release
        // velocity.
        rig.Drag(c, c - new Vector2(300, 0), 4);
        float atRelease = sr.Content!.AnchoredPosition.X;
        rig.Frame(10);
        float later = sr.Content.AnchoredPosition.X;
        // Content moves left as the strip advances, so further travel means a smaller x; at least
        // 20 units more are required after the pointer is up.
        Assert.True(later < atRelease - 20, $"no inertia: {atRelease} -> {later}");
        float v1 = MathF.Abs(sr.Velocity.X);
        rig.Frame(30);
        // Compares the speed 10 frames after the release with the speed 40 frames after it;
        // absolute values are used because the motion is towards negative x.
        Assert.True(MathF.Abs(sr.Velocity.X) < v1);
    }

    [Fact]
    public void Typing_into_an_input_field_edits_and_submits()
    {
        var rig = new UITestRig();
        var f = UIFactory.CreateInputField(rig.Root, "Name", Vector2.Zero);
        string? submitted = null, ended = null;
        f.OnSubmitted.AddListener(s => submitted = s);
        f.OnEndEdit.AddListener(s => ended = s);
        rig.Frame();
        // The field takes typed characters only while focused, and the click gives it focus.
        rig.Click(rig.CenterOf(f.RectTransform));
        Assert.True(f.IsFocused);
        rig.Type("Hero");
        // The extra character is there to be removed by Backspace, leaving the first word intact.
        rig.Type("x");
        rig.Tap(KeyCode.Backspace);
        Assert.Equal("Hero", f.Text);
        Assert.Equal("Hero", f.TextComponent!.Value);
        Assert.False(f.Placeholder!.Enabled);
        // Return raises both the submit and the end-edit event and drops the focus, so the text
        // typed afterwards must not arrive.
        rig.Tap(KeyCode.Return);
        Assert.Equal("Hero", submitted);
        Assert.Equal("Hero", ended);
        Assert.False(f.IsFocused);
        rig.Type("ignored");
        Assert.Equal("Hero", f.Text);
    }

    /// <summary>
    /// Refused characters are dropped one at a time while the rest is kept: "-12a3.5" loses the
    /// letter and the dot as an integer, and "1.2.3" loses only its second dot as a decimal.
    /// </summary>
    [Theory]
    [InlineData(ContentType.IntegerNumber, "-12a3.5", "-1235")]
    [InlineData(ContentType.DecimalNumber, "1.2.3", "1.23")]
    [InlineData(ContentType.Alphanumeric, "a b-c9", "abc9")]
    public void Content_type_filters_typed_characters(ContentType type, string typed, string expected)
    {
        var rig = new UITestRig();
        var f = UIFactory.CreateInputField(rig.Root, "F", Vector2.Zero);
        f.ContentType = type;
        rig.Frame();
        rig.Click(rig.CenterOf(f.RectTransform));
        rig.Type(typed);
        Assert.Equal(expected, f.Text);
    }

    [Fact]
    public void Escape_restores_the_text_and_character_limit_holds()
    {
        var rig = new UITestRig();
        var f = UIFactory.CreateInputField(rig.Root, "F", Vector2.Zero);
        f.CharacterLimit = 5;
        f.Text = "abc";
        rig.Frame();
        rig.Click(rig.CenterOf(f.RectTransform));
        // Three characters are present and the limit is five, so only "d" and "e" fit.
        rig.Type("defgh");
        Assert.Equal("abcde", f.Text);
        // Escape drops the edit, returns to the text the field held before the click and ends the
        // focus.
        rig.Tap(KeyCode.Escape);
        Assert.Equal("abc", f.Text);
        Assert.False(f.IsFocused);
    }

    [Fact]
    public void Arrow_keys_navigate_between_buttons_and_return_submits()
    {
        var rig = new UITestRig();
        var top = UIFactory.CreateButton(rig.Root, "Top", "Top", new Vector2(0, 150));
        var bottom = UIFactory.CreateButton(rig.Root, "Bottom", "Bottom", new Vector2(0, -150));
        int clicked = 0; bottom.OnClick.AddListener(() => clicked++);
        // Only names the starting candidate; the selection itself stays empty until the first
        // arrow key.
        rig.EventSystem.FirstSelectedGameObject = top.GameObject;
        rig.Frame();
        rig.Tap(KeyCode.DownArrow); // nothing selected yet: selects the first
        Assert.Same(top.GameObject, rig.EventSystem.CurrentSelectedGameObject);
        rig.Tap(KeyCode.DownArrow);
        Assert.Same(bottom.GameObject, rig.EventSystem.CurrentSelectedGameObject);
        // Return acts on the selected button, so the click is counted without any pointer.
        rig.Tap(KeyCode.Return);
        Assert.Equal(1, clicked);
    }

    [Fact]
    public void Pointer_events_reach_custom_handlers_and_bubble_to_the_parent()
    {
        var rig = new UITestRig();
        var panel = UIFactory.CreatePanel(rig.Root, "Stick", Vector2.Zero, new Vector2(400, 400));
        // The probe sits on the outer panel, while the press lands on its child.
        var probe = panel.GameObject.AddComponent<Probe>();
        var knob = UIFactory.CreatePanel(panel.Transform, "Knob", Vector2.Zero, new Vector2(100, 100));
        rig.Frame();
        var c = rig.CenterOf(knob.RectTransform);
        // The pointer ends 120 units from the centre, outside the knob (half width 50) but still
        // inside the panel (half width 200), so the release can count as a click on the panel.
        rig.Drag(c, c + new Vector2(120, 0), 4);
        // the knob has no handlers: everything bubbles to the stick; a drag that ends on the pressed object still clicks
        Assert.Equal("enter down init begin drag drag drag up click end", string.Join(' ', Compact(probe.Log)));
    }

    static IEnumerable<string> Compact(List<string> log)
    {
        // collapse repeated drags to at most three for a stable expectation
        int drags = 0;
        // The counter runs over the whole log and is not reset between runs of drags; other
        // entries pass through in their order.
        foreach (var s in log) { if (s == "drag") { if (++drags > 3) continue; } yield return s; }
    }

    /// <summary>
    /// Each handler appends one word, so the log shows both which events came and their order.
    /// </summary>
    sealed class Probe : Component, IPointerEnterHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
        IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> Log = new();
        public void OnPointerEnter(PointerEventData e) => Log.Add("enter");
        public void OnPointerDown(PointerEventData e) => Log.Add("down");
        public void OnPointerUp(PointerEventData e) => Log.Add("up");
        public void OnPointerClick(PointerEventData e) => Log.Add("click");
        public void OnInitializePotentialDrag(PointerEventData e) => Log.Add("init");
        public void OnBeginDrag(PointerEventData e) => Log.Add("begin");
        public void OnDrag(PointerEventData e) => Log.Add("drag");
        public void OnEndDrag(PointerEventData e) => Log.Add("end");
    }
}

static class RectExt
{
    /// <summary>
    /// The component must have a RectTransform; the null-forgiving operator only quiets the
    /// compiler and checks nothing at run time.
    /// </summary>
    public static RectTransform RectTransformOf(this Component c) => c.GetComponent<RectTransform>()!;
}
