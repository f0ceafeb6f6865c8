/*
 * Runs a mission frame by frame, from reading input to deciding how it ends. Update first brings
 * input, volumes, health and timer up to date, then PanelStep makes the panels match Pnl, and
 * OutcomeCheck looks for failure or success last. An ending travels through Pnl: OutcomeCheck
 * starts a sequence, the sequence waits and then writes a new panel state, and a later PanelStep
 * shows that panel and pays out Score. Awake must have run before, because it sets Timer, the
 * target score and the two flags that let each end panel pay.
 */
using System.Collections;
using Platform;

/// <summary>The mission controller's per-frame steps, in order, and its two end sequences.</summary>
public sealed partial class GamePlay
{
    public const string TutorialText1 = "Use This Map to locate Enemies with Red Dots";
    public const string TutorialText2 = "Move Your Player Using JoyStick";
    public const string TutorialText3 = "Use this Button to Run faster";
    public const string TutorialText4 = "Punch Enemy by Pressing this Button";
    public const string TutorialText5 = "Kick Enemy by Pressing this Button";
    public const string TutorialText6 = "Good luck hero, you are good to go ";

    /// <summary>Seconds of scaled time both end sequences wait before their panel.</summary>
    public const float EndSequenceDelay = 3f;

    /// <summary>
    /// The last values written to each text, so strings are rebuilt only on a change. int.MinValue
    /// differs from any normal reading, which forces the first write. The complete and fail panels
    /// keep separate pairs because they fill different text objects.
    /// </summary>
    [NonSerialized] int shownMinutes = int.MinValue, shownSeconds = int.MinValue;
    [NonSerialized] int shownCompleteTotal = int.MinValue, shownCompleteScore = int.MinValue;
    [NonSerialized] int shownFailTotal = int.MinValue, shownFailScore = int.MinValue;

    protected override void Update()
    {
        // Comes before PanelStep so that a pause or resume by Escape reaches the panels and time
        // scale in the same frame.
        HandleEscape();
        ApplyVolumes();
        if (Prefs.GetInt(ProgressKeys.Tutorial) == 1) ShowAttackButtons();
        // Repeats the lookup when PlayerHealth is filled in after Awake found no health component.
        if (health == null && PlayerHealth != null) ResolvePlayerSignals();
        // Must precede OutcomeCheck, which compares the mirrored value with 0.
        MirrorHealth();
        if (Prefs.GetInt(ProgressKeys.Tutorial) == 0 && level == 1) RunTutorialScript(Time.TimeSinceLevelLoad);
        Countdown(Time.DeltaTime);
        PanelStep();
        OutcomeCheck();
    }

    // ---- 1. volumes ----------------------------------------------------------------------------
    void ApplyVolumes()
    {
        // A missing preference reads as 0, which is silence. Start makes this source ignore the
        // listener volume, so music follows its own setting and not the sound setting.
        if (Gamesource != null) Gamesource.Volume = Prefs.GetFloat(ProgressKeys.MusicVolume, 0f);
        AudioListener.Volume = Prefs.GetFloat(ProgressKeys.SoundVolume, 0f);
    }

    // ---- 2. attack buttons follow the grounded flag once the tutorial is done -------------------
    void ShowAttackButtons()
    {
        // A player without a grounded component counts as not grounded, which hides both buttons.
        bool on = grounded?.Grounded ?? false;
        SetActive(Punch, on);
        SetActive(Kick, on);
    }

