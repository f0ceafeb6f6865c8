/*
 * Checks where the HUD draws things: icons on the minimap, the hero's heading arrow, and the
 * markers or edge arrows for mission targets. HudFixture builds a canvas, map, camera, hero and
 * indicator component on one engine. Tests place objects, turn the camera with Face, run Frame so
 * that the HUD updates, and then read icon positions or widget states. Yaw is in degrees, with +Z
 * as north and +X as east. The last test repeats this drawing under an allocation count.
 */
using System.Numerics;
using Platform;
using Platform.UI;

// The minimap (camera-relative icons, hiding) and the off-screen indicators (edge arrows, distance markers).
public class HudTests
{
    /// <summary>A HUD canvas with a 260×260 map (range 70 m), a camera at the hero looking along +Z, and the hero.</summary>
    sealed class HudFixture
    {
        public readonly Engine Engine = new(3);
        public readonly Minimap Map;
        public readonly Camera Camera;
        public readonly GameObject Hero;
        public readonly OffScreenIndicator Indicators;

        public HudFixture()
        {
            var canvas = UIFactory.CreateCanvas(Engine, "HUD");
            var map = new GameObject(Engine, "Map");
            map.Transform.SetParent(canvas.Transform, false);
            var rt = map.AddComponent<RectTransform>();
            // Half the width is 130 units, which stands for the 70 m range: an object 35 m away
            // sits 130 × 35 / 70 = 65 units from the centre.
            rt.SizeDelta = new Vector2(260, 260);
            map.AddComponent<Image>();
            Map = map.AddComponent<Minimap>();
            Map.Range = 70f;
            // The map is handed neither hero nor camera; the Player and MainCamera tags mark them.
            // Only the indicators get the hero directly.
            Hero = new GameObject(Engine, "Hero") { Tag = "Player" };
            var cam = new GameObject(Engine, "Main Camera") { Tag = "MainCamera" };
            cam.Transform.Position = new Vector3(0, 1, 0);
            Camera = cam.AddComponent<Camera>();
            var controller = new GameObject(Engine, "GameManager");
            Indicators = controller.AddComponent<OffScreenIndicator>();
            Indicators.Hero = Hero.Transform;
        }

        /// <summary>
        /// Places a new object with a map icon. The position is set before the component is added,
        /// the icon kind after it.
        /// </summary>
        public MinimapItem Item(Vector3 at, MinimapIcon icon = MinimapIcon.Enemy)
        {
            var go = new GameObject(Engine, icon.ToString());
            go.Transform.Position = at;
            var item = go.AddComponent<MinimapItem>();
            item.Icon = icon;
            return item;
        }

        /// <summary>
        /// Positive yaw turns the view from +Z towards +X, so 90 looks east. Only the rotation
        /// changes; the camera stays where it is.
        /// </summary>
        public void Face(float yaw) => Camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        public void Frame() => Engine.Frame(1f / 60f);
        public Vector2 IconAt(int i) => Map.Icon(i).RectTransform.AnchoredPosition;
    }

    /// <summary>
    /// Offsets are metres from the hero, results are map units from the centre. With the camera at
    /// 90 degrees, an item 35 m north lies to the left, so (0, 35) becomes (-65, 0).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 35f, 0f, 65f)]     // ahead of the camera: up
    [InlineData(0f, 35f, 0f, 65f, 0f)]     // east: right
    [InlineData(90f, 0f, 35f, -65f, 0f)]   // camera facing east: north is on the left
    [InlineData(90f, 35f, 0f, 0f, 65f)]    // ... and east is up
    [InlineData(180f, 0f, 35f, 0f, -65f)]
    public void Icons_are_placed_around_the_hero_turned_with_the_camera(float camYaw, float dx, float dz, float x, float y)
    {
        var f = new HudFixture();
        // The hero stands away from both the origin and the camera, so the test fails if icons are
        // measured from either of those. The item's height of 3 must not affect its place.
        f.Hero.Transform.Position = new Vector3(100, 0, 100);
        f.Item(new Vector3(100 + dx, 3, 100 + dz));
        f.Face(camYaw);
        f.Frame();
        Assert.Equal(1, f.Map.ShownIcons);
        var p = f.IconAt(0);
        Assert.True(Vector2.Distance(new Vector2(x, y), p) < 0.5f, $"icon at {p}");
    }

