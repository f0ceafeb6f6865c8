using System.Collections;
using Platform;
using Platform.UI;

/// <summary>
/// The mission controller: one per mission scene. At creation it configures the scene for the stored
/// "LevelNumber" (objective groups, spawn point, briefing, target score, time limit, control set) from
/// <see cref="LevelTable"/>; every frame it applies the volumes, the level-1 tutorial, the countdown and
/// the panel state (<see cref="Pnl"/>), then checks for success and failure; at the end of a mission it
/// pays <see cref="Score"/> into the stored "TotalCash" and unlocks the next level.
///
/// Actors add 30 to <see cref="Score"/> on their scoring events and reach the controller through
/// <see cref="manager"/>; the menu reads <see cref="NextButtonClicked"/>. Buttons call the operations in
/// GamePlay.Operations.cs; they only set the panel state (and load scenes).
/// Files: set-up here, the per-frame steps in GamePlay.Frame.cs, the operations in GamePlay.Operations.cs.
/// </summary>
public sealed partial class GamePlay : Component
{
    // ---- class-wide state (kept across scene loads) ----------------------------------------
    /// <summary>The mission's score; also the cash paid into the stored total when the mission ends.</summary>
    public static int Score;
    /// <summary>The player left the last mission with Next: the menu opens on level selection.</summary>
    public static bool NextButtonClicked;
    /// <summary>The running mission controller (set at mission set-up).</summary>
    public static GamePlay? manager;

    // ---- panels ------------------------------------------------------------------------------
    public GameObject? GamePnl, LoadingPnl, CompletePnl, FailPnl, PausePnl, RatePnl, DesPnl;
    /// <summary>Panel state: "GamePnl", "LoadingPnl", "CompletePnl", "FailPnl" or "PausePnl"; other values leave the panels alone.</summary>
    public string Pnl = "GamePnl";

    // ---- end screen ----------------------------------------------------------------------------
    public GameObject? NextButton;
    public Text? TotalCashText, LevelCashText, TotalfailText, Levelfailcashtext;

    // ---- timing and target ------------------------------------------------------------------------
    /// <summary>Seconds left; set by the level table.</summary>
    public float Timer;
    public Text? TimerText;
    /// <summary>The level's target score (not the stored cash total).</summary>
    public int TotalCash;

    // ---- health and player -------------------------------------------------------------------------
    /// <summary>The player's health component (implements <see cref="IPlayerHealth"/>); found on <see cref="Player"/> when empty.</summary>
    public Component? PlayerHealth;
    public Slider? sliderH;
    public GameObject? Player, Player2;
    public GameObject[] PlayerPoints = Array.Empty<GameObject>();
    public Text? DiscriptionText;

    // ---- objective groups ----------------------------------------------------------------------------
    public GameObject? L1, L2, L3, L4, L5, L6, L7, L8, L9, L10, L11, L12, L13, L14, L15, L16, L17, L18, L19, L20;

    // ---- controls -------------------------------------------------------------------------------------
    public GameObject? Run, Map, Kick, Punch, Fly, flyDes, TutorialButton;
    public GameObject[] FightingControls = Array.Empty<GameObject>();
    public GameObject[] RunningControls = Array.Empty<GameObject>();

    // ---- tutorial ----------------------------------------------------------------------------------------
    public GameObject? TutorialPnl;
    public Text? TutorialText;
    public GameObject? ArrowRun, ArrowMap, ArrowKick, ArrowPunch, ArrowWalk, ArrowFly;

    // ---- audio -------------------------------------------------------------------------------------------
    public AudioSource? Gamesource;
    public AudioClip? Levelcomp, LevelFail;
    public AudioSource? SoundAudioSource;
    public AudioClip? ButtonSoundClip;

    // ---- once-flags ----------------------------------------------------------------------------------------
    public bool boolCmp, boolFail;

    /// <summary>Losing the window focus during play calls <see cref="pause"/> (off: keep running in the background).</summary>
    public bool PauseOnFocusLoss = true;

    // ---- run-time state (not stored) -------------------------------------------------------------------------
    [NonSerialized] int level;
    [NonSerialized] IPlayerHealth? health;
    [NonSerialized] IPlayerGrounded? grounded;
    [NonSerialized] float healthValue = 1f;
    [NonSerialized] FrameTask? gameOverTask, completeTask;
    [NonSerialized] MissionOutcome outcome;

