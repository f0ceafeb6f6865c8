using Platform;

/// <summary>
/// Installs the game flow into an engine (one line in the host's module list): the first-run
/// initialisation of the progress store (so a run started with "--level N" has it too), the synthesised sounds as scene-file assets ("sound:click", "sound:music", ...), the headless
/// <see cref="MissionReport"/>, and, with "--autoplay=complete" or "--autoplay=fail", the
/// <see cref="MissionAutoplay"/> stand-in for the mission's actors.
/// </summary>
public static class GameFlowModule
{
    public static void Install(Engine engine, bool headless)
    {
        RegisterSounds(engine);
        // the menu would have run it on any path into a mission; "--level N" starts there directly
        ProgressKeys.InitialiseFirstRun(engine.Prefs);
        if (headless && engine.GetSystem<MissionReport>() == null) engine.AddSystem(new MissionReport());
        var auto = engine.Options.Get("autoplay");
        if (auto != null)
        {
            if (auto == "complete" || auto == "fail") engine.AddSystem(new MissionAutoplay(auto == "complete"));
            else engine.Log.Write(LogLevel.Warning, $"--autoplay={auto} ignored (use complete or fail)");
        }
    }

    /// <summary>Registers every synthesised sound under "sound:NAME" (made on first use).</summary>
    public static void RegisterSounds(Engine engine)
    {
        foreach (var name in SoundBank.Names)
        {
            string key = "sound:" + name;
            if (!engine.Assets.Contains(key)) engine.Assets.Register(key, () => (object?)SoundBank.Get(name) ?? throw new InvalidOperationException($"sound '{name}' could not be made"));
        }
    }
}

/// <summary>
/// Plays a mission without actors, for scripted runs: closes the briefing, then every 2 s of play either
/// scores 30 (until the target) or takes 25 hit points from the hero's health.
/// </summary>
public sealed class MissionAutoplay : IEngineSystem
{
    readonly bool win;
    float next = -1f;
    public MissionAutoplay(bool win) => this.win = win;

    public void AfterUpdate(Engine engine)
    {
        var gp = GamePlay.manager;
        if (gp is null || gp.IsDestroyed || gp.Pnl != "GamePnl") { next = -1f; return; }
        float now = engine.Time.TimeSinceLevelLoad;
        if (next < 0f) { next = now + 2f; if (gp.DesPnl is { } d && d.ActiveSelf) gp.Desok(); return; }
        if (now < next) return;
        next = now + 2f;
        if (win) { if (GamePlay.Score < gp.TotalCash) GamePlay.Score += 30; }
        else Damage(gp, 25);
    }

    /// <summary>Takes hit points from the hero's health: the fight rig's <see cref="HealthSystem"/>, else the stand-in.</summary>
    static void Damage(GamePlay gp, int amount)
    {
        var health = gp.PlayerHealth as HealthSystem ?? gp.Player?.GetComponentInChildren<HealthSystem>(true);
        if (health != null) { health.SubstractHealth(amount); return; }
        gp.Player?.GetComponentInChildren<StandInPlayerRig>(true)?.Damage(amount);
    }
}
