using Platform;

namespace Plotforge.Core;

/// <summary>
/// Layered time scale. Each layer holds a target scale, reached at once or smoothly over a duration;
/// the engine's time scale is the smallest of all layers (so a pause on any layer wins), and the
/// physics step follows it (scale × <see cref="PHYSICS_TIMESTEP"/>). Layers are only ever
/// overwritten, never removed. Smooth changes are timed in unscaled seconds, so a smooth change
/// towards 0 ends after its duration instead of slowing down forever with the clock it scales.
/// </summary>
public class TimeManager : Singleton<TimeManager>
{
    public const int LAYER_DEFAULT = 0;
    public const float PHYSICS_TIMESTEP = 0.02f;

    /// <summary>One layer's change: from <see cref="from"/> to <see cref="to"/> over <see cref="duration"/> seconds from <see cref="startTime"/>.</summary>
    public sealed class TimeData
    {
        public readonly float to, from, duration, startTime;
        public TimeData(float to, float from, float duration, float startTime)
        { this.to = to; this.from = from; this.duration = duration; this.startTime = startTime; }

        /// <summary>The layer's scale at time <paramref name="now"/> (smooth-step between the two values).</summary>
        public float Get(float now)
        {
            if (MathUtil.Approximately(duration, 0f)) return to;
            float t = System.Math.Clamp((now - startTime) / duration, 0f, 1f);
            t = t * t * (3f - 2f * t);
            return from + (to - from) * t;
        }
    }

    public readonly Dictionary<int, TimeData> timeScales = new();
    public float iterateTime;

    float Now => Engine.Time.UnscaledTime;

    /// <summary>Sets a layer's scale at once.</summary>
    public void SetTimeScale(float timeScale, int layer = LAYER_DEFAULT)
    {
        timeScales[layer] = new TimeData(timeScale, 1f, 0f, Now);
        Recalculate();
    }

    /// <summary>Moves a layer's scale from its current value to <paramref name="timeScale"/> over <paramref name="duration"/> seconds.</summary>
    public void SetSmoothTimeScale(float timeScale, float duration, int layer = LAYER_DEFAULT)
    {
        float now = Now;
        iterateTime = MathF.Max(iterateTime, now + duration);
        float from = timeScales.TryGetValue(layer, out var current) ? current.Get(now) : 1f;
        timeScales[layer] = new TimeData(timeScale, from, duration, now);
        Recalculate();
    }

    protected override void Update()
    {
        if (Now <= iterateTime) Recalculate();
    }

    void Recalculate()
    {
        float now = Now;
        float scale = timeScales.Count > 0 ? 99f : 1f;
        foreach (var kv in timeScales) scale = MathF.Min(scale, kv.Value.Get(now));
        if (!float.IsFinite(scale) || scale < 0f) scale = 0f;
        Engine.Time.TimeScale = scale;
        Engine.Time.FixedDeltaTime = scale * PHYSICS_TIMESTEP;
    }
}
