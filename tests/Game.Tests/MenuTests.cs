/*
 * Runs the menu, the level selection and the thumbnail strip in a scene built by code, then checks
 * the prefs, panels, locks and fake services they leave behind. MenuFixture builds that scene
 * under an inactive root and fills in the components' fields. Run then activates the root and
 * steps frames, so a test that uses the fixture calls it before checking results. After that,
 * tests set state or call button methods directly and step more frames where the effect arrives
 * with a frame. GamePlay.NextButtonClicked is static and outlives a fixture, so the constructor
 * writes it and the tests that raise it put it back to false.
 */
using System.Numerics;
using Platform;
using Platform.UI;

/// <summary>The menu: first run, the panel table, level locks and selection, the strip and the links.</summary>
public class MenuTests
{
    sealed class MenuFixture
    {
        public readonly Engine Engine = new(3);
        public readonly GameObject Root;
        public readonly MenuManager Menu;
        public readonly LevelSelection Selection;
        public readonly SliderMenu Strip;
        public readonly Scrollbar Bar;
        public readonly GameObject[] Thumbs = new GameObject[20];
        public readonly GameObject[] Pictures = new GameObject[20];
        /// <summary>
        /// Index i is the lock of level i + 2, because level 1 has none; Buttons follows the same
        /// offset, while Thumbs and Pictures hold level i + 1 at index i.
        /// </summary>
        public readonly GameObject[] Locks = new GameObject[20];
        public readonly Button[] Buttons = new Button[20];
        public readonly FakeServices Services = new();
        public readonly TestInputDevice Keys = new();

        public MenuFixture(int? unlocked, bool nextClicked = false)
        {
            GamePlay.NextButtonClicked = nextClicked;
            Engine.Services = Services;
            Engine.Input.AddDevice(Keys);
            Engine.Scenes.Register("Menu", 0, "Scenes/Menu.json");
            Engine.Scenes.Register("GamePlay", 2, "Scenes/GamePlay.json");
            Engine.Scenes.Register("PlayerChoice", 3, "Scenes/PlayerChoice.json");
            // A null count leaves the "First" key unset, which is what makes the menu do its first
            // run; with a number the key is already 1, so the given unlock count survives.
            if (unlocked.HasValue) { Engine.Prefs.SetInt("First", 1); Engine.Prefs.SetInt("ToatalUnlockLevels", unlocked.Value); }
            Root = new GameObject(Engine, "Menu");
            // The root stays inactive while the fields below are assigned, so the components do
            // not run half wired.
            Root.SetActive(false);
            GameObject Obj(string name, bool active = true, Transform? parent = null) { var g = new GameObject(Engine, name); g.Transform.SetParent(parent ?? Root.Transform, false); g.SetActive(active); return g; }
            Menu = Root.AddComponent<MenuManager>();
            Menu.MenuPnl = Obj("MenuPnl"); Menu.settingPnl = Obj("settingPnl"); Menu.LoadingPnl = Obj("LoadingPnl");
            Menu.EscapePnl = Obj("EscapePnl"); Menu.LevelPnl = Obj("LevelPnl");
            var content = Obj("Content"); content.AddComponent<RectTransform>();
            for (int i = 0; i < 20; i++)
            {
                Thumbs[i] = Obj("Level" + (i + 1), parent: content.Transform);
                Thumbs[i].AddComponent<RectTransform>();
                Thumbs[i].AddComponent<Button>();
                Pictures[i] = Obj("Image" + (i + 1));
                Locks[i] = Obj("Lock" + (i + 2));
                Buttons[i] = Obj("Badge" + (i + 2)).AddComponent<Button>();
                // Buttons start switched off, so a test that finds one interactable knows the
                // level selection turned it on.
                Buttons[i].Interactable = false;
            }
            Selection = Root.AddComponent<LevelSelection>();
            Selection.LevelImages = Thumbs; Selection.Lock = Locks; Selection.Level = Buttons;
            var pics = typeof(LevelSelection);
            // The pictures are separate public fields, Image1 to Image20, so they are filled by
            // reflection; renaming one of them makes GetField return null and the fixture throw
            // here.
            for (int i = 0; i < 20; i++) pics.GetField("Image" + (i + 1))!.SetValue(Selection, Pictures[i]);
            Selection.LoadingScreen = Obj("LoadingScreen");
            Strip = Root.AddComponent<SliderMenu>();
            Strip.LevelThumbnails = Thumbs.ToList();
            Strip.ScrollContent = content;
            Bar = Obj("Scrollbar").AddComponent<Scrollbar>();
            Strip.HorizontalScrollBar = Bar;
            Strip.Enable_Show_ScrollBar = true;
        }

