namespace Platform;

/// <summary>
/// The main loop without a window: fixed frame time, optional frame limit. Deterministic: the same
/// content, input script and seed give the same state frame by frame (no clock is read).
/// </summary>
public static class HeadlessLoop
{
    /// <summary>Runs frames until <paramref name="maxFrames"/> (0 or less: until the game quits), then shuts the engine down.
    /// <paramref name="afterFrame"/> sees the engine after each frame (tests hash the state there). Returns the exit code.</summary>
    public static int Run(Engine engine, int maxFrames, float frameTime = 1f / 60f, Action<Engine, int>? afterFrame = null)
    {
        if (!(frameTime > 0f) || !float.IsFinite(frameTime)) frameTime = 1f / 60f;
        int frame = 0;
        try
        {
            while ((maxFrames <= 0 || frame < maxFrames) && !engine.QuitRequested)
            {
                engine.Frame(frameTime);
                frame++;
                afterFrame?.Invoke(engine, frame);
            }
        }
        finally
        {
            engine.Shutdown();
        }
        return engine.ExitCode;
    }
}
