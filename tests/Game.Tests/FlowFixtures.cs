/*
 * Supplies the mission tests with a scripted input device, a whole mission scene and preferences
 * that record writes. MissionFixture wires up the GamePlay controller under an inactive root, so
 * that nothing wakes before all its references are set. Start then stores the progress values and
 * activates the root, after which a test changes the score, hit points or keys and advances
 * frames. RecordingPreferences stands apart from the fixture and passes its calls on to an
 * in-memory store.
 */
using System.Numerics;
using Platform;
using Platform.UI;

// GamePlay.Score, GamePlay.NextButtonClicked and GamePlay.manager are class-wide by design, so tests
// that run missions must not run in parallel with each other.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

/// <summary>A keyboard and focus under the test's control.</summary>
sealed class TestInputDevice : IInputDevice
{
    public bool Escape;
    public bool Focused = true;
    /// <summary>
    /// Both values are copied on each poll, so a key stays down until the test clears it. A second
    /// press therefore needs a frame with Escape false in between.
    /// </summary>
    public void Poll(int frame, InputState into)
    {
        into.Keys[(int)KeyCode.Escape] = Escape;
        into.Focused = Focused;
    }
}

/// <summary>
/// A mission scene built in code: every object the controller refers to, a stand-in player rig and
/// 19 spawn points. <see cref="Start"/> stores the level number and activates the controller.
/// </summary>
sealed class MissionFixture
{
    public readonly Engine Engine = new(7);
    public readonly TestInputDevice Keys = new();
    public readonly GameObject Root;
    public readonly GamePlay Game;
    public readonly StandInPlayerRig Rig;
    public readonly Slider Health;
    public readonly Text TimerText, TotalCashText, LevelCashText, FailTotalText, FailLevelText, Briefing, TutorialText;
    public readonly GameObject[] Spawns = new GameObject[19];
    /// <summary>
    /// The groups are stored from zero, so group L1 is at index 0 and L20 at index 19.
    /// </summary>
    public readonly GameObject[] Groups = new GameObject[20];
    public readonly AudioSource Music, Sounds;

    public IPreferences Prefs => Engine.Prefs;

    public MissionFixture()
    {
        AudioModule.Install(Engine);
        Engine.Input.AddDevice(Keys);
        Engine.Scenes.Register("Menu", 0, "Scenes/Menu.json");
        Engine.Scenes.Register("GamePlay", 2, "Scenes/GamePlay.json");
        Root = new GameObject(Engine, "Mission");
        // This must come before the controller is added, or it would wake with its panels and
        // texts still unset.
        Root.SetActive(false);
        Game = Root.AddComponent<GamePlay>();
        // Children keep their own active flag even while the root is inactive, so the layout given
        // here is what appears on activation.
        GameObject Obj(string name, bool active = true) { var g = new GameObject(Engine, name); g.Transform.SetParent(Root.Transform, false); g.SetActive(active); return g; }
        Text Label(string name) => Obj(name).AddComponent<Text>();

        Game.GamePnl = Obj("GamePnl"); Game.LoadingPnl = Obj("LoadingPnl", false); Game.CompletePnl = Obj("CompletePnl", false);
        Game.FailPnl = Obj("FailPnl", false); Game.PausePnl = Obj("PausePnl", false); Game.RatePnl = Obj("RatePnl", false); Game.DesPnl = Obj("DesPnl", false);
        Game.NextButton = Obj("NextButton");
        Game.TotalCashText = TotalCashText = Label("TotalCashText"); Game.LevelCashText = LevelCashText = Label("LevelCashText");
        Game.TotalfailText = FailTotalText = Label("TotalfailText"); Game.Levelfailcashtext = FailLevelText = Label("Levelfailcashtext");
        Game.TimerText = TimerText = Label("TimerText");
        Game.DiscriptionText = Briefing = Label("DiscriptionText");
        Health = Obj("HealthBar").AddComponent<Slider>();
        // The range has to cover the rig's hit points, since a test sets 42 and expects the bar to
        // show exactly 42.
        Health.MaxValue = 100f;
        Game.sliderH = Health;
        var player = Obj("Player");
        Rig = player.AddComponent<StandInPlayerRig>();
        Game.Player = player;
        Game.Player2 = Obj("Player2");
        // Each spawn gets a position of its own, such as (50, 0, 5) for number 5, so a test can
        // tell from the player's position which one was used.
        for (int i = 0; i < Spawns.Length; i++) { Spawns[i] = Obj("Spawn" + i); Spawns[i].Transform.Position = new Vector3(i * 10, 0, i); }
        Game.PlayerPoints = Spawns;
        // All groups start hidden, so any that is visible after the set-up was shown by the
        // controller.
        for (int i = 0; i < 20; i++) Groups[i] = Obj("L" + (i + 1), false);
        Game.L1 = Groups[0]; Game.L2 = Groups[1]; Game.L3 = Groups[2]; Game.L4 = Groups[3]; Game.L5 = Groups[4];
        Game.L6 = Groups[5]; Game.L7 = Groups[6]; Game.L8 = Groups[7]; Game.L9 = Groups[8]; Game.L10 = Groups[9];
        Game.L11 = Groups[10]; Game.L12 = Groups[11]; Game.L13 = Groups[12]; Game.L14 = Groups[13]; Game.L15 = Groups[14];
        Game.L16 = Groups[15]; Game.L17 = Groups[16]; Game.L18 = Groups[17]; Game.L19 = Groups[18]; Game.L20 = Groups[19];
        Game.Run = Obj("Run"); Game.Map = Obj("Map"); Game.Kick = Obj("Kick"); Game.Punch = Obj("Punch"); Game.Fly = Obj("Fly");
        Game.flyDes = Obj("flyDes", false); Game.TutorialButton = Obj("TutorialButton");
        // The laid-out state is running: fight buttons hidden, run buttons shown. Levels that
        // start with a fight have to swap the two.
        Game.FightingControls = new[] { Obj("FightA", false), Obj("FightB", false) };
        Game.RunningControls = new[] { Obj("RunA"), Obj("RunB") };
        Game.TutorialPnl = Obj("TutorialPnl", false);
        Game.TutorialText = TutorialText = Label("TutorialText");
        Game.ArrowRun = Obj("ArrowRun"); Game.ArrowMap = Obj("ArrowMap"); Game.ArrowKick = Obj("ArrowKick");
        Game.ArrowPunch = Obj("ArrowPunch"); Game.ArrowWalk = Obj("ArrowWalk"); Game.ArrowFly = Obj("ArrowFly");
        Music = Obj("Music").AddComponent<AudioSource>();
        Sounds = Obj("Sounds").AddComponent<AudioSource>();
        Game.Gamesource = Music; Game.SoundAudioSource = Sounds;
        Game.Levelcomp = SoundBank.Get("level_complete"); Game.LevelFail = SoundBank.Get("level_fail");
        Game.ButtonSoundClip = SoundBank.Get("click");
        Game.Pnl = "GamePnl";
    }

