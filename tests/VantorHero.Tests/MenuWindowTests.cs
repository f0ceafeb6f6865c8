using System.Globalization;
using System.Numerics;
using Platform;
using Platform.Desktop;
using Platform.Desktop.Rendering;
using Platform.UI;
using Raylib_cs;
using VantorHero.Host;

namespace VantorHero.Tests;

/// <summary>
/// The menu and a mission in a real window, driven by scripted mouse input only: level selection, the
/// strip scrolled onto a locked level (which does not start), level 1 started and won, Next back to the
/// menu on level selection with level 2 unlocked; and a rewarded advertisement watched from the main
/// panel storing its coins. Positions come from the laid-out buttons, so the clicks hit what a player
/// would click.
/// </summary>
[Collection(SharedWindowCollection.Name)]
public class MenuWindowTests
{
    static string P(Vector2 v) => string.Create(CultureInfo.InvariantCulture, $"{(int)v.X} {(int)v.Y}");

    static Vector2 Center(GameObject go)
    {
        var r = go.GetComponent<RectTransform>()!.ScreenRect;
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    /// <summary>The active button named <paramref name="name"/> under <paramref name="root"/>.</summary>
    static GameObject Named(GameObject root, string name)
        => root.GetComponentsInChildren<Button>(true).Select(b => b.GameObject).First(g => g.Name == name && g.ActiveInHierarchy);

    sealed class Window : IDisposable
    {
        public readonly Engine Engine = new(7);
        public readonly MemorySink Log = new();
        readonly DesktopRenderer renderer;

        public Window()
        {
            Engine.Log.AddSink(Log);
            SceneFiles.Install(Engine, Path.Combine(AppContext.BaseDirectory, "Content"));
            renderer = DesktopHost.Open(Engine, new DesktopOptions { RememberWindow = false, TargetFps = 0, VSync = false });
            Engine.IsHeadless = false;
            new HostBuilder().AddDefaults().InstallAll(Engine, new HostOptions());
            GamePlay.NextButtonClicked = false;
        }

        public void Frames(int n) { for (int i = 0; i < n; i++) { Raylib.BeginDrawing(); Engine.Frame(1f / 60f); Raylib.EndDrawing(); } }

        /// <summary>Clicks the centre of <paramref name="target"/> on the next frame and runs <paramref name="after"/> frames.</summary>
        public void Click(GameObject target, int after = 10)
        {
            Engine.Input.AddDevice(ScriptedInputDevice.Parse($"{Engine.Time.FrameCount + 1} click {P(Center(target))}", "menu window test"));
            Frames(after);
        }

        public void Drag(Vector2 from, Vector2 to, int frames, int after)
        {
            Engine.Input.AddDevice(ScriptedInputDevice.Parse($"{Engine.Time.FrameCount + 1} drag {P(from)} {P(to)} {frames}", "menu window test"));
            Frames(frames + after);
        }

        public string Scene => Engine.Scenes.ActiveScene?.Name ?? "";

        public void Dispose() => DesktopHost.Close(Engine, renderer, closeWindow: false);
    }

    [WindowFact]
    public void With_the_mouse_alone_a_player_scrolls_the_strip_starts_level_1_wins_it_and_returns_to_level_selection()
    {
        using var w = new Window();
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
        using var w = new Window();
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
}
