using Platform;

namespace VantorHero.Tests;

/// <summary>
/// Level 1 won the way a player wins it, with no bot in the loop: docs/inputs/level1-by-hand.input holds the
/// keys a player presses (START MISSION, W up the street, J and K at each of the two men), replayed
/// frame by frame from a fresh store, in the window and through the headless command line.
/// </summary>
[Collection(SharedWindowCollection.Name)]
public class ByHandTests
{
    static string InputFile => Path.Combine(AppContext.BaseDirectory, "inputs", "level1-by-hand.input");

    [WindowFact]
    public void The_keyboard_alone_wins_level_1_in_the_window()
    {
        using var w = new GameWindow(5);
        var engine = w.Engine;
        engine.Prefs.SetInt("LevelNumber", 1);
        engine.Input.AddDevice(ScriptedInputDevice.Load(InputFile));
        Assert.NotNull(engine.Scenes.LoadNow("GamePlay"));
        var game = GamePlay.manager!;
        int scoredAt = 0;
        for (int i = 0; i < 45 * 60 && !game.CompletePnl!.ActiveInHierarchy; i++)
        {
            w.Frames(1);
            if (scoredAt == 0 && GamePlay.Score == 30) scoredAt = engine.Time.FrameCount;
        }
        Assert.True(game.CompletePnl!.ActiveInHierarchy, $"complete panel up (panel {game.Pnl}, score {GamePlay.Score})");
        Assert.InRange(scoredAt, 8 * 60, 16 * 60); // the first man fell in the first fight, the second in the next
        Assert.Equal(60, GamePlay.Score);
        Assert.Equal(60, engine.Prefs.GetInt(ProgressKeys.TotalCash));
        Assert.Equal(2, engine.Prefs.GetInt(ProgressKeys.UnlockedLevels));
        Assert.Equal(1, engine.Prefs.GetInt(ProgressKeys.Tutorial)); // the tutorial ran alongside and is done
        Assert.DoesNotContain(w.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void The_same_keys_win_level_1_through_the_headless_command_line()
    {
        var dir = Directory.CreateTempSubdirectory("vh-hand");
        var (exitCode, lines) = GameProcess.Run(new[] { "--headless", "--level", "1", "--input", InputFile, "--prefs", Path.Combine(dir.FullName, "prefs.json") });
        Assert.Equal(0, exitCode);
        Assert.Contains("panel: CompletePnl", lines);
        Assert.Equal("outcome: complete score=60 total_cash=60 unlocked=2", lines.Last(l => l.StartsWith("outcome:")));
        dir.Delete(true);
    }
}