    /// <summary>Stores the level (and, unless told otherwise, a finished tutorial and the unlock count) and creates the controller.</summary>
    public MissionFixture Start(int level, int unlocked = -1, bool tutorialDone = true, int rateUs = 1)
    {
        // The values must be stored before the root is activated, because the set-up runs inside
        // that activation and its results can be read without a single frame.
        Prefs.SetInt(ProgressKeys.LevelNumber, level);
        // A negative count stands for "same as the level", so Start(3) stores 3. Zero is taken as
        // a real count.
        Prefs.SetInt(ProgressKeys.UnlockedLevels, unlocked < 0 ? level : unlocked);
        Prefs.SetInt(ProgressKeys.Tutorial, tutorialDone ? 1 : 0);
        // The default of 1 means already rated, which keeps the rate prompt from covering the
        // complete panel in tests about other things.
        Prefs.SetInt(ProgressKeys.RateUs, rateUs);
        Root.SetActive(true);
        return this;
    }

    public void Frame(float dt = 1f / 60f) => Engine.Frame(dt);
    public void Frames(int n, float dt = 1f / 60f) { for (int i = 0; i < n; i++) Engine.Frame(dt); }
    /// <summary>Runs frames of <paramref name="dt"/> for <paramref name="seconds"/> of unscaled time.</summary>
    public void RunFor(float seconds, float dt = 0.1f) { for (float t = 0; t < seconds - 1e-4f; t += dt) Engine.Frame(dt); }

    /// <summary>
    /// Read from the preferences on each access, so it shows what is stored now and not a value
    /// kept by the controller.
    /// </summary>
    public int StoredCash => Prefs.GetInt(ProgressKeys.TotalCash);
    public int Unlocked => Prefs.GetInt(ProgressKeys.UnlockedLevels);
}

/// <summary>Preferences that remember the order of writes.</summary>
sealed class RecordingPreferences : IPreferences
{
    readonly MemoryPreferences inner = new();
    /// <summary>
    /// Holds writes of any type in one list, so the order between different keys can be checked.
    /// Rewriting an unchanged value adds an entry too, while deletions leave none.
    /// </summary>
    public readonly List<(string Key, object Value)> Writes = new();
    public int Saves;
    public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0) => inner.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
    public void SetInt(string key, int value) { Writes.Add((key, value)); inner.SetInt(key, value); }
    public void SetFloat(string key, float value) { Writes.Add((key, value)); inner.SetFloat(key, value); }
    public void SetString(string key, string value) { Writes.Add((key, value)); inner.SetString(key, value); }
    public bool HasKey(string key) => inner.HasKey(key);
    public void DeleteKey(string key) => inner.DeleteKey(key);
    public void DeleteAll() => inner.DeleteAll();
    public void Save() => Saves++;
    /// <summary>
    /// Counted together with Save, so the number does not tell which of the two was called.
    /// </summary>
    public void Flush() => Saves++;
}
