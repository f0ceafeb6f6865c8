/*
 * Runs complete missions headless, through the same option parsing and host construction as a
 * command line start, and reads the result back from the engine. Play returns the outcome, score,
 * engine and elapsed game time, which the theory compares with the level's row in LevelTable. The
 * second test uses no host: it copies parsed options into a bare engine and checks when
 * Autopilot.Install adds its system.
 */
using Platform;
using VantorHero.Host;

// The autopilot plays whole missions the way the game is started from the command line
// ("--headless --autoplay --level N --prefs FILE" on a fresh preferences file).
public class AutopilotTests
{
    static (MissionOutcome Outcome, int Score, Engine Engine, float GameSeconds) Play(int level)
    {
        // A new Guid in the name gives each run its own preferences file, so stored cash and
        // unlocks cannot leak from one level's run into another.
        var prefs = Path.Combine(Path.GetTempPath(), $"vh-autopilot-{Environment.ProcessId}-{level}-{Guid.NewGuid():N}.json");
        try
        {
            var o = HostOptions.Parse(new[] { "--headless", "--autoplay", "--level", level.ToString(), "--prefs", prefs });
            var engine = GameHost.Create(o, new HostBuilder().AddDefaults(), out var problem, headless: true);
            Assert.True(engine != null, problem);
            var limit = LevelTable.For(level)!.TimeLimit;
            // The frame budget is the time limit plus 10 s at 60 frames a second: a limit of 120 s
            // would give 7800 frames.
            HeadlessLoop.Run(engine!, (int)((limit + 10f) * 60f), 1f / 60f);
            var outcome = engine!.GetSystem<MissionReport>()?.Outcome ?? MissionOutcome.None;
            return (outcome, GamePlay.Score, engine, engine.Time.FrameCount / 60f);
        }
        finally { File.Delete(prefs); }
    }

    [Theory]
    // level, unlock counter afterwards (a fresh store has only level 1 unlocked, so only level 1 unlocks the next)
    [InlineData(1, 2)]
    [InlineData(2, 1)]
    [InlineData(3, 1)]
    public void Autopilot_wins_the_mission_and_the_payout_is_stored(int level, int unlockedAfter)
    {
        var (outcome, score, engine, seconds) = Play(level);
        var row = LevelTable.For(level)!;
        Assert.Equal(MissionOutcome.Complete, outcome);
        Assert.Equal(row.TargetScore, score);
        Assert.True(seconds < row.TimeLimit, $"{seconds:0.0} s of game time, limit {row.TimeLimit} s");
        Assert.Equal(row.TargetScore, engine.Prefs.GetInt("TotalCash"));
        Assert.Equal(unlockedAfter, engine.Prefs.GetInt("ToatalUnlockLevels"));
        Assert.Equal(0, engine.Log.ExceptionCount);
    }

    [Fact]
    public void Autopilot_is_only_installed_for_autoplay_without_a_value()
    {
        foreach (var (args, expected) in new[] { (new[] { "--headless", "--autoplay" }, true), (new[] { "--headless", "--autoplay=complete" }, false), (new[] { "--headless" }, false) })
        {
            var engine = new Engine(1);
            var o = HostOptions.Parse(args);
            foreach (var name in o.Extra.Names) engine.Options.Set(name, o.Extra.Get(name));
            Autopilot.Install(engine);
            Assert.Equal(expected, engine.GetSystem<Autopilot>() != null);
        }
    }
}
