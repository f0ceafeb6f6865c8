using Platform;

/// <summary>
/// Headless run report for scripts: one line "panel: STATE" whenever the running mission's panel
/// state changes, and at shutdown one line
/// <c>outcome: complete|fail|none score=S total_cash=C unlocked=U</c> — complete once the level-complete
/// sequence has ended (complete panel or rate prompt up), fail once the fail panel is up, none otherwise
/// (a new mission starts again at none); S is <see cref="GamePlay.Score"/>, C and U the stored
/// "TotalCash" and "ToatalUnlockLevels".
/// </summary>
public sealed class MissionReport : IEngineSystem
{
    readonly TextWriter output;
    GamePlay? watched;
    string? lastPanel;
    MissionOutcome outcome;
    bool finished;

    public MissionReport(TextWriter? output = null) => this.output = output ?? Console.Out;

    public int Order => 1000;
    public MissionOutcome Outcome => outcome;

    public void AfterLateUpdate(Engine engine) => Observe();

    /// <summary>Also checks at the end of the frame's scene switch, so a state set just before a load is seen.</summary>
    public void SceneUnloading(Engine engine, Scene scene) => Observe();

    void Observe()
    {
        var gp = GamePlay.manager;
        if (gp is null || gp.IsDestroyed) return;
        if (!ReferenceEquals(gp, watched)) { watched = gp; lastPanel = null; outcome = MissionOutcome.None; }
        if (gp.Pnl != lastPanel)
        {
            lastPanel = gp.Pnl;
            output.WriteLine("panel: " + (gp.Pnl.Length == 0 ? "(none)" : gp.Pnl));
        }
        if (gp.Outcome != MissionOutcome.None) outcome = gp.Outcome;
    }

    public void Shutdown(Engine engine)
    {
        if (finished) return;
        finished = true;
        Observe();
        output.WriteLine(Line(outcome, GamePlay.Score, engine.Prefs.GetInt(ProgressKeys.TotalCash), engine.Prefs.GetInt(ProgressKeys.UnlockedLevels)));
        output.Flush();
    }

    public static string Line(MissionOutcome o, int score, int totalCash, int unlocked)
        => $"outcome: {o.ToString().ToLowerInvariant()} score={score} total_cash={totalCash} unlocked={unlocked}";
}
