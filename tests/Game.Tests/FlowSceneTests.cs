/*
 * Runs whole-game scenarios on a headless engine and checks panels, stored preferences, the active
 * scene and the mission report. A scenario starts with NewGame, loads a scene, steps time with
 * Frames and clicks buttons with Press, which finds them by their path in the scene. GamePlay
 * keeps its manager, score and Next flag in statics, so that state outlives an engine and can pass
 * from one test to another. Preferences are written before the scene loads, and the report is read
 * only after Shutdown.
 */
using Platform;
using Platform.UI;

/// <summary>
/// The generated scene files: they match their builders, they load, and scripted runs through them
/// reach the complete and the fail panels with the right stored values and move between the scenes.
/// Set VANTOR_WRITE_SCENES=1 to rewrite the files from the builders.
/// </summary>
public class FlowSceneTests
{
    /// <summary>
    /// Builds an engine with no scene loaded. The asset modules go in before any test loads a
    /// scene, because the scene files name their assets. The report system is added only when a
    /// writer is passed.
    /// </summary>
    static Engine NewGame(StringWriter? report = null)
    {
        // The flag is static, so a value left by an earlier test would otherwise carry over into
        // this engine.
        GamePlay.NextButtonClicked = false;
        var e = new Engine(2);
        SceneFiles.Install(e, ContentPaths.Root);
        // the modules whose assets the scene files name, as the host installs them
        PhysicsModule.Install(e);
        AnimationModule.Install(e);
        AudioModule.Install(e);
        Plotforge.Core.PlotforgeModule.Install(e);
        CityAssets.Register(e);
        if (report != null) e.AddSystem(new MissionReport(report));
        GameFlowModule.Install(e, headless: true);
        return e;
    }

    /// <summary>
    /// Steps the engine n times, by 1/30 s unless told otherwise, so 90 frames are 3 seconds of
    /// game time.
    /// </summary>
    static void Frames(Engine e, int n, float dt = 1f / 30f) { for (int i = 0; i < n; i++) e.Frame(dt); }
    /// <summary>
    /// Calls the button directly, without pointer input. A renamed or moved object in the scene
    /// builders breaks the path and ends in a null reference here.
    /// </summary>
    static void Press(string path) => GameObject.Find(path)!.GetComponent<Button>()!.Press();

    [Fact]
    public void Scene_files_match_their_builders()
    {
        var dir = Path.Combine(ContentPaths.Root, "Scenes");
        var files = new (string Name, Func<string> Json)[] { ("Menu.json", FlowSceneFiles.MenuJson), ("GamePlay.json", FlowSceneFiles.GamePlayJson), ("PlayerChoice.json", FlowSceneFiles.PlayerChoiceJson) };
        // Rewriting comes before the comparison, so a run with the variable set compares the files
        // it has just written.
        if (Environment.GetEnvironmentVariable("VANTOR_WRITE_SCENES") == "1") FlowSceneFiles.WriteAll(ContentPaths.Root);
        foreach (var (name, json) in files)
            Assert.True(File.ReadAllText(Path.Combine(dir, name)) == json(), $"{name} is out of date: run the tests with VANTOR_WRITE_SCENES=1");
    }

    /// <summary>
    /// Kept out of line so that the engine local lives only in this stack frame. Inlined into the
    /// test, it could keep the engine reachable and the collection check would fail.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static WeakReference PlayAndShutDown()
    {
        var e = NewGame();
        ProgressKeys.InitialiseFirstRun(e.Prefs);
        // 1 marks the level-1 tutorial as already done, so its script stays out of the run.
        e.Prefs.SetInt("Tutorial", 1);
        Assert.NotNull(e.Scenes.LoadNow("GamePlay"));
        Frames(e, 2);
        Assert.NotNull(GamePlay.manager);
        e.Shutdown();
        return new WeakReference(e);
    }

    [Fact]
    public void An_engine_shut_down_with_the_mission_loaded_is_released_by_the_mission_controller()
    {
        var weak = PlayAndShutDown();
        // A manager still held by the static field would keep its scene and engine alive.
        Assert.Null(GamePlay.manager);
        new Engine().Shutdown(); // the next run on this thread: the shut-down engine is no longer its current one
        // Repeated because an object with a finalizer is freed only by a collection after the
        // finalizer has run. The loop ends early once the engine is gone.
        for (int i = 0; i < 3 && weak.IsAlive; i++) { GC.Collect(); GC.WaitForPendingFinalizers(); }
        Assert.False(weak.IsAlive);
    }

