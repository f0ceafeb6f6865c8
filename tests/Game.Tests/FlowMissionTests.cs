/*
 * Runs the mission controller from set-up to its end panels, through MissionFixture. Start stores
 * a level and activates the controller; the test then sets GamePlay.Score, the rig's hit points or
 * the timer, which the controller picks up in its next frames. Completion and failure both begin
 * with a wait of about three seconds before the panel, the payout and the frozen time, so most
 * tests run a little longer than that. Score, NextButtonClicked and manager are class-wide, which
 * is why the set-up has to reset them.
 */
using Platform;

/// <summary>The mission controller: set-up by level, the end sequences, payout, unlocking and the rate prompt.</summary>
public class FlowMissionTests
{
    /// <summary>
    /// Attribute arguments must be constants, so the rows carry a letter and look the text up here.
    /// The comparison is exact, and the leading and double spaces count.
    /// </summary>
    static readonly Dictionary<char, string> Briefings = new()
    {
        ['A'] = "Hello rezo Divu, your task is to fight with 2 enemies to clear this level",
        ['B'] = "Hero, we believe in your super fighting skills fight with 3 dangerous enemies to clear this level.",
        ['C'] = " City police is calling for support. Hero, we need you to help them out against gangsters",
        ['D'] = "Gangster Boss is continuously making trouble in the city. Hero, teach them a lesson by fighting with them and taking them down",
        ['E'] = "Lets have a final fight with Criminals in the given time to complete this super fighting mission",
        ['F'] = "Hello rezo Divu, your task is to fight with Criminals to clear this level",
        ['G'] = "Hello rezo Divu, your task is to fight with enemies to clear this level",
        ['H'] = " Hero, we believe in your super fighting skills fight with  dangerous enemies to clear this level",
    };

    /// <summary>
    /// Levels 11 to 20 repeat the target, time, briefing and spawn of levels 1 to 10, but not the
    /// whole row. None of them starts with fight controls, level 13 shows Fly explicitly, and level
    /// 15 uses group 10 where level 5 uses group 5.
    /// </summary>
    [Theory]
    // level, target, time, briefing, spawn, groups, Fly (h hidden, s shown, - as laid out), fight controls, fly hint
    [InlineData(1, 60, 240, 'A', 0, "1", 'h', false, false)]
    [InlineData(2, 90, 240, 'B', 1, "2", 'h', true, false)]
    [InlineData(3, 150, 210, 'C', 5, "3,6", '-', false, true)]
    [InlineData(4, 150, 210, 'D', 7, "8", 's', true, false)]
    [InlineData(5, 300, 300, 'E', 9, "5", 's', true, false)]
    [InlineData(6, 240, 400, 'F', 11, "12", 's', true, false)]
    [InlineData(7, 300, 400, 'G', 13, "14", 's', true, false)]
    [InlineData(8, 210, 400, 'C', 14, "15", 's', false, false)]
    [InlineData(9, 300, 400, 'H', 17, "18", 's', false, false)]
    [InlineData(10, 150, 400, 'D', 18, "19", 's', false, false)]
    [InlineData(11, 60, 240, 'A', 0, "1", 'h', false, false)]
    [InlineData(12, 90, 240, 'B', 1, "2", 'h', false, false)]
    [InlineData(13, 150, 210, 'C', 5, "3,6", 's', false, true)]
    [InlineData(14, 150, 210, 'D', 7, "8", 's', false, false)]
    [InlineData(15, 300, 300, 'E', 9, "10", 's', false, false)]
    [InlineData(16, 240, 400, 'F', 11, "12", 's', false, false)]
    [InlineData(17, 300, 400, 'G', 13, "14", 's', false, false)]
    [InlineData(18, 210, 400, 'C', 14, "15", 's', false, false)]
    [InlineData(19, 300, 400, 'H', 17, "18", 's', false, false)]
    [InlineData(20, 150, 400, 'D', 18, "19", 's', false, false)]
    public void Set_up_applies_the_level_row(int level, int target, float time, char briefing, int spawn, string groups, char fly, bool fight, bool flyHint)
    {
        var m = new MissionFixture().Start(level);
        var g = m.Game;
        Assert.Equal(target, g.TotalCash);
        Assert.Equal(time, g.Timer);
        Assert.Equal(Briefings[briefing], m.Briefing.Value);
        Assert.Equal(m.Spawns[spawn].Transform.Position, g.Player!.Transform.Position);
        Assert.Equal(g.Player.Transform.Position, g.Player2!.Transform.Position);
        var shown = groups.Split(',').Select(int.Parse).ToHashSet();
        // Each of the twenty groups is checked, so a wrongly shown group fails as surely as a
        // missing one. Level 3 expects both 3 and 6.
        for (int i = 1; i <= 20; i++) Assert.Equal(shown.Contains(i), m.Groups[i - 1].ActiveSelf);
        // Shown and left as laid out both expect a visible button, because the fixture lays Fly
        // out as active.
        Assert.Equal(fly switch { 'h' => false, _ => true }, g.Fly!.ActiveSelf);
        Assert.Equal(flyHint, g.flyDes!.ActiveSelf);
        Assert.All(g.FightingControls, c => Assert.Equal(fight, c.ActiveSelf));
        Assert.All(g.RunningControls, c => Assert.Equal(!fight, c.ActiveSelf));
        Assert.True(g.DesPnl!.ActiveSelf);
        // These three are class-wide and may hold values from an earlier mission, so the set-up
        // must replace them.
        Assert.Same(g, GamePlay.manager);
        Assert.Equal(0, GamePlay.Score);
        Assert.False(GamePlay.NextButtonClicked);
    }

