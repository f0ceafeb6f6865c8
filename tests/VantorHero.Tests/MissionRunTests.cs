using System.Diagnostics;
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
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "VantorHero.dll"), "--headless", "--level", level.ToString(), "--frames", "1500", "--autoplay=" + mode, "--prefs", prefs })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var lines = p.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        Assert.True(p.WaitForExit(180_000), "the run did not end");
        Assert.Equal(0, p.ExitCode);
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
}