    [Fact]
    public void A_scripted_mission_reaches_the_complete_panel_and_reports_it()
    {
        var report = new StringWriter();
        var e = NewGame(report);
        ProgressKeys.InitialiseFirstRun(e.Prefs);
        e.Prefs.SetInt("Tutorial", 1);
        // Attached after NewGame, so the error count at the end covers loading and playing, not
        // installation.
        var log = new MemorySink(); e.Log.AddSink(log);
        Assert.NotNull(e.Scenes.LoadNow("GamePlay"));
        Frames(e, 2);
        var game = GamePlay.manager!;
        // First-run values store a TotalCash of 0, so this 60 is not the stored balance. It equals
        // the score that completes the mission below, 30 + 30.
        Assert.Equal(60, game.TotalCash);
        Assert.True(game.DesPnl!.ActiveSelf);
        Assert.StartsWith("Hello rezo Divu", game.DiscriptionText!.Value);
        Assert.True(game.PlayerPoints.Length >= 19);
        Assert.True(game.L1!.ActiveSelf);
        Press("HUD/DesPnl/Card/OkButton");
        Frames(e, 2);
        Assert.False(game.DesPnl.ActiveSelf);
        Assert.StartsWith(" 03 : ", game.TimerText!.Value);
        // A frame follows each addition so the controller runs with the score at 30 and again at
        // 60.
        GamePlay.Score += 30; Frames(e, 1);
        GamePlay.Score += 30; Frames(e, 1);
        // The unlock is checked straight after the score reaches 60, while the panel is given
        // another 100 frames, about 3.3 seconds.
        Assert.Equal(2, e.Prefs.GetInt("ToatalUnlockLevels"));
        Frames(e, 100);
        Assert.True(game.CompletePnl!.ActiveSelf);
        Assert.Equal("TotalCash : 60", game.TotalCashText!.Value);
        e.Shutdown();
        var lines = report.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Contains("panel: GamePnl", lines);
        Assert.Contains("panel: CompletePnl", lines);
        // The outcome must be the last line. total_cash=60 is the stored 0 plus the score of 60.
        Assert.Equal("outcome: complete score=60 total_cash=60 unlocked=2", lines[^1]);
        Assert.Equal(0, log.Lines.Count(l => l.Level == LogLevel.Error));
    }

    [Fact]
    public void A_scripted_mission_reaches_the_fail_panel_and_pays_the_score()
    {
        var report = new StringWriter();
        var e = NewGame(report);
        ProgressKeys.InitialiseFirstRun(e.Prefs);
        e.Prefs.SetInt("Tutorial", 1);
        // Set after the first-run values, which would write 0 over it. The failed mission still
        // pays its score: 500 + 30 = 530, with unlocked staying at 1.
        e.Prefs.SetInt("TotalCash", 500);
        e.Prefs.SetInt("LevelNumber", 2);
        e.Scenes.LoadNow("GamePlay");
        Frames(e, 2);
        GamePlay.Score = 30;
        // Health is set to zero directly instead of playing a fight; the next 110 frames, about
        // 3.7 seconds, lead to the fail panel.
        GamePlay.manager!.Player!.GetComponent<HealthSystem>()!.CurrentHealth = 0;
        Frames(e, 110);
        Assert.True(GamePlay.manager!.FailPnl!.ActiveSelf);
        Assert.Equal("LevelCash : 30", GamePlay.manager.Levelfailcashtext!.Value);
        e.Shutdown();
        var last = report.ToString().Trim().Split('\n')[^1].Trim();
        Assert.Equal("outcome: fail score=30 total_cash=530 unlocked=1", last);
    }

    [Fact]
    public void Autoplay_wins_level_one_headless()
    {
        var report = new StringWriter();
        var e = NewGame(report);
        e.Options.Set("autoplay", "complete");
        // Installed again because the call inside NewGame ran before the autoplay option was set.
        GameFlowModule.Install(e, headless: true);
        e.Prefs.SetInt("Tutorial", 1);
        e.Prefs.SetInt("LevelNumber", 1);
        e.Scenes.LoadNow("GamePlay");
        // The win has to happen within 400 frames, about 13.3 seconds. Only the start of the
        // outcome line is checked, so cash and unlocks are left open.
        Frames(e, 400);
        e.Shutdown();
        Assert.StartsWith("outcome: complete score=60", report.ToString().Trim().Split('\n')[^1].Trim());
    }