    /// <summary>The stored level number read at set-up.</summary>
    public int LevelNumber => level;
    /// <summary>How the mission has ended so far: complete once the level-complete sequence ended, fail once the fail panel is up.</summary>
    public MissionOutcome Outcome => outcome;
    /// <summary>The value the outcome check compares with 0 (the health bar's value).</summary>
    public float HealthBarValue => sliderH != null ? sliderH.Value : healthValue;

    IPreferences Prefs => Engine.Prefs;

    // ---- mission set-up ----------------------------------------------------------------------------------------
    protected override void Awake()
    {
        level = Prefs.GetInt(ProgressKeys.LevelNumber);
        ResolvePlayerSignals();

        manager = this;
        SetActive(DesPnl, true);
        NextButtonClicked = false;
        MirrorHealth();
        boolCmp = boolFail = true;
        Score = 0;
        Timer = 0f;

        if (Prefs.GetInt(ProgressKeys.Tutorial) == 0)
        {
            StartTask(TutorialNextFrame());
            if (level == 1)
            {
                SetActive(Run, false); SetActive(Fly, false); SetActive(Kick, false); SetActive(Punch, false);
                SetActive(TutorialButton, false); SetActive(TutorialPnl, false);
                SetActive(ArrowRun, false); SetActive(ArrowWalk, false); SetActive(ArrowFly, false);
                SetActive(ArrowPunch, false); SetActive(ArrowKick, false); SetActive(ArrowMap, false);
                SetActive(Map, true);
            }
        }

        var row = LevelTable.For(level);
        if (row != null) ApplyRow(row);
        else Log.Warning($"GamePlay: level number {level} has no mission set-up");

        if (Player2 != null && Player != null) Player2.Transform.SetPositionAndRotation(Player.Transform.Position, Player.Transform.Rotation);
    }

    void ApplyRow(LevelTable.Row row)
    {
        TotalCash = row.TargetScore;
        Timer = row.TimeLimit;
        if (DiscriptionText != null) DiscriptionText.Value = row.Briefing;
        if (Player != null)
        {
            if (row.Spawn < PlayerPoints.Length && PlayerPoints[row.Spawn] != null)
                Player.Transform.SetPositionAndRotation(PlayerPoints[row.Spawn].Transform.Position, PlayerPoints[row.Spawn].Transform.Rotation);
            else Log.Error($"GamePlay: spawn point {row.Spawn} is missing (the scene has {PlayerPoints.Length})");
        }
        foreach (int g in row.Groups) SetActive(Group(g), true);
        if (row.ShowsFlyHint) SetActive(flyDes, true);
        if (row.Fly.HasValue) SetActive(Fly, row.Fly.Value);
        if (row.Fight) ChangeToFight();
    }

    /// <summary>The objective group L<paramref name="n"/> (1..20), or null.</summary>
    public GameObject? Group(int n) => n switch
    {
        1 => L1, 2 => L2, 3 => L3, 4 => L4, 5 => L5, 6 => L6, 7 => L7, 8 => L8, 9 => L9, 10 => L10,
        11 => L11, 12 => L12, 13 => L13, 14 => L14, 15 => L15, 16 => L16, 17 => L17, 18 => L18, 19 => L19, 20 => L20,
        _ => null,
    };

    IEnumerator TutorialNextFrame()
    {
        yield return null;
        Tutorial();
    }

    void ResolvePlayerSignals()
    {
        health = PlayerHealth as IPlayerHealth;
        if (health == null && Player != null) health = Player.GetComponentInChildren<IPlayerHealth>(true);
        grounded = Player?.GetComponentInChildren<IPlayerGrounded>(true);
        if (health == null) Log.Error("GamePlay: the player has no health component; the health bar stays full");
    }

    void MirrorHealth()
    {
        if (health == null) return;
        healthValue = health.CurrentHitPoints;
        if (sliderH != null) sliderH.Value = healthValue;
    }

    protected override void Start()
    {
        if (Gamesource != null) Gamesource.IgnoreListenerVolume = true;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(manager, this)) manager = null;
    }

    // the engine quits with the mission scene still loaded: the class-wide reference would keep that
    // engine (scenes, navigation, physics) alive after it shut down
    protected override void OnApplicationQuit()
    {
        if (ReferenceEquals(manager, this)) manager = null;
    }

    static void SetActive(GameObject? go, bool on) { if (go is not null && !go.IsDestroyed && go.ActiveSelf != on) go.SetActive(on); }
}

/// <summary>How a mission has ended so far (for scripted runs and tests).</summary>
public enum MissionOutcome { None = 0, Complete = 1, Fail = 2 }