    [Fact]
    public void Far_items_sit_on_the_rim_and_each_kind_has_its_own_picture()
    {
        var f = new HudFixture();
        f.Item(new Vector3(0, 0, 500), MinimapIcon.Hospital);
        f.Item(new Vector3(10, 0, 0), MinimapIcon.Cash);
        f.Frame();
        Assert.Equal(2, f.Map.ShownIcons);
        // Unclamped, 500 m would land about 929 units out. The icon keeps its direction but stops
        // RimInset short of the 130-unit edge.
        var rim = 130f - f.Map.RimInset;
        Assert.True(Vector2.Distance(new Vector2(0, rim), f.IconAt(0)) < 0.5f, $"{f.IconAt(0)}");
        Assert.NotSame(f.Map.Icon(0).Texture, f.Map.Icon(1).Texture);
    }

    [Fact]
    public void Hidden_inactive_and_destroyed_items_leave_the_map()
    {
        var f = new HudFixture();
        var a = f.Item(new Vector3(5, 0, 5));
        var b = f.Item(new Vector3(-5, 0, 5));
        var c = f.Item(new Vector3(0, 0, -5));
        f.Frame();
        Assert.Equal(3, f.Map.ShownIcons);
        // Sent by name, so renaming HideIcon would still compile and only fail when run.
        a.GameObject.SendMessage("HideIcon");
        f.Frame();
        Assert.Equal(2, f.Map.ShownIcons);
        b.GameObject.SetActive(false);
        f.Frame();
        Assert.Equal(1, f.Map.ShownIcons);
        // Brings b back, so the one icon left at the end is b: a stays hidden and c is destroyed.
        b.GameObject.SetActive(true);
        EngineObject.Destroy(c.GameObject);
        f.Frame(); f.Frame();
        Assert.Equal(1, f.Map.ShownIcons);
        // Hiding does not unregister: a still counts as an item beside b, while the destroyed c is
        // gone.
        Assert.Equal(2, f.Map.Items.Count);
        // Checks the icon objects themselves, so a slot used earlier must have been switched off
        // and not just left out of the count.
        Assert.Equal(1, Enumerable.Range(0, 24).Count(i => f.Map.Icon(i).GameObject.ActiveSelf));
    }

    [Fact]
    public void Items_created_before_the_map_are_found_when_it_starts()
    {
        var e = new Engine(4);
        var early = new GameObject(e, "Cash") { Tag = "Money" };
        // The item exists before any map does, so it cannot have reached one when it was created;
        // the map has to pick it up itself. The scene also has no camera.
        early.AddComponent<MinimapItem>().Icon = MinimapIcon.Cash;
        new GameObject(e, "Hero") { Tag = "Player" }.Transform.Position = new Vector3(0, 0, -3);
        var canvas = UIFactory.CreateCanvas(e, "HUD");
        var map = new GameObject(e, "Map");
        map.Transform.SetParent(canvas.Transform, false);
        map.AddComponent<RectTransform>().SizeDelta = new Vector2(200, 200);
        var mm = map.AddComponent<Minimap>();
        e.Frame(1f / 60f);
        Assert.Equal(1, mm.ShownIcons);
    }

