using System.Numerics;
using Platform;
using Platform.UI;

/// <summary>
/// "--autoplay": a bot that plays the running mission through the player's own controls only — the
/// "Horizontal"/"Vertical" stick (camera-relative, as a player pushes it), the look axes "Mouse X"/"Mouse Y"
/// (to aim the camera, which steers the flight), the buttons "Run", "Sprint", "Jump", "Fly", "Punch" and
/// "Kick", and a virtual pointer (<see cref="AutopilotPointer"/>) that clicks the briefing's and the
/// tutorial's on-screen buttons. It never moves objects or touches scores.
///
/// Each frame it looks at the scene the way a player reads the screen and the minimap
/// (<see cref="AutopilotObjectives"/>), picks the next objective and hands it to <see cref="AutopilotPilot"/>,
/// which walks there along navigation paths or flies, fights, and passes through rings and markers.
/// Once the score equals the target it stands still (away from enemies) until the mission ends.
/// In headless runs the engine is asked to quit once the mission's outcome is known, so the headless
/// host's report prints the outcome line and the process ends (<see cref="OnOutcome"/> replaces that, for
/// the soak loop).
///
/// "--autoplay-trace" logs the bot's view every two seconds of game time.
/// </summary>
public sealed class Autopilot : IEngineSystem
{
    readonly AutopilotObjectives objectives = new();
    readonly AutopilotPilot pilot = new();
    readonly AutopilotPointer pointer = new();
    GamePlay? watched;
    float clickAt, traceAt, scanAt, outcomeSeenAt = -1f;
    bool trace, reported;
    AutopilotObjectives.Objective current;

    /// <summary>Called once per mission when its outcome is known; the default quits a headless engine.</summary>
    public Action<Engine, MissionOutcome>? OnOutcome;

    public int Order => 900;
    public AutopilotPointer Pointer => pointer;

    /// <summary>Adds the bot when the command line has "--autoplay" without a value ("--autoplay=complete|fail" are the flow's stand-ins).</summary>
    public static void Install(Engine engine)
    {
        if (!engine.Options.Has("autoplay") || engine.Options.Get("autoplay") != null) return;
        if (engine.GetSystem<Autopilot>() != null) return;
        var bot = new Autopilot { trace = engine.Options.Has("autoplay-trace") };
        bot.pilot.Tracing = bot.trace;
        if (engine.IsHeadless) bot.OnOutcome = (e, _) => e.Quit(0);
        Add(engine, bot);
    }

    /// <summary>Adds a bot to an engine (tests, the soak loop).</summary>
    public static Autopilot Add(Engine engine, Autopilot bot)
    {
        engine.AddSystem(bot);
        engine.Input.AddDevice(bot.pointer);
        return bot;
    }

