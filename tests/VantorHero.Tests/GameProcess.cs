using System.Diagnostics;

namespace VantorHero.Tests;

/// <summary>Runs the game's executable (the built VantorHero.dll beside the tests) as its own process.</summary>
static class GameProcess
{
    /// <summary>Starts the game with <paramref name="args"/> (and extra environment variables), waits for it to end and
    /// returns its exit code and the non-empty lines of its standard output, trimmed.</summary>
    public static (int ExitCode, string[] Lines) Run(IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "VantorHero.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (environment != null) foreach (var (k, v) in environment) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync(); // drained so a chatty run cannot block on a full pipe
        var lines = p.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        Assert.True(p.WaitForExit(180_000), "the run did not end");
        return (p.ExitCode, lines);
    }
}