    [Fact]
    public void Fight_switch_writes_its_debug_lines()
    {
        var m = new MissionFixture();
        // The sink is added before Start, since the first line is already written during set-up.
        var log = new MemorySink(); m.Engine.Log.AddSink(log);
        m.Start(2);
        Assert.True(log.Contains("fighttttt"));
        // 30 is one of level 2's listed scores, so the call hands the controls back from fighting
        // to running.
        GamePlay.Score = 30; m.Game.LevelLogic();
        Assert.True(log.Contains("runnnnn"));
        Assert.All(m.Game.RunningControls, c => Assert.True(c.ActiveSelf));
        Assert.All(m.Game.FightingControls, c => Assert.False(c.ActiveSelf));
    }

    [Theory]
    [InlineData(2, 30, true)]
    [InlineData(2, 60, true)]
    [InlineData(2, 90, false)]
    [InlineData(4, 60, true)]
    [InlineData(4, 30, false)]
    [InlineData(7, 150, true)]
    [InlineData(7, 120, false)]
    [InlineData(5, 60, false)]
    public void LevelLogic_switches_to_run_controls_only_at_listed_scores(int level, int score, bool switches)
    {
        var m = new MissionFixture().Start(level);
        // Hiding the buttons first makes a visible one proof that LevelLogic switched them. At
        // level 2 the scores 30 and 60 switch, while the target of 90 does not.
        foreach (var c in m.Game.RunningControls) c.SetActive(false);
        GamePlay.Score = score;
        m.Game.LevelLogic();
        Assert.All(m.Game.RunningControls, c => Assert.Equal(switches, c.ActiveSelf));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(21)]
    [InlineData(-3)]
    public void A_level_outside_the_table_fails_at_once_and_unlocks_nothing(int level)
    {
        // Five levels are already unlocked, so the check at the end shows that the failure neither
        // adds to the count nor resets it.
        var m = new MissionFixture().Start(level, unlocked: 5);
        m.Frame();
        // With no row for the level there is no time to play: the countdown is under one second
        // from the first frame.
        Assert.True(m.Game.Timer < 1f);
        m.RunFor(3.2f);
        m.Frame();
        Assert.Equal("FailPnl", m.Game.Pnl);
        Assert.True(m.Game.FailPnl!.ActiveSelf);
        Assert.Equal(0f, m.Engine.Time.TimeScale);
        Assert.Equal(5, m.Unlocked);
    }

    [Fact]
    public void Completion_needs_the_score_to_equal_the_target()
    {
        var m = new MissionFixture().Start(1);
        GamePlay.Score = 30; m.Frame();
        // The score jumps from 30 to 90 and is never exactly 60 when a frame looks at it, so the
        // mission simply goes on.
        GamePlay.Score = 90; // two events in one frame: past the target of 60
        m.RunFor(5f);
        Assert.Equal("GamePnl", m.Game.Pnl);
        Assert.Equal(MissionOutcome.None, m.Game.Outcome);
        Assert.Equal(1, m.Unlocked);
    }