    public void AfterUpdate(Engine engine)
    {
        var gp = GamePlay.manager;
        var input = engine.Input;
        if (gp is null || gp.IsDestroyed) { pilot.Release(input); return; }
        if (!ReferenceEquals(gp, watched))
        {
            watched = gp; reported = false; outcomeSeenAt = -1f; pilot.Reset(); clickAt = 0f; current = default;
            engine.Log.Write(LogLevel.Info, $"autopilot: level {engine.Prefs.GetInt(ProgressKeys.LevelNumber)} target {gp.TotalCash} time {gp.Timer:0}");
        }
        if (gp.Outcome != MissionOutcome.None)
        {
            pilot.Release(input);
            float un = engine.Time.UnscaledTime;
            // the rate prompt of even levels: "not now", as a player who wants to see the result
            if (Shown(gp.RatePnl)) { outcomeSeenAt = -1f; Tap(gp.RatePnl!, un, "RateNo"); return; }
            // the end panel pays the score into the stored total on its first frame: report after that
            if (outcomeSeenAt < 0f) { outcomeSeenAt = un; return; }
            if (!reported && un - outcomeSeenAt > 0.1f) { reported = true; OnOutcome?.Invoke(engine, gp.Outcome); }
            return;
        }
        if (gp.Pnl != "GamePnl") { pilot.Release(input); return; }
        float now = engine.Time.UnscaledTime;

        // the briefing, then the tutorial panel: tap their OK buttons
        if (Shown(gp.DesPnl)) { pilot.Release(input); Tap(gp.DesPnl!, now); return; }
        if (Shown(gp.TutorialPnl)) Tap(gp.TutorialPnl!, now);

        var rig = ActiveRig(gp);
        if (rig == null) { pilot.Release(input); return; }
        float t = engine.Time.TimeSinceLevelLoad;
        var pos = rig.Transform.Position;
        bool fightRig = rig.GetComponent<PlayerCombat>() != null;
        int remaining = gp.TotalCash - GamePlay.Score;
        float health = gp.sliderH is { } bar && bar.MaxValue > bar.MinValue ? (bar.Value - bar.MinValue) / (bar.MaxValue - bar.MinValue) : 1f;

        if (t >= scanAt || current.Object == null || current.Object.IsDestroyed || !current.Object.ActiveInHierarchy)
        {
            scanAt = t + 0.25f;
            objectives.Scan(gp);
            var next = objectives.Choose(pos, remaining, hurt: health < 0.35f, onFightRig: fightRig);
            // stay on a live enemy in reach instead of turning to the next one every scan
            if (current.IsEnemy && next.IsEnemy && AutopilotObjectives.IsLive(current) && Vector3.Distance(current.Position, pos) < 2.5f) next = current;
            if (!ReferenceEquals(next.Object, current.Object)) pilot.NewTarget();
            current = next;
        }

        if (current.Object == null || remaining <= 0) pilot.Idle(engine, rig, objectives);
        else pilot.Drive(engine, rig, current, objectives, health);

        if (trace && t >= traceAt)
        {
            traceAt = t + (pilot.Mode == "fight" ? 0.1f : 0.5f);
            engine.Log.Write(LogLevel.Info, $"autopilot t={t:0.0} rig={rig.Name} pos=({pos.X:0.0},{pos.Y:0.0},{pos.Z:0.0}) score={GamePlay.Score}/{gp.TotalCash} hp={health:0} " +
                $"target={current.Kind} {current.Object?.Name} at ({current.Position.X:0.0},{current.Position.Y:0.0},{current.Position.Z:0.0}) mode={pilot.Mode} seen={objectives.Seen.Count} win={MoveBehaviour.IsFight}/{MoveBehaviour.IsFightKick} ehp={(current.Object?.GetComponent<StreetEnemyBase>()?.Health ?? -1)} {pilot.Debug}");
        }
    }

    static bool Shown(GameObject? go) => go is not null && !go.IsDestroyed && go.ActiveInHierarchy;

    /// <summary>Clicks the panel's OK button with the pointer (once a second while the panel stays up).</summary>
    void Tap(GameObject panel, float now, string? name = null)
    {
        if (now < clickAt || pointer.Busy) return;
        clickAt = now + 1f;
        var button = FindButton(panel.Transform, name);
        if (button != null && button.GameObject.GetComponent<RectTransform>() is { } rt) pointer.Click(rt);
    }

    static Button? FindButton(Transform t, string? name)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (!c.GameObject.ActiveInHierarchy) continue;
            if (c.GameObject.GetComponent<Button>() is { } b && (name == null || c.GameObject.Name == name)) return b;
            if (FindButton(c, name) is { } deep) return deep;
        }
        return null;
    }

    /// <summary>The rig the camera follows: the active one of the controller's two rigs.</summary>
    static GameObject? ActiveRig(GamePlay gp)
    {
        if (gp.Player2 is { } climb && !climb.IsDestroyed && climb.ActiveInHierarchy) return climb;
        if (gp.Player is { } fight && !fight.IsDestroyed && fight.ActiveInHierarchy) return fight;
        return null;
    }
}