    // ---- 4. the level-1 tutorial script -------------------------------------------------------
    /// <summary>
    /// Applies every row whose condition holds for <paramref name="t"/> seconds since the scene loaded,
    /// top to bottom, so later rows override earlier ones. Only runs above 0.7 s. The objects' final states
    /// are worked out first and applied once, so nothing flickers on and off within the frame.
    /// </summary>
    void RunTutorialScript(float t)
    {
        if (t <= 0.7f) return;
        // Null means no row touched the object, so Apply leaves it as it is, while false hides it.
        // At t = 12 the first four rows hold: the text ends as TutorialText4, run goes true and
        // then false, punch and its arrow end true, and kick stays null.
        bool? pnl = null, map = null, run = null, punch = null, kick = null, button = null;
        bool? aMap = null, aWalk = null, aRun = null, aPunch = null, aKick = null;
        string? text = null;
        if (t < 23f) { text = TutorialText1; pnl = true; map = true; aMap = true; }
        if (t > 3f) { text = TutorialText2; aWalk = true; aMap = false; }
        if (t > 7f) { text = TutorialText3; run = true; aRun = true; aMap = false; aWalk = false; }
        if (t > 11f) { text = TutorialText4; punch = true; aPunch = true; run = false; aMap = false; aWalk = false; aRun = false; }
        if (t > 15f) { text = TutorialText5; kick = true; aKick = true; punch = false; run = false; aMap = false; aWalk = false; aRun = false; aPunch = false; }
        if (t > 19f) { text = TutorialText6; button = true; kick = false; punch = false; run = false; aMap = false; aWalk = false; aRun = false; aPunch = false; aKick = false; }
        bool done = false;
        // Storing 1 below ends the script, since Update runs it only while the value is 0. From
        // the next frame ShowAttackButtons controls punch and kick.
        if (t > 23f) { kick = true; punch = true; run = true; pnl = false; done = true; }

        if (text != null && TutorialText != null) TutorialText.Value = text;
        Apply(TutorialPnl, pnl); Apply(Map, map); Apply(Run, run); Apply(Punch, punch); Apply(Kick, kick); Apply(TutorialButton, button);
        Apply(ArrowMap, aMap); Apply(ArrowWalk, aWalk); Apply(ArrowRun, aRun); Apply(ArrowPunch, aPunch); Apply(ArrowKick, aKick);
        if (done) Prefs.SetInt(ProgressKeys.Tutorial, 1);

        static void Apply(GameObject? go, bool? state) { if (state.HasValue) SetActive(go, state.Value); }
    }

    // ---- 5. countdown -------------------------------------------------------------------------------
    void Countdown(float dt)
    {
        // Timer keeps falling below zero. The text changes only when a rounded part does: 125.4
        // gives " 02 : 05", and 119.7 gives " 01 : 60".
        Timer -= dt;
        var (m, s) = TimerParts(Timer);
        if (TimerText != null && (m != shownMinutes || s != shownSeconds))
        {
            shownMinutes = m; shownSeconds = s;
            TimerText.Value = FormatTimer(m, s);
        }
    }

    /// <summary>Minutes floor(t / 60) and seconds round(fmod(t, 60)) (a rounded 60 stays 60).</summary>
    public static (int Minutes, int Seconds) TimerParts(float timer)
        => ((int)MathF.Floor(timer / 60f), (int)MathF.Round(timer % 60f));

    /// <summary>The countdown text: " MM : SS", each part two digits, negative parts with their sign.</summary>
    public static string FormatTimer(int minutes, int seconds)
        => " " + minutes.ToString("00", System.Globalization.CultureInfo.InvariantCulture) + " : " + seconds.ToString("00", System.Globalization.CultureInfo.InvariantCulture);

    public static string FormatTimer(float timer) { var (m, s) = TimerParts(timer); return FormatTimer(m, s); }

    // ---- 6. panel step ---------------------------------------------------------------------------------
    void PanelStep()
    {
        // Applied again every frame, so a listed panel that is switched elsewhere is put back by
        // the next step. To change panels, set Pnl.
        switch (Pnl)
        {
            case "GamePnl":
                Time.TimeScale = 1f;
                SetActive(GamePnl, true);
                SetActive(LoadingPnl, false); SetActive(CompletePnl, false); SetActive(FailPnl, false); SetActive(PausePnl, false); SetActive(RatePnl, false);
                break;
            case "LoadingPnl":
                // The time scale is left to whoever set this state: Restart and Next set it to 1,
                // Menu does not touch it.
                SetActive(LoadingPnl, true);
                SetActive(GamePnl, false); SetActive(CompletePnl, false); SetActive(FailPnl, false); SetActive(PausePnl, false);
                break;
            case "CompletePnl":
                Time.TimeScale = 0f;
                SetActive(CompletePnl, true);
                SetActive(GamePnl, false); SetActive(LoadingPnl, false); SetActive(FailPnl, false); SetActive(PausePnl, false); SetActive(RatePnl, false);
                // This case runs every frame while the panel is up. Without the flag, Score would
                // be added to the stored cash each time.
                if (boolCmp)
                {
                    boolCmp = false;
                    PayOut();
                    PlayStinger(Levelcomp);
                }
                // Follows PayOut so the total includes this mission: 200 stored and a Score of 90
                // show 290.
                ShowCash(TotalCashText, LevelCashText, " LevelCash : ", ref shownCompleteTotal, ref shownCompleteScore);
                break;
            case "FailPnl":
                Time.TimeScale = 0f;
                SetActive(FailPnl, true);
                SetActive(GamePnl, false); SetActive(LoadingPnl, false); SetActive(CompletePnl, false); SetActive(PausePnl, false); SetActive(RatePnl, false);
                // A failed mission also pays the Score earned so far.
                if (boolFail)
                {
                    boolFail = false;
                    PayOut();
                    PlayStinger(LevelFail);
                }
                ShowCash(TotalfailText, Levelfailcashtext, "LevelCash : ", ref shownFailTotal, ref shownFailScore);
                break;
            case "PausePnl":
                Time.TimeScale = 0f;
                SetActive(PausePnl, true);
                SetActive(GamePnl, false); SetActive(LoadingPnl, false); SetActive(CompletePnl, false); SetActive(FailPnl, false);
                break;
        }
    }