        /// <summary>
        /// Activates the finished scene and steps it at 60 frames a second; returning the fixture
        /// lets a test build and run it in one expression.
        /// </summary>
        public MenuFixture Run(int frames = 1) { Root.SetActive(true); for (int i = 0; i < frames; i++) Engine.Frame(1f / 60f); return this; }
        public void Frames(int n) { for (int i = 0; i < n; i++) Engine.Frame(1f / 60f); }
    }

    [Fact]
    public void Fresh_install_runs_the_first_run_and_opens_the_main_panel()
    {
        // No unlock count is passed, so the three prefs read below must have been written by the
        // menu itself.
        var m = new MenuFixture(null).Run();
        Assert.Equal(1, m.Engine.Prefs.GetInt("First"));
        Assert.Equal(1, m.Engine.Prefs.GetInt("ToatalUnlockLevels"));
        Assert.Equal(1, m.Engine.Prefs.GetInt("LevelNumber"));
        Assert.Equal("MenuPnl", m.Menu.pnl);
        // The first run unlocks level 1, and the locks begin at level 2, so the whole set stays
        // closed.
        Assert.All(m.Locks, l => Assert.True(l.ActiveSelf));
        Assert.All(m.Buttons, b => Assert.False(b.Interactable));
    }

    [Fact]
    public void After_Next_the_menu_opens_on_level_selection()
    {
        var m = new MenuFixture(5, nextClicked: true).Run();
        Assert.Equal("LevelPnl", m.Menu.pnl);
        Assert.True(m.Menu.LevelPnl!.ActiveSelf);
        Assert.True(m.Strip.ButtonClicked);
        // The comparison rounds to one decimal place, so k has to round to 0.2, the start position
        // for five unlocked levels.
        Assert.Equal(0.1894225f, m.Strip.k, 1);
        GamePlay.NextButtonClicked = false;
    }

    [Theory]
    [InlineData("MenuPnl")]
    [InlineData("settingPnl")]
    [InlineData("LoadingPnl")]
    [InlineData("EscapePnl")]
    [InlineData("LevelPnl")]
    public void Panel_state_shows_exactly_its_panel(string state)
    {
        var m = new MenuFixture(1).Run();
        m.Menu.pnl = state;
        m.Frames(1);
        var panels = new[] { m.Menu.MenuPnl!, m.Menu.settingPnl!, m.Menu.LoadingPnl!, m.Menu.EscapePnl!, m.Menu.LevelPnl! };
        // The comparison works both ways: the panel named by the state must be on and the other
        // four off.
        foreach (var p in panels) Assert.Equal(p.Name == state, p.ActiveSelf);
    }

    [Fact]
    public void An_unknown_panel_state_changes_nothing()
    {
        var m = new MenuFixture(1).Run();
        m.Menu.pnl = "";
        // Two panels are now on at once. Both staying on after two frames shows that a state
        // matching no panel neither hides nor shows one.
        m.Menu.settingPnl!.SetActive(true);
        m.Frames(2);
        Assert.True(m.Menu.settingPnl.ActiveSelf);
        Assert.True(m.Menu.MenuPnl!.ActiveSelf);
    }

    [Fact]
    public void Buttons_move_between_panels_and_escape_opens_the_exit_confirmation()
    {
        var m = new MenuFixture(1).Run();
        // The button methods change pnl at once, so these checks need no frame in between; the
        // panels themselves follow on the next frame.
        m.Menu.setting(); Assert.Equal("settingPnl", m.Menu.pnl);
        m.Menu.Back(); Assert.Equal("MenuPnl", m.Menu.pnl);
        m.Menu.play(); Assert.Equal("LevelPnl", m.Menu.pnl);
        m.Menu.No(); Assert.Equal("MenuPnl", m.Menu.pnl);
        // Escape is held for one frame and released for the next, which makes a single press; the
        // second frame also gives the panel time to appear.
        m.Keys.Escape = true; m.Frames(1); m.Keys.Escape = false; m.Frames(1);
        Assert.Equal("EscapePnl", m.Menu.pnl);
        Assert.True(m.Menu.EscapePnl!.ActiveSelf);
        // Escape leads to the confirmation without quitting; the quit request comes from yes().
        Assert.False(m.Engine.QuitRequested);
        m.Menu.yes();
        Assert.True(m.Engine.QuitRequested);
    }

