using System.Numerics;
using Platform;
using Platform.UI;

namespace VantorHero.Tests;

/// <summary>
/// The menu and a mission in a real window, driven by scripted mouse input only: level selection, the
/// strip scrolled onto a locked level (which does not start), level 1 started and won, Next back to the
/// menu on level selection with level 2 unlocked; a rewarded advertisement watched from the main
/// panel storing its coins; and two missions in a row left through their end panels, with the
/// interstitial advertisement after the second one only. Positions come from the laid-out buttons, so
/// the clicks hit what a player would click.
/// </summary>
[Collection(SharedWindowCollection.Name)]
public class MenuWindowTests
{
    static string P(Vector2 v) => GameWindow.P(v);
    static Vector2 Center(GameObject go) => GameWindow.Center(go);

    /// <summary>The active button named <paramref name="name"/> under <paramref name="root"/>.</summary>
    static GameObject Named(GameObject root, string name)
        => root.GetComponentsInChildren<Button>(true).Select(b => b.GameObject).First(g => g.Name == name && g.ActiveInHierarchy);


    [WindowFact]
    public void With_the_mouse_alone_a_player_scrolls_the_strip_starts_level_1_wins_it_and_returns_to_level_selection()
    {
        using var w = new GameWindow();
        Assert.NotNull(w.Engine.Scenes.LoadNow("Menu"));
        w.Frames(5);
        var menu = w.Engine.Scenes.FindObjectOfType<MenuManager>()!;
        var selection = w.Engine.Scenes.FindObjectOfType<LevelSelection>()!;
        var strip = w.Engine.Scenes.FindObjectOfType<SliderMenu>()!;
        Assert.Equal("MenuPnl", menu.pnl);
        Assert.Equal(1, w.Engine.Prefs.GetInt(ProgressKeys.UnlockedLevels));

        w.Click(Named(menu.MenuPnl!, "Play"), 30);
        Assert.Equal("LevelPnl", menu.pnl);
        Assert.True(menu.LevelPnl!.ActiveInHierarchy);
        Assert.Equal(0, selection.temp);
        Assert.Equal(19, selection.Lock.Length); // the padlocks of levels 2..20
        Assert.All(selection.Lock, l => Assert.True(l.ActiveInHierarchy, "levels 2..20 are locked"));

        // drag the strip two thumbnails to the left: a locked level is enlarged, and PLAY does nothing
        var view = menu.LevelPnl!.GetComponentsInChildren<ScrollRect>(true).First();
        var centre = Center(view.GameObject);
        float slot = MenuSceneBuilder.ThumbWidth + 2 * MenuSceneBuilder.ThumbMargin;
        float scale = view.GameObject.GetComponent<RectTransform>()!.ScreenRect.Width / (3 * slot + 16);
        w.Drag(centre + new Vector2(slot * scale, 0), centre - new Vector2(slot * scale, 0), 30, 90);
        Assert.True(strip.k > 0f, $"strip position {strip.k}");
        Assert.InRange(selection.temp, 1, 19);
        Assert.True(selection.Picture(selection.temp + 1)!.ActiveInHierarchy, "the description of the enlarged level is shown");
        w.Click(Named(menu.LevelPnl!, "PlayLevel"), 20);
        Assert.Equal("Menu", w.Scene);
        Assert.Equal("LevelPnl", menu.pnl);

        // back to level 1 with the "<" button, then PLAY starts it
        for (int i = 0; i < 4 && selection.temp != 0; i++) w.Click(Named(menu.LevelPnl!, "Previous"), 40);
        Assert.Equal(0, selection.temp);
        w.Click(Named(menu.LevelPnl!, "PlayLevel"), 10);
        Assert.Equal("GamePlay", w.Scene);
        Assert.Equal(1, w.Engine.Prefs.GetInt(ProgressKeys.LevelNumber));

        // the mission: close the briefing by its button; the stand-in actors score until the target
        var game = GamePlay.manager!;
        Assert.True(game.DesPnl!.ActiveInHierarchy);
        w.Click(Named(game.DesPnl!, "OkButton"), 5);
        Assert.False(game.DesPnl!.ActiveSelf);
        w.Engine.AddSystem(new MissionAutoplay(win: true));
        for (int i = 0; i < 900 && !(game.CompletePnl!.ActiveInHierarchy); i++) w.Frames(1);
        Assert.True(game.CompletePnl!.ActiveInHierarchy, $"complete panel up (panel state {game.Pnl})");
        Assert.Equal(60, w.Engine.Prefs.GetInt(ProgressKeys.TotalCash));
        Assert.Equal(2, w.Engine.Prefs.GetInt(ProgressKeys.UnlockedLevels));

        w.Click(game.NextButton!, 10);
        Assert.Equal("Menu", w.Scene);
        w.Frames(60);
        menu = w.Engine.Scenes.FindObjectOfType<MenuManager>()!;
        selection = w.Engine.Scenes.FindObjectOfType<LevelSelection>()!;
        Assert.Equal("LevelPnl", menu.pnl);
        Assert.True(menu.LevelPnl!.ActiveInHierarchy);
        Assert.False(selection.Lock[0].ActiveInHierarchy, "level 2 is unlocked");
        Assert.All(selection.Lock.Skip(1), l => Assert.True(l.ActiveInHierarchy, "levels 3..20 stay locked"));
        Assert.DoesNotContain(w.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [WindowFact]
    public void A_rewarded_ad_watched_from_the_main_panel_stores_250_coins_and_shows_them()
    {
        using var w = new GameWindow();
        Assert.NotNull(w.Engine.Scenes.LoadNow("Menu"));
        w.Frames(90); // the rewarded ad loads after its short delay
        var menu = w.Engine.Scenes.FindObjectOfType<MenuManager>()!;
        int before = w.Engine.Prefs.GetInt(ProgressKeys.Coins);

        w.Click(Named(menu.MenuPnl!, "WatchAd"), 30);
        var overlay = w.Engine.Scenes.FindObjectOfType<AdOverlay>();
        Assert.NotNull(overlay);
        Assert.False(overlay!.CloseButton!.ActiveSelf, "no close button at the start of a rewarded ad");
        for (int i = 0; i < 600 && !overlay.CloseButton.ActiveInHierarchy; i++) w.Frames(1);
        Assert.True(overlay.CloseButton.ActiveInHierarchy, "the close button appears at the end");
        w.Click(overlay.CloseButton, 30);

        Assert.Equal(before + AdsPlugin.CoinsPerReward, w.Engine.Prefs.GetInt(ProgressKeys.Coins));
        Assert.True(overlay == null || !overlay.GameObject.ActiveInHierarchy, "the advertisement closed");
        Assert.Contains(w.Engine.Scenes.FindObjectsOfType<Text>(), t => t.Value == "COINS " + (before + AdsPlugin.CoinsPerReward));
        Assert.Contains(w.Log.Lines, l => l.Message == "HandleRewardedAdClosed event received");
    }

    /// <summary>Lets a test change what the stand-in actors do between missions (one system per engine).</summary>
    sealed class Autoplay : IEngineSystem
    {
        public MissionAutoplay? Mode;
        public void AfterUpdate(Engine engine) => Mode?.AfterUpdate(engine);
    }

    /// <summary>The topmost UI element under <paramref name="screen"/>, as a click there would find it.</summary>
    static GameObject? TopHit(GameWindow w, Vector2 screen)
    {
        var hits = new List<RaycastResult>();
        UISystem.For(w.Engine).RaycastAll(screen, hits);
        return hits.Count > 0 ? hits[0].GameObject : null;
    }

    static bool IsUnder(GameObject? go, GameObject root)
    {
        for (var t = go?.Transform; t != null; t = t.Parent) if (t.GameObject == root) return true;
        return false;
    }

    /// <summary>
    /// Mission 1 (level 1) won and left with NEXT: no interstitial. Mission 2 (level 2) ends through its
    /// complete or fail panel: the interstitial covers the screen, its close button comes after the close
    /// delay, and closing it leaves the player where the panel's button led, taking clicks again.
    /// </summary>
    [WindowTheory]
    [InlineData(false)] // level 2 lost, RESTART on the fail panel: level 2 again
    [InlineData(true)] // level 2 won, the rate prompt declined, NEXT on the complete panel: level selection on level 3
    public void Two_missions_left_through_their_end_panels_show_the_interstitial_after_the_second_only_and_it_closes_after_its_delay(bool winSecond)
    {
        using var w = new GameWindow();
        var network = AdNetwork.For(w.Engine);
        int InterstitialEvents(string e) => w.Log.Lines.Count(l => l.Message == "HandleInterstitial" + e + " event received");
        var autoplay = w.Engine.AddSystem(new Autoplay());
        Assert.Equal(2, network.Settings.missionsPerInterstitial);
        float closeDelay = network.Settings.interstitialCloseDelay;
        Assert.True(closeDelay >= 1f, $"close delay {closeDelay}");

        // mission 1: level 1 from the level selection, won, left with NEXT
        Assert.NotNull(w.Engine.Scenes.LoadNow("Menu"));
        w.Frames(5);
        var menu = w.Engine.Scenes.FindObjectOfType<MenuManager>()!;
        w.Click(Named(menu.MenuPnl!, "Play"), 30);
        w.Click(Named(menu.LevelPnl!, "PlayLevel"), 10);
        Assert.Equal("GamePlay", w.Scene);
        var game = GamePlay.manager!;
        w.Click(Named(game.DesPnl!, "OkButton"), 5);
        autoplay.Mode = new MissionAutoplay(win: true);
        for (int i = 0; i < 900 && !game.CompletePnl!.ActiveInHierarchy; i++) w.Frames(1);
        Assert.True(game.CompletePnl!.ActiveInHierarchy, $"complete panel up (panel state {game.Pnl})");
        autoplay.Mode = null;
        Assert.True(game.GetComponent<AdsPlugin>()!.interstitial!.IsLoaded(), "the mission's interstitial is ready long before its end");
        w.Click(game.NextButton!, 60);
        Assert.Equal("Menu", w.Scene);
        Assert.Null(network.Showing);
        Assert.Empty(w.Engine.Scenes.FindObjectsOfType<AdOverlay>());
        Assert.Equal(0, InterstitialEvents("Opened"));
        Assert.Equal(1, network.MissionsSinceInterstitial);

        // mission 2: the selection opens on level 2, which is played to its end panel
        menu = w.Engine.Scenes.FindObjectOfType<MenuManager>()!;
        var selection = w.Engine.Scenes.FindObjectOfType<LevelSelection>()!;
        Assert.Equal("LevelPnl", menu.pnl);
        Assert.Equal(1, selection.temp);
        w.Click(Named(menu.LevelPnl!, "PlayLevel"), 10);
        Assert.Equal("GamePlay", w.Scene);
        Assert.Equal(2, w.Engine.Prefs.GetInt(ProgressKeys.LevelNumber));
        game = GamePlay.manager!;
        w.Click(Named(game.DesPnl!, "OkButton"), 5);
        autoplay.Mode = new MissionAutoplay(win: winSecond);
        GameObject exit;
        if (winSecond)
        {
            // an even level asks for a rating first; NOT NOW leads to the complete panel
            for (int i = 0; i < 1200 && !game.RatePnl!.ActiveInHierarchy; i++) w.Frames(1);
            Assert.True(game.RatePnl!.ActiveInHierarchy, $"rate prompt up (panel state {game.Pnl})");
            autoplay.Mode = null;
            w.Click(Named(game.RatePnl!, "RateNo"), 10);
            Assert.True(game.CompletePnl!.ActiveInHierarchy, $"complete panel up (panel state {game.Pnl})");
            Assert.Null(network.Showing); // declining the rating is no mission exit
            exit = game.NextButton!;
        }
        else
        {
            for (int i = 0; i < 1200 && !game.FailPnl!.ActiveInHierarchy; i++) w.Frames(1);
            Assert.True(game.FailPnl!.ActiveInHierarchy, $"fail panel up (panel state {game.Pnl})");
            autoplay.Mode = null;
            exit = Named(game.FailPnl!, "Restart");
        }
        w.Click(exit, 2); // pressed, then released: the click

        // the interstitial is up over the next screen: on top of everything, without a close button
        var overlay = network.Showing;
        Assert.NotNull(overlay);
        float shownAt = w.Engine.Time.UnscaledTime;
        Assert.Equal(1, InterstitialEvents("Opened"));
        Assert.Equal(0, network.MissionsSinceInterstitial);
        w.Frames(2);
        Assert.Equal(winSecond ? "Menu" : "GamePlay", w.Scene);
        Assert.Same(overlay, w.Engine.Scenes.FindObjectsOfType<AdOverlay>().Single());
        Assert.True(overlay!.GameObject.ActiveInHierarchy, "the overlay survived the scene load");
        // what the player would press next, under the advertisement
        GameObject Underneath() => winSecond
            ? Named(w.Engine.Scenes.FindObjectOfType<MenuManager>()!.LevelPnl!, "PlayLevel")
            : Named(GamePlay.manager!.DesPnl!, "OkButton");
        var screen = overlay.GameObject.GetComponent<Canvas>()!.ScreenSize;
        foreach (var at in new[] { screen / 2, new Vector2(20, 20), screen - new Vector2(20, 20), Center(Underneath()) })
            Assert.True(IsUnder(TopHit(w, at), overlay.GameObject), $"the overlay covers {at}, hit {TopHit(w, at)?.Name}");
        Assert.Contains(overlay.GameObject.GetComponentsInChildren<Text>(true), t => t.Value == "PLAY VANTOR HERO NOW" && t.GameObject.ActiveInHierarchy);
        Assert.True(AudioListener.Pause, "the game's sound pauses under the advertisement");

        bool clickedEarly = false;
        while (w.Engine.Time.UnscaledTime - shownAt < closeDelay - 0.1f)
        {
            Assert.False(overlay.CloseButton!.ActiveInHierarchy, $"close button at {w.Engine.Time.UnscaledTime - shownAt:0.00} s");
            Assert.True(overlay.CountdownBadge!.ActiveInHierarchy && overlay.Countdown!.Value.Length > 0, "the seconds left are shown instead");
            if (!clickedEarly && w.Engine.Time.UnscaledTime - shownAt > closeDelay - 0.8f)
            {
                // a click where the close button will be, and one on the button under the overlay: neither does anything
                clickedEarly = true;
                string scene = w.Scene;
                w.Click(overlay.CloseButton!, 5);
                w.Click(Underneath(), 5);
                Assert.Same(overlay, network.Showing);
                Assert.Equal(scene, w.Scene);
                if (!winSecond) Assert.True(GamePlay.manager!.DesPnl!.ActiveInHierarchy, "the briefing waits under the advertisement");
                continue;
            }
            w.Frames(1);
        }
        Assert.True(clickedEarly);
        for (int i = 0; i < 30 && !overlay.CloseButton!.ActiveInHierarchy; i++) w.Frames(1);
        Assert.True(overlay.CloseButton!.ActiveInHierarchy, "the close button appears after the delay");
        Assert.False(overlay.CountdownBadge!.ActiveInHierarchy);
        Assert.InRange(w.Engine.Time.UnscaledTime - shownAt, closeDelay - 0.05f, closeDelay + 0.1f);
        Assert.Same(overlay.CloseButton, TopHit(w, Center(overlay.CloseButton))?.GetComponentInParent<Button>()?.GameObject);

        if (winSecond) Assert.True(w.Screenshot(Path.Combine(AppContext.BaseDirectory, "screenshots", "interstitial.png")));

        w.Click(overlay.CloseButton, 10);
        Assert.True(overlay.IsDestroyed, "the advertisement closed");
        Assert.Null(network.Showing);
        Assert.Empty(w.Engine.Scenes.FindObjectsOfType<AdOverlay>());
        Assert.Equal(1, InterstitialEvents("Closed"));
        Assert.Equal(0, InterstitialEvents("LeftApplication"));
        Assert.False(AudioListener.Pause, "the sound resumes");

        // the game goes on where the button led, and takes the player's clicks again
        if (winSecond)
        {
            Assert.Equal("Menu", w.Scene);
            menu = w.Engine.Scenes.FindObjectOfType<MenuManager>()!;
            selection = w.Engine.Scenes.FindObjectOfType<LevelSelection>()!;
            Assert.Equal("LevelPnl", menu.pnl);
            Assert.Equal(3, w.Engine.Prefs.GetInt(ProgressKeys.UnlockedLevels));
            Assert.Equal(2, selection.temp); // level 3 enlarged
            w.Click(Named(menu.LevelPnl!, "PlayLevel"), 10);
            Assert.Equal("GamePlay", w.Scene);
            Assert.Equal(3, w.Engine.Prefs.GetInt(ProgressKeys.LevelNumber));
        }
        else
        {
            Assert.Equal("GamePlay", w.Scene);
            Assert.Equal(2, w.Engine.Prefs.GetInt(ProgressKeys.LevelNumber));
        }
        game = GamePlay.manager!;
        w.Click(Named(game.DesPnl!, "OkButton"), 5);
        Assert.False(game.DesPnl!.ActiveSelf, "the briefing closed by its button");
        w.Frames(60);
        Assert.Equal("GamePnl", game.Pnl);
        Assert.Equal(1f, w.Engine.Time.TimeScale);
        Assert.True(game.GamePnl!.ActiveInHierarchy);
        Assert.Equal(0, network.MissionsSinceInterstitial);
        Assert.DoesNotContain(w.Log.Lines, l => l.Level == LogLevel.Error);
    }
}
