using System.Text.Json;

namespace VantorHero.Tests;

/// <summary>
/// The game's headless scripted mission runs, as a script would use them: the process prints its panel
/// states and the final outcome line, and the preferences file holds the stored progress afterwards.
/// </summary>
public class MissionRunTests
{
    [Theory]
    [InlineData("complete", 1, 0, 0, "CompletePnl", "outcome: complete score=60 total_cash=60 unlocked=2")]
    // level 2 already unlocked, 60 cash stored: target 90; an even level ends on the rate prompt, and the
    // score is paid only when the complete panel follows it
    [InlineData("complete", 2, 2, 60, "RatePnl", "outcome: complete score=90 total_cash=60 unlocked=3")]
    [InlineData("fail", 1, 0, 0, "FailPnl", "outcome: fail score=0 total_cash=0 unlocked=1")]
    public void Autoplay_runs_end_on_their_panel_with_the_stored_progress(string mode, int level, int unlockedBefore, int cashBefore, string panel, string expected)
    {
        var dir = Directory.CreateTempSubdirectory("vh-run");
        var prefs = Path.Combine(dir.FullName, "prefs.json");
        if (unlockedBefore > 0)
            File.WriteAllText(prefs, $$$"""{"int":{"First":1,"ToatalUnlockLevels":{{{unlockedBefore}}},"TotalCash":{{{cashBefore}}},"Tutorial":1},"float":{},"string":{}}""");
        var (exitCode, lines) = GameProcess.Run(new[] { "--headless", "--level", level.ToString(), "--frames", "1500", "--autoplay=" + mode, "--prefs", prefs });
        Assert.Equal(0, exitCode);
        Assert.Contains("panel: " + panel, lines);
        Assert.Equal(expected, lines.Last(l => l.StartsWith("outcome:")));

        using var stored = JsonDocument.Parse(File.ReadAllText(prefs));
        var ints = stored.RootElement.GetProperty("int");
        var parts = expected.Split(' ');
        Assert.Equal(int.Parse(parts[3]["total_cash=".Length..]), ints.GetProperty("TotalCash").GetInt32());
        Assert.Equal(int.Parse(parts[4]["unlocked=".Length..]), ints.GetProperty("ToatalUnlockLevels").GetInt32());
        Assert.Equal(level, ints.GetProperty("LevelNumber").GetInt32());
        dir.Delete(true);
    }

    /// <summary>
    /// The same build, level and seed give the same run in two processes, frame by frame: the per-frame state hashes
    /// (every object's pose, bodies' and agents' velocities, animator states, the random source) of two headless
    /// autopilot runs are equal. Level 19's first 1600 frames include the street fight where the physics solver's
    /// default mode made runs part (from about frame 1450 on, in every pair of runs tried).
    /// </summary>
    [Fact]
    public async Task Two_autopilot_runs_of_a_mission_are_identical_frame_by_frame()
    {
        var dir = Directory.CreateTempSubdirectory("vh-same");
        var runs = Enumerable.Range(0, 2).Select(i => Task.Run(() => TracedRun(dir.FullName, i, level: 19, frames: 1600))).ToArray();
        var done = await Task.WhenAll(runs);
        var (traceA, endA) = done[0];
        var (traceB, endB) = done[1];
        Assert.Equal(1600, traceA.Length);
        Assert.StartsWith("F 1 ", traceA[0]);
        for (int i = 0; i < traceA.Length; i++)
            Assert.True(traceA[i] == traceB[i], $"the runs part at frame {i + 1}:\n  {traceA[i]}\n  {traceB[i]}");
        Assert.Equal(traceA.Length, traceB.Length);
        Assert.Equal(endA, endB);
        dir.Delete(true);
    }

    static (string[] Trace, string End) TracedRun(string dir, int index, int level, int frames)
    {
        var trace = Path.Combine(dir, $"trace-{index}.txt");
        var (exitCode, lines) = GameProcess.Run(
            new[] { "--headless", "--level", level.ToString(), "--frames", frames.ToString(), "--autoplay", "--prefs", Path.Combine(dir, $"prefs-{index}.json") },
            new Dictionary<string, string> { ["VH_STATE_TRACE"] = trace });
        Assert.Equal(0, exitCode);
        return (File.ReadAllLines(trace), lines.Last(l => l.Contains("headless run ended after")));
    }
}