    /// <summary>
    /// The index counts 16 directions clockwise from up, 22.5 degrees each, using hero yaw minus
    /// camera yaw. Hero 90 and camera 0 give 90 / 22.5 = 4; hero 0 and camera 90 give -90, which
    /// wraps to 270 and index 12.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0)]     // hero and camera face north: up
    [InlineData(90f, 0f, 4)]    // hero faces east, camera north: right
    [InlineData(90f, 90f, 0)]   // both face east: up
    [InlineData(180f, 0f, 8)]
    [InlineData(0f, 90f, 12)]   // hero north, camera east: left
    public void The_hero_arrow_shows_the_heros_heading_relative_to_the_camera(float heroYaw, float camYaw, int arrowIndex)
    {
        var f = new HudFixture();
        f.Hero.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, heroYaw * MathF.PI / 180f);
        f.Face(camYaw);
        f.Frame();
        Assert.NotNull(f.Map.HeroArrow);
        Assert.True(f.Map.HeroArrow!.GameObject.ActiveSelf);
        Assert.Equal("map-hero" + arrowIndex, f.Map.HeroArrow.Texture!.Name);
    }

    [Fact]
    public void A_target_in_view_gets_a_marker_with_its_distance_and_one_off_screen_an_edge_arrow()
    {
        var f = new HudFixture();
        // Targets share the camera's height of 1, so they differ only in direction. Right and Left
        // are 200 m to the side and 10 m ahead, well outside the view.
        var ahead = new GameObject(f.Engine, "Ahead"); ahead.Transform.Position = new Vector3(0, 1, 12);
        var right = new GameObject(f.Engine, "Right"); right.Transform.Position = new Vector3(200, 1, 10);
        var left = new GameObject(f.Engine, "Left"); left.Transform.Position = new Vector3(-200, 1, 10);
        var behind = new GameObject(f.Engine, "Behind"); behind.Transform.Position = new Vector3(0, 1, -30);
        f.Indicators.AddTarget(ahead.Transform);
        f.Indicators.AddTarget(right.Transform);
        f.Indicators.AddTarget(left.Transform);
        // Goes through the by-name route, which must register the target just as the direct calls
        // do.
        f.Indicators.SendMessage("AddTarget", behind.Transform);
        f.Frame();
        // The expected positions assume this canvas size: the centre is at x = 960 and the right
        // edge at 1920.
        var canvasSize = new Vector2(1920, 1080);

        var w0 = f.Indicators.WidgetOf(0);
        Assert.Equal(OffScreenIndicator.Shown.Marker, w0.State);
        // The hero at the origin is about 12.04 m from the target, so the label shows whole
        // metres.
        Assert.Equal("12 m", w0.Label);
        Assert.True(MathF.Abs(w0.Position.X - canvasSize.X / 2) < 1f, $"{w0.Position}");

        var w1 = f.Indicators.WidgetOf(1);
        Assert.Equal(OffScreenIndicator.Shown.EdgeArrow, w1.State);
        Assert.True(MathF.Abs(w1.Position.X - (canvasSize.X - f.Indicators.EdgeMargin)) < 1f, $"{w1.Position}");
        // Arrows use the same clockwise 16 steps as the hero arrow: 4 points right, 8 down and 12
        // left.
        Assert.Equal(4, w1.ArrowIndex);
        var w2 = f.Indicators.WidgetOf(2);
        Assert.Equal(OffScreenIndicator.Shown.EdgeArrow, w2.State);
        Assert.True(MathF.Abs(w2.Position.X - f.Indicators.EdgeMargin) < 1f, $"{w2.Position}");
        Assert.Equal(12, w2.ArrowIndex);
        var w3 = f.Indicators.WidgetOf(3);
        Assert.Equal(OffScreenIndicator.Shown.EdgeArrow, w3.State); // behind the camera: never a marker
        Assert.Equal(8, w3.ArrowIndex);

        f.Indicators.SendMessage("RemoveTarget", right.Transform);
        EngineObject.Destroy(left);
        f.Frame(); f.Frame();
        // One target was removed and one destroyed, leaving Ahead and Behind. They take the first
        // two widgets, so the widget at index 2 must be cleared.
        Assert.Equal(2, f.Indicators.TargetCount);
        Assert.Equal(OffScreenIndicator.Shown.Nothing, f.Indicators.WidgetOf(2).State);
    }

    [Fact]
    public void The_indicator_api_ignores_missing_and_duplicate_targets()
    {
        var f = new HudFixture();
        var t = new GameObject(f.Engine, "T").Transform;
        f.Indicators.AddTarget(t);
        // Adding a known target again makes no second entry but updates its style to 1.
        f.Indicators.AddTarget(t, 1);
        Assert.Equal(1, f.Indicators.TargetCount);
        Assert.Equal(1, f.Indicators.Targets[0].Style);
        // Removing a target that was never added, and adding null, must both leave the single
        // entry alone.
        f.Indicators.RemoveTarget(new GameObject(f.Engine, "U").Transform);
        f.Indicators.AddTarget(null!);
        Assert.Equal(1, f.Indicators.TargetCount);
        HudLinks.AddIndicator(t); // no mission controller: nothing happens
        HudLinks.HideIcon(null);
    }

    [Fact]
    public void Drawing_the_minimap_and_indicators_allocates_nothing_per_frame()
    {
        var f = new HudFixture();
        // The modulo cycles through icon kinds 0 to 6, and the spread puts some items inside the
        // range and others beyond it, so both placements are measured.
        for (int i = 0; i < 30; i++) f.Item(new Vector3(i * 7 - 100, 0, i * 3), (MinimapIcon)(i % 7));
        for (int i = 0; i < 8; i++)
        {
            var t = new GameObject(f.Engine, "Target" + i);
            t.Transform.Position = new Vector3(i * 40 - 160, 1, 30 - i * 10);
            f.Indicators.AddTarget(t.Transform);
        }
        // 120 frames at 3 degrees each make one full turn. Whatever is created on first use is
        // made here, and the measured run then repeats the same angles.
        for (int i = 0; i < 120; i++) { f.Face(i * 3f); f.Frame(); } // warm up every direction and label
        long bytes = Allocations.SteadyBytes(() => { for (int i = 0; i < 120; i++) { f.Face(i * 3f); f.Frame(); } });
        // Together with the edge-arrow check, this proves that the HUD was really drawing, so the
        // zero cannot come from an empty screen.
        Assert.Equal(30, f.Map.ShownIcons);
        Assert.Contains(Enumerable.Range(0, 8), i => f.Indicators.WidgetOf(i).State == OffScreenIndicator.Shown.EdgeArrow);
        Assert.Equal(0, bytes);
    }
}