    [Fact]
    public void Health_zero_and_target_in_the_same_frame_is_a_game_over()
    {
        var m = new MissionFixture().Start(1);
        m.Frame();
        // Both conditions hold when the next frame looks. Failure wins: no level is unlocked,
        // although the 60 points are still paid.
        GamePlay.Score = 60; m.Rig.HitPoints = 0;
        m.Frame();
        m.RunFor(3.2f);
        m.Frame();
        Assert.Equal("FailPnl", m.Game.Pnl);
        Assert.Equal(MissionOutcome.Fail, m.Game.Outcome);
        Assert.Equal(1, m.Unlocked);
        Assert.Equal(60, m.StoredCash); // the fail panel pays the score too
    }

    [Fact]
    public void The_next_level_unlocks_before_the_wait_and_stays_unlocked_when_failing_during_it()
    {
        var m = new MissionFixture().Start(3, unlocked: 3);
        // Set after Start, this is the total that the payout later adds to.
        m.Prefs.SetInt(ProgressKeys.TotalCash, 1000);
        m.Frame();
        GamePlay.Score = 150;
        m.Frame();
        Assert.Equal(4, m.Unlocked); // at once
        Assert.Equal("GamePnl", m.Game.Pnl);
        m.RunFor(1f);
        // The failure begins a second into the completion's wait, so its own wait would end a
        // second later.
        m.Rig.HitPoints = 0; // dies during the wait
        m.Frames(3);
        Assert.Equal(4, m.Unlocked);
        m.RunFor(2.5f);
        m.Frame();
        // the complete sequence started first, so it ends first and freezes time
        Assert.Equal("CompletePnl", m.Game.Pnl);
        Assert.Equal(1150, m.StoredCash);
        // Time is frozen by now, so the failure still waiting cannot replace the panel or pay
        // another 150, however many frames follow.
        m.RunFor(10f);
        Assert.Equal("CompletePnl", m.Game.Pnl);
        Assert.Equal(1150, m.StoredCash);
    }

    [Fact]
    public void Running_out_of_time_during_the_wait_keeps_the_unlock_and_the_completion()
    {
        var m = new MissionFixture().Start(1, unlocked: 1);
        m.Frame();
        m.Game.Timer = 2.5f; // the time runs out 1.5 s after the target is met
        GamePlay.Score = 60;
        m.Frame();
        Assert.Equal(2, m.Unlocked);
        // The score no longer equals 60, and the sequence must carry on all the same: the target
        // is needed to start it, not to finish it.
        GamePlay.Score = 90; // another event: completion no longer holds
        m.RunFor(6f);
        m.Frame();
        Assert.Equal("CompletePnl", m.Game.Pnl);
        Assert.Equal(2, m.Unlocked);
    }

    [Fact]
    public void Replaying_an_older_level_unlocks_nothing()
    {
        // Level 2 would unlock 3, which lies below the stored 7, and the count must not be
        // lowered.
        var m = new MissionFixture().Start(2, unlocked: 7);
        GamePlay.Score = 90;
        m.RunFor(4f);
        Assert.Equal(7, m.Unlocked);
        Assert.Equal(MissionOutcome.Complete, m.Game.Outcome);
    }

    [Fact]
    public void Completing_level_20_hides_Next_and_unlocks_21()
    {
        var m = new MissionFixture().Start(20, unlocked: 20);
        GamePlay.Score = 150;
        m.RunFor(3.5f);
        m.Frame();
        // The count goes up even after the last level, so 21 is a valid stored value although no
        // such level can be played; Next is hidden for the same reason.
        Assert.Equal(21, m.Unlocked);
        Assert.False(m.Game.NextButton!.ActiveSelf);
        Assert.Equal("CompletePnl", m.Game.Pnl);
        Assert.True(m.Game.CompletePnl!.ActiveSelf);
    }

    [Theory]
    [InlineData(2, 0, true)]
    [InlineData(4, 0, true)]
    [InlineData(2, 1, false)]
    [InlineData(1, 0, false)]
    [InlineData(3, 0, false)]
    public void Even_levels_ask_for_a_rating_until_rated(int level, int rateUs, bool prompt)
    {
        var m = new MissionFixture().Start(level, rateUs: rateUs);
        // Taking the target from the controller makes each level complete, whatever its row says.
        GamePlay.Score = m.Game.TotalCash;
        m.RunFor(3.5f);
        m.Frames(3);
        // The prompt takes the place of the complete panel, and the two are never shown together.
        Assert.Equal(prompt, m.Game.RatePnl!.ActiveSelf);
        Assert.Equal(!prompt, m.Game.CompletePnl!.ActiveSelf);
        Assert.Equal(0f, m.Engine.Time.TimeScale);
        Assert.Equal(MissionOutcome.Complete, m.Game.Outcome);
        if (!prompt) return;
        m.Game.RateNo();
        m.Frame();
        Assert.True(m.Game.CompletePnl.ActiveSelf);
        Assert.False(m.Game.RatePnl.ActiveSelf);
        // Declining closes the prompt but stores nothing, so RateUs stays 0 and a later even level
        // can ask again.
        Assert.Equal(rateUs, m.Prefs.GetInt(ProgressKeys.RateUs));
    }