    [Theory]
    [InlineData(1, "")]
    [InlineData(2, "2")]
    [InlineData(4, "2,3,4")]
    public void Unlocked_levels_lose_their_locks_and_their_buttons_work(int unlocked, string open)
    {
        var m = new MenuFixture(unlocked).Run();
        var levels = open.Length == 0 ? new HashSet<int>() : open.Split(',').Select(int.Parse).ToHashSet();
        for (int i = 0; i < 20; i++)
        {
            Assert.Equal(!levels.Contains(i + 2), m.Locks[i].ActiveSelf);
            Assert.Equal(levels.Contains(i + 2), m.Buttons[i].Interactable);
        }
    }

    [Fact]
    public void Twenty_one_unlocked_makes_every_level_startable()
    {
        // Lock index 19 belongs to level 21, so 21 is the smallest count that clears the whole
        // array.
        var m = new MenuFixture(21).Run();
        Assert.All(m.Locks, l => Assert.False(l.ActiveSelf));
        Assert.All(m.Buttons, b => Assert.True(b.Interactable));
        m.Selection.temp = 19;
        m.Selection.PlayLevel();
        // temp is zero based and the stored level is one based: index 19 is saved as 20.
        Assert.Equal(20, m.Engine.Prefs.GetInt("LevelNumber"));
    }

    /// <summary>
    /// A level starts when temp + 1 is at most the unlock count: with 3 unlocked, index 2 (level 3)
    /// starts and index 3 (level 4) does not.
    /// </summary>
    [Theory]
    [InlineData(1, 0, true)]
    [InlineData(1, 1, false)]
    [InlineData(3, 2, true)]
    [InlineData(3, 3, false)]
    [InlineData(20, 19, true)]
    public void Only_unlocked_levels_start(int unlocked, int selected, bool starts)
    {
        var m = new MenuFixture(unlocked).Run();
        // 99 is no real level, so finding it afterwards proves that a refused start wrote nothing.
        m.Engine.Prefs.SetInt("LevelNumber", 99);
        // The fixture creates the loading screen active; it is hidden here so that seeing it on
        // can be credited to PlayLevel.
        m.Selection.LoadingScreen!.SetActive(false);
        m.Selection.temp = selected;
        m.Selection.PlayLevel();
        Assert.Equal(starts ? selected + 1 : 99, m.Engine.Prefs.GetInt("LevelNumber"));
        Assert.Equal(starts, m.Selection.LoadingScreen.ActiveSelf);
    }

    /// <summary>
    /// With z at 0 the squared length is 2 × 1.22² = 2.977 in the first case and 2 × 1.23² = 3.026
    /// in the second, so the threshold lies between these two.
    /// </summary>
    [Theory]
    [InlineData(1.22f, false)]
    [InlineData(1.23f, true)]
    public void A_thumbnail_counts_as_selected_above_the_squared_scale_threshold(float scale, bool selected)
    {
        var m = new MenuFixture(21).Run();
        m.Strip.Enabled = false; // hold the scales still
        m.Selection.temp = 0;
        m.Thumbs[0].Transform.LocalScale = new Vector3(1, 1, 0);
        m.Thumbs[6].Transform.LocalScale = new Vector3(scale, scale, 0f);
        m.Frames(1);
        // Below the threshold temp keeps the 0 set above; over it, temp moves to the enlarged
        // thumbnail's index.
        Assert.Equal(selected ? 6 : 0, m.Selection.temp);
        for (int i = 0; i < 20; i++) Assert.Equal(i == m.Selection.temp, m.Pictures[i].ActiveSelf);
    }