    void PayOut()
    {
        Prefs.SetInt(ProgressKeys.TotalCash, Prefs.GetInt(ProgressKeys.TotalCash) + Score);
        Prefs.Save();
    }

    void PlayStinger(AudioClip? clip)
    {
        // The stinger replaces the clip on the music source, so the background music stops, and it
        // plays at the music volume.
        if (Gamesource == null) return;
        Gamesource.Clip = clip;
        Gamesource.Loop = false;
        Gamesource.Play();
    }

    void ShowCash(Platform.UI.Text? totalText, Platform.UI.Text? levelText, string levelPrefix, ref int shownTotal, ref int shownScore)
    {
        int total = Prefs.GetInt(ProgressKeys.TotalCash);
        if (total != shownTotal) { shownTotal = total; if (totalText != null) totalText.Value = "TotalCash : " + total; }
        if (Score != shownScore) { shownScore = Score; if (levelText != null) levelText.Value = levelPrefix + Score; }
    }

    // ---- 7. outcome check ----------------------------------------------------------------------------------
    void OutcomeCheck()
    {
        // Failure is tested first, so it wins when both conditions hold in one frame. The limit is
        // 1 second, not 0: at 0.9 the text still reads " 00 : 01".
        if (HealthBarValue <= 0f || Timer < 1f)
        {
            // each sequence runs once: a second copy would end later and change nothing
            gameOverTask ??= StartTask(GameOverSequence());
        }
        else if (Score == TotalCash)
        {
            // Score must equal the target exactly, and this branch repeats each frame while it
            // does.
            completeTask ??= StartTask(LevelCompleteSequence());
            // Only the newest unlocked level opens another: level 5 with 5 unlocked stores 6, with
            // 9 unlocked nothing changes. The write makes the test false on later frames, and it
            // is saved before the delay, so leaving early keeps the unlock.
            if (Prefs.GetInt(ProgressKeys.UnlockedLevels) == level)
            {
                Prefs.SetInt(ProgressKeys.UnlockedLevels, level + 1);
                Prefs.Save();
            }
        }
    }

    IEnumerator GameOverSequence()
    {
        yield return new WaitForSeconds(EndSequenceDelay);
        Pnl = "FailPnl";
        outcome = MissionOutcome.Fail;
    }

    IEnumerator LevelCompleteSequence()
    {
        yield return new WaitForSeconds(EndSequenceDelay);
        if (level == 20) SetActive(NextButton, false);
        // Odd levels go straight to the complete panel. Even levels ask for a rating while RateUs
        // is 0; Rate stores 1, but RateNo does not, so the next even level asks again.
        if (level % 2 == 1 || Prefs.GetInt(ProgressKeys.RateUs) != 0) Pnl = "CompletePnl";
        else
        {
            // PanelStep does not handle the prompt's state, so time is stopped here. The payout
            // waits until Rate or RateNo sets "CompletePnl".
            Time.TimeScale = 0f;
            SetActive(RatePnl, true);
            // a state outside the panel table keeps the prompt up (the "GamePnl" step would hide it)
            Pnl = RatePromptState;
        }
        // Also set while the rate prompt is still open, so Complete does not mean the cash has
        // been paid.
        outcome = MissionOutcome.Complete;
    }

    /// <summary>The panel state while the rate prompt is up: not in the panel table, so the panel step leaves it alone.</summary>
    public const string RatePromptState = "RatePnl";
}
