namespace Platform;

/// <summary>Game time of one engine. Scaled values follow <see cref="TimeScale"/>; unscaled ones do not.</summary>
public sealed class Time
{
    float timeScale = 1f;
    float fixedDeltaTime = 0.02f;

    /// <summary>Scaled seconds of the current frame.</summary>
    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    /// <summary>Scaled seconds since start (the frame's time, also inside FixedUpdate; see FixedTime for the step's).</summary>
    public float GameTime { get; internal set; }
    public float UnscaledTime { get; internal set; }
    public float TimeSinceLevelLoad => GameTime - LevelLoadTime;
    internal float LevelLoadTime { get; set; }
    public float RealtimeSinceStartup => UnscaledTime;
    public int FrameCount { get; internal set; }
    public float FixedTime { get; internal set; }
    public bool InFixedTimeStep { get; internal set; }
    /// <summary>
    /// How far the frame has advanced into the next physics step, 0..1 (time left in the step accumulator divided
    /// by the fixed step), set after each frame's physics steps. Interpolated rigid bodies are drawn at this fraction
    /// between the previous and the current physics pose. It keeps its value while physics is paused (time scale or
    /// fixed step 0), so paused bodies do not jump.
    /// </summary>
    public float FixedStepAlpha { get; internal set; }
    /// <summary>Longest scaled frame the engine simulates; a stall beyond it is dropped, not caught up.</summary>
    public float MaximumDeltaTime { get; set; } = 0.3333333f;
    /// <summary>Catch-up bound: at most this many physics steps per frame.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 8;

    /// <summary>0 freezes scaled time and physics steps; negative values are refused.</summary>
    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (!float.IsFinite(value) || value < 0f) { Log.Error($"time scale {value} refused"); return; }
            timeScale = value;
        }
    }

    /// <summary>
    /// The application is held, as a phone holds an app behind a full-screen advertisement: scaled time, physics
    /// steps and FixedUpdate stop as at time scale 0 while unscaled time runs on. <see cref="TimeScale"/> keeps its
    /// value, so game code that sets the scale every frame neither undoes the hold nor loses its own setting.
    /// </summary>
    public bool Suspended { get; set; }

    /// <summary>The scale frames run at: <see cref="TimeScale"/>, or 0 while <see cref="Suspended"/>.</summary>
    public float EffectiveTimeScale => Suspended ? 0f : timeScale;

    /// <summary>The physics step. 0 pauses physics (no division by zero, no steps).</summary>
    public float FixedDeltaTime
    {
        get => fixedDeltaTime;
        set
        {
            if (!float.IsFinite(value) || value < 0f) { Log.Error($"fixed step {value} refused"); return; }
            fixedDeltaTime = value;
        }
    }

    /// <summary>During FixedUpdate DeltaTime reads as the fixed step, as game code expects.</summary>
    internal float frameDelta;
}