    /// <summary>
    /// The positions are not evenly spaced: 2 gives 0.0425, where an even step (2 - 1) / 19 would
    /// give 0.0526. They are compared exactly, so a formula cannot replace them unnoticed.
    /// </summary>
    [Theory]
    [InlineData(2, 0.0425219f)]
    [InlineData(7, 0.3019182f)]
    [InlineData(12, 0.5779407f)]
    [InlineData(20, 1.0f)]
    public void Start_position_after_Next_follows_the_unlock_count(int unlocked, float k)
        => Assert.Equal(k, SliderMenu.StartPosition(unlocked));

    [Theory]
    [InlineData(1)]
    [InlineData(21)]
    public void No_start_position_outside_two_to_twenty(int unlocked) => Assert.Null(SliderMenu.StartPosition(unlocked));

    [Fact]
    public void Strip_lays_out_glides_to_the_target_and_enlarges_that_thumbnail()
    {
        var m = new MenuFixture(8, nextClicked: true).Run();
        // The first frame has already used the flag; it is cleared early so that a failing
        // assertion below cannot leave it set for another test.
        GamePlay.NextButtonClicked = false;
        var rt = m.Thumbs[2].GetComponent<RectTransform>()!;
        Assert.Equal(new Vector2(400, 300), rt.SizeDelta);
        // A slot is 400 wide plus 80 of spacing, and 240 is half a slot, so index 2 sits at 7 ×
        // 240 = 1680. The content below is 22 slots wide, 10560, for 20 thumbnails.
        Assert.Equal(7 * (200f + 40f), rt.AnchoredPosition.X);
        Assert.Equal((400f + 80f) * 22, m.Strip.ScrollContent!.GetComponent<RectTransform>()!.SizeDelta.X);
        // Twenty thumbnails have 19 gaps between them, so one step on the 0 to 1 scroll bar is
        // 1/19.
        Assert.Equal(1f / 19f, m.Strip.ScrollSteps, 5);
        // 240 frames are four seconds of game time, enough for the glide to settle.
        m.Frames(240);
        // unlock count 8: the strip settles on the eighth thumbnail (index 7)
        Assert.Equal(7f / 19f, m.Bar.Value, 2);
        Assert.Equal(7, m.Selection.temp);
        Assert.True(m.Thumbs[7].Transform.LocalScale.X > 1.3f);
        Assert.Equal(0f, m.Thumbs[7].Transform.LocalScale.Z);
        Assert.True(m.Thumbs[7].GetComponent<Button>()!.Interactable);
        Assert.False(m.Thumbs[6].GetComponent<Button>()!.Interactable);
        // The enlarged thumbnail becomes the last of the 20 siblings. Thumbs keeps its own order,
        // so index 7 still means level 8 after the move.
        Assert.Equal(19, m.Thumbs[7].Transform.GetSiblingIndex());
        m.Strip.NextButton();
        m.Frames(240);
        Assert.Equal(8, m.Selection.temp);
        // Both calls come before a frame is stepped and both must count: 8 goes to 6, not 7.
        m.Strip.PreviousButton(); m.Strip.PreviousButton();
        m.Frames(240);
        Assert.Equal(6, m.Selection.temp);
    }

    [Fact]
    public void Links_open_checked_addresses_and_share_copies_the_store_link()
    {
        var m = new MenuFixture(1).Run();
        m.Menu.rate(); m.Menu.more(); m.Menu.Privacy(); m.Menu.OpenAD();
        // Counted before shareCode runs, so the four calls above account for one opened address
        // apiece.
        Assert.Equal(4, m.Services.Opened.Count);
        Assert.All(m.Services.Opened, u => Assert.StartsWith("https://", u));
        m.Menu.shareCode();
        Assert.Equal("https://apps.vantor.example/store/details?id=com.vantorgames.vantorhero", m.Services.Clipboard);
        Assert.Equal(new[] { "Link copied" }, m.Services.Toasts);
    }

    [Fact]
    public void Player_choice_stores_the_chosen_index()
    {
        var m = new MenuFixture(1).Run();
        m.Menu.SETpLAYER(3);
        // The key's odd spelling is part of the stored data and has to match exactly; the index is
        // saved unchanged.
        Assert.Equal(3, m.Engine.Prefs.GetInt("pLAYERuNDEX"));
    }
}