    [Fact]
    public void From_the_menu_to_level_one_and_back_to_level_selection_after_Next()
    {
        var e = NewGame();
        Assert.NotNull(e.Scenes.LoadNow("Menu"));
        Frames(e, 2);
        var menu = e.Scenes.FindObjectOfType<MenuManager>()!;
        Assert.Equal("MenuPnl", menu.pnl);
        // This test writes no first-run values itself, so the 1 comes from the code it runs.
        Assert.Equal(1, e.Prefs.GetInt("ToatalUnlockLevels"));
        Press("MenuCanvas/MenuPnl/Play");
        Frames(e, 90);
        Assert.True(menu.LevelPnl!.ActiveSelf);
        var selection = e.Scenes.FindObjectOfType<LevelSelection>()!;
        // temp counts from zero: 0 is level 1, stored as LevelNumber 1 further down, and 1 is
        // level 2, whose lock is Lock[0].
        Assert.Equal(0, selection.temp);
        Assert.True(GameObject.Find("MenuCanvas/LevelPnl/Image1") != null);
        Assert.True(selection.Lock[0].ActiveSelf); // level 2 is locked
        Press("MenuCanvas/LevelPnl/Next");
        Frames(e, 90);
        Assert.Equal(1, selection.temp);
        Press("MenuCanvas/LevelPnl/PlayLevel"); // locked: nothing happens
        Frames(e, 2);
        Assert.Equal("Menu", e.Scenes.ActiveScene.Name);
        Press("MenuCanvas/LevelPnl/Previous");
        Frames(e, 90);
        Press("MenuCanvas/LevelPnl/PlayLevel");
        Frames(e, 2);
        Assert.Equal("GamePlay", e.Scenes.ActiveScene.Name);
        Assert.Equal(1, e.Prefs.GetInt("LevelNumber"));

        var game = GamePlay.manager!;
        game.Next();
        Frames(e, 3);
        Assert.Equal("Menu", e.Scenes.ActiveScene.Name);
        // Looked up again because the earlier MenuManager belonged to the Menu scene that was
        // left.
        menu = e.Scenes.FindObjectOfType<MenuManager>()!;
        Assert.Equal("LevelPnl", menu.pnl);
        Assert.True(menu.LevelPnl!.ActiveSelf);
        // Next leaves its mark in a static, so it is cleared for the tests that follow.
        GamePlay.NextButtonClicked = false;
    }

    [Fact]
    public void Player_choice_stores_the_hero_and_returns_to_the_menu()
    {
        var e = NewGame();
        e.Scenes.LoadNow("Menu");
        Frames(e, 2);
        Press("MenuCanvas/MenuPnl/Heroes");
        Frames(e, 3);
        Assert.Equal("PlayerChoice", e.Scenes.ActiveScene.Name);
        // Two steps right from the first hero give index 2, the value expected both as the shown
        // scheme and in the stored preference.
        Press("ChoiceCanvas/Right");
        Press("ChoiceCanvas/Right");
        Frames(e, 1);
        Assert.Equal("MIDNIGHT VIOLET", GameObject.Find("ChoiceCanvas/NameCard/HeroName")!.GetComponent<Text>()!.Value);
        // Inactive previews are included in the search, so Single proves that exactly one of them
        // is showing.
        var shown = e.Scenes.FindObjectsOfType<HeroPreview>(includeInactive: true).Single(p => p.GameObject.ActiveInHierarchy);
        Assert.Equal(2, shown.Scheme);
        Assert.NotNull(shown.Model); // the animated hero model, built once shown
        Assert.NotNull(shown.Model!.GetComponentInChildren<Animator>());
        Assert.Equal(CharacterModels.HeroSchemes.Length, e.Scenes.FindObjectsOfType<HeroPreview>(includeInactive: true).Length);
        Press("ChoiceCanvas/Select");
        Frames(e, 2);
        Assert.Equal(2, e.Prefs.GetInt("pLAYERuNDEX"));
        Assert.Equal("Menu", e.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void Watching_the_rewarded_ad_from_the_menu_stores_the_coins()
    {
        var e = NewGame();
        e.Scenes.LoadNow("Menu");
        Frames(e, 45); // the ads load
        Press("MenuCanvas/MenuPnl/WatchAd");
        Frames(e, 1);
        var overlay = AdNetwork.For(e).Showing!;
        // 180 frames let the ad run for 6 seconds before its close button is pressed.
        Frames(e, 6 * 30);
        overlay.CloseButton!.GetComponent<Button>()!.Press();
        Frames(e, 2);
        Assert.Equal(250, e.Prefs.GetInt("coins"));
        Assert.Equal("COINS 250", GameObject.Find("MenuCanvas/MenuPnl/Wallet/Coins")!.GetComponent<Text>()!.Value);
    }
}