    [Fact]
    public void Rate_stores_RateUs_and_opens_the_store_page()
    {
        var m = new MissionFixture();
        var services = new FakeServices();
        // Set before Start, so that the controller has the recording services from its first
        // moment.
        m.Engine.Services = services;
        m.Start(2, rateUs: 0);
        GamePlay.Score = 90;
        m.RunFor(3.5f);
        m.Frame();
        m.Game.Rate();
        m.Frame();
        Assert.Equal(1, m.Prefs.GetInt(ProgressKeys.RateUs));
        Assert.False(m.Game.RatePnl!.ActiveSelf);
        Assert.Equal("CompletePnl", m.Game.Pnl);
        // Comparing the whole list also proves that the page was opened only once.
        Assert.Equal(new[] { "https://apps.vantor.example/store/details?id=com.vantorgames.vantorhero" }, services.Opened);
    }

    [Fact]
    public void Payout_happens_once_on_success_and_shows_both_cash_lines()
    {
        var m = new MissionFixture().Start(1);
        m.Prefs.SetInt(ProgressKeys.TotalCash, 100);
        GamePlay.Score = 60;
        m.RunFor(3.5f);
        // Another thirty frames pass on the end panel; a payout repeated in them would push the
        // total past 160.
        m.Frames(30);
        Assert.Equal(160, m.StoredCash);
        Assert.Equal("TotalCash : 160", m.TotalCashText.Value);
        Assert.Equal(" LevelCash : 60", m.LevelCashText.Value);
        Assert.Same(m.Game.Levelcomp, m.Music.Clip);
    }

    [Fact]
    public void Payout_happens_once_on_failure_and_shows_both_cash_lines()
    {
        var m = new MissionFixture().Start(1);
        m.Prefs.SetInt(ProgressKeys.TotalCash, 100);
        // Half of the target is enough to show that failing pays what was scored: 100 + 30 = 130.
        GamePlay.Score = 30;
        m.Rig.HitPoints = 0;
        m.RunFor(3.5f);
        m.Frames(30);
        Assert.Equal(130, m.StoredCash);
        Assert.Equal("TotalCash : 130", m.FailTotalText.Value);
        Assert.Equal("LevelCash : 30", m.FailLevelText.Value);
        Assert.Same(m.Game.LevelFail, m.Music.Clip);
    }

    /// <summary>
    /// Minutes are rounded down and seconds rounded to the nearest, separately. So 59.6 gives 0
    /// minutes and 60 seconds without a carry, and 125.4 gives 2 and 5. Below zero, rounding down
    /// makes the minutes -1 already, while the remainder keeps its sign: -5 becomes -01 and -05.
    /// </summary>
    [Theory]
    [InlineData(59.6f, " 00 : 60")]
    [InlineData(240f, " 04 : 00")]
    [InlineData(125.4f, " 02 : 05")]
    [InlineData(0.2f, " 00 : 00")]
    [InlineData(-5f, " -01 : -05")]
    [InlineData(-0.4f, " -01 : 00")]
    public void Timer_text(float timer, string expected) => Assert.Equal(expected, GamePlay.FormatTimer(timer));

    [Fact]
    public void Countdown_stands_still_while_paused()
    {
        var m = new MissionFixture().Start(1);
        m.Frames(60);
        // Sixty steps of 1/60 do not add up to exactly one second in floats, hence the two
        // decimals.
        Assert.Equal(239f, m.Game.Timer, 2);
        Assert.Equal(" 03 : 59", m.TimerText.Value);
        m.Game.pause();
        // The pause gets two frames to take effect before the timer is sampled; from then on it
        // must not change at all.
        m.Frames(2);
        float t = m.Game.Timer;
        m.Frames(60);
        Assert.Equal(t, m.Game.Timer);
        Assert.True(m.Game.PausePnl!.ActiveSelf);
        Assert.False(m.Game.GamePnl!.ActiveSelf);
    }

