using Platform;

/// <summary>
/// The local advertising network behind both stand-in SDKs, one per engine (kept across scene loads):
/// it completes ad loads after the configured delay (filled by the fill rate, or failed), shows one
/// advertisement at a time as a full-screen <see cref="AdOverlay"/> of our own house advertisement, and
/// reports the end of a showing to whoever asked. Loads and showings run on real (unscaled) time. While an
/// advertisement is on screen and the app asked to be paused for it, the game is held: sound pauses and scaled
/// time stops (<see cref="Time.Suspended"/>), so a mission's clock does not run behind the advertisement.
/// </summary>
public sealed class AdNetwork : IEngineSystem
{
    readonly Engine engine;
    readonly List<(float At, Action Complete)> pending = new();
    readonly List<(float At, Action Complete)> due = new();
    public AdSettings Settings { get; set; }
    public bool Initialised { get; internal set; }
    public bool PauseAppWhileShowing { get; internal set; }
    public bool VideoInitialised { get; internal set; }
    public string VideoGameId { get; internal set; } = "";
    /// <summary>Missions left through an end panel since the last interstitial.</summary>
    public int MissionsSinceInterstitial;
    /// <summary>The advertisement on screen, or null.</summary>
    public AdOverlay? Showing { get; internal set; }

    AdNetwork(Engine engine) { this.engine = engine; Settings = AdSettings.Load(engine); }

    public static AdNetwork For(Engine engine) => engine.GetSystem<AdNetwork>() ?? engine.AddSystem(new AdNetwork(engine));

    public Engine Engine => engine;

    /// <summary>Completes <paramref name="load"/> after the load delay: true when filled, else the failure message.</summary>
    internal void RequestLoad(Action<bool, string> load)
    {
        float at = engine.Time.UnscaledTime + MathF.Max(0f, Settings.loadDelay);
        pending.Add((at, () =>
        {
            if (Settings.failLoads) load(false, "Network error");
            else if (engine.Random.NextDouble() >= Settings.fillRate) load(false, "No fill");
            else load(true, "");
        }));
    }

    /// <summary>Puts an advertisement on screen; <paramref name="closed"/> gets whether it was watched to the end.</summary>
    internal bool Show(string title, float duration, bool skippable, Action<bool> closed, Action? clickedThrough = null)
    {
        if (Showing is not null && !Showing.IsDestroyed) return false;
        Showing = AdOverlay.Create(engine, title, duration, skippable, watched =>
        {
            Showing = null;
            Resume();
            closed(watched);
        }, clickedThrough);
        if (PauseAppWhileShowing) { AudioListener.Pause = true; engine.Time.Suspended = true; holding = true; }
        return true;
    }

    bool holding;

    /// <summary>Ends the hold on the game that a showing put on (sound and time), once.</summary>
    void Resume()
    {
        if (!holding) return;
        holding = false;
        AudioListener.Pause = false;
        engine.Time.Suspended = false;
    }

    public void BeginFrame(Engine e)
    {
        // an advertisement removed without its close button (its scene object destroyed by other code) must not
        // leave the game held
        if (Showing is not null && Showing.IsDestroyed) { Showing = null; Resume(); e.Log.Write(LogLevel.Warning, "advertisement removed without closing: game resumed"); }
        if (pending.Count == 0) return;
        float now = e.Time.UnscaledTime;
        due.Clear();
        for (int i = pending.Count - 1; i >= 0; i--)
            if (pending[i].At <= now) { due.Add(pending[i]); pending.RemoveAt(i); }
        for (int i = due.Count - 1; i >= 0; i--)
        {
            try { due[i].Complete(); }
            catch (Exception ex) { e.Log.Exception(ex, "ad load callback"); }
        }
        due.Clear();
    }

    /// <summary>Loads still waiting for their delay.</summary>
    public int PendingLoads => pending.Count;
}