    [Fact]
    public void Escape_pauses_and_resumes_and_focus_loss_pauses()
    {
        var m = new MissionFixture().Start(1);
        m.Frame();
        // The release needs a frame of its own, otherwise the next Escape would look like the same
        // key still held down.
        m.Keys.Escape = true; m.Frame(); m.Keys.Escape = false; m.Frame();
        Assert.Equal("PausePnl", m.Game.Pnl);
        m.Keys.Escape = true; m.Frame(); m.Keys.Escape = false; m.Frame();
        Assert.Equal("GamePnl", m.Game.Pnl);
        Assert.Equal(1f, m.Engine.Time.TimeScale);
        m.Keys.Focused = false; m.Frame();
        Assert.Equal("PausePnl", m.Game.Pnl);
    }

    [Fact]
    public void Focus_loss_does_not_pause_when_the_setting_is_off()
    {
        var m = new MissionFixture();
        m.Game.PauseOnFocusLoss = false;
        m.Start(1);
        m.Frame();
        m.Keys.Focused = false; m.Frames(2);
        Assert.Equal("GamePnl", m.Game.Pnl);
    }

    [Fact]
    public void Next_sets_the_flag_restores_time_and_goes_to_the_menu()
    {
        var m = new MissionFixture().Start(1);
        // Pausing first freezes time, so the time scale of 1 below can only come from Next.
        m.Game.pause(); m.Frame();
        m.Game.Next();
        Assert.True(GamePlay.NextButtonClicked);
        Assert.Equal(1f, m.Engine.Time.TimeScale);
        Assert.Equal("LoadingPnl", m.Game.Pnl);
    }

    [Fact]
    public void Menu_leaves_the_time_scale_frozen()
    {
        var m = new MissionFixture().Start(1);
        m.Game.pause(); m.Frame();
        m.Game.Menu();
        // Unlike Next, Menu does not touch the time scale, so whatever runs after it starts with
        // time frozen unless it sets the scale itself.
        Assert.Equal(0f, m.Engine.Time.TimeScale);
        Assert.Equal("LoadingPnl", m.Game.Pnl);
    }

    [Fact]
    public void Without_stored_volumes_a_mission_plays_silent()
    {
        var m = new MissionFixture().Start(1);
        m.Frame();
        // With nothing stored, both volumes read as 0.
        Assert.Equal(0f, m.Music.Volume);
        Assert.Equal(0f, AudioListener.Volume);
        // Music ignores the listener so that the sound setting does not affect it: at 0.4 and 0.7
        // it plays at 0.4, not at the product 0.28.
        Assert.True(m.Music.IgnoreListenerVolume);
        m.Prefs.SetFloat(ProgressKeys.MusicVolume, 0.4f);
        m.Prefs.SetFloat(ProgressKeys.SoundVolume, 0.7f);
        // One frame is enough for the new values, so the controller reads the stored volumes while
        // playing and not only at the start.
        m.Frame();
        Assert.Equal(0.4f, m.Music.Volume);
        Assert.Equal(0.7f, AudioListener.Volume);
    }

    [Fact]
    public void Attack_buttons_follow_the_grounded_flag_after_the_tutorial()
    {
        var m = new MissionFixture().Start(4);
        // The tutorial is stored as finished by default, so only the grounded flag decides about
        // the two buttons here.
        m.Rig.IsGrounded = false; m.Frame();
        Assert.False(m.Game.Punch!.ActiveSelf); Assert.False(m.Game.Kick!.ActiveSelf);
        m.Rig.IsGrounded = true; m.Frame();
        Assert.True(m.Game.Punch.ActiveSelf); Assert.True(m.Game.Kick.ActiveSelf);
    }

    [Fact]
    public void Health_bar_mirrors_the_hit_points()
    {
        var m = new MissionFixture().Start(1);
        m.Rig.HitPoints = 42; m.Frame();
        Assert.Equal(42f, m.Health.Value);
    }
}

/// <summary>Records what the game asks of the platform.</summary>
sealed class FakeServices : IPlatformServices
{
    public readonly List<string> Opened = new();
    public readonly List<string> Toasts = new();
    public string? Clipboard;
    /// <summary>
    /// Only toasts depend on this: without a window they are dropped unrecorded, while links and
    /// clipboard text are recorded either way.
    /// </summary>
    public bool Window = true;
    public bool OpenUrl(string url) { Opened.Add(url); return true; }
    public void SetClipboard(string text) => Clipboard = text;
    public void ShowToast(string text, float seconds = 2.5f) { if (Window) Toasts.Add(text); }
    public bool HasWindow => Window;
}
