namespace Platform.Synth;

/// <summary>Small signal-processing parts the sound recipes are built from: oscillators, noise, a
/// resonant state-variable filter, envelopes and level helpers. All deterministic.</summary>
internal static class Dsp
{
    public const int Rate = 44100;

    public static float MidiToHz(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    /// <summary>Exponential glide from <paramref name="from"/> to <paramref name="to"/> as <paramref name="t"/> goes 0 → 1.</summary>
    public static float ExpLerp(float from, float to, float t) => from * MathF.Pow(to / from, Math.Clamp(t, 0f, 1f));

    /// <summary>Linear attack then exponential decay with time constant <paramref name="tau"/>.</summary>
    public static float AttackDecay(float t, float attack, float tau)
        => t < 0f ? 0f : t < attack ? t / attack : MathF.Exp(-(t - attack) / tau);

    /// <summary>Scales the buffer so its largest magnitude is <paramref name="peak"/>.</summary>
    public static void Normalize(float[] d, float peak)
    {
        float m = 0f;
        foreach (var x in d) m = MathF.Max(m, MathF.Abs(x));
        if (m < 1e-9f) return;
        float g = peak / m;
        for (int i = 0; i < d.Length; i++) d[i] *= g;
    }

    /// <summary>Short linear fades at both ends so a clip never starts or stops with a click.</summary>
    public static void FadeEdges(float[] d, int channels, float inSeconds, float outSeconds)
    {
        int frames = d.Length / channels;
        int fi = Math.Min(frames, (int)(inSeconds * Rate)), fo = Math.Min(frames, (int)(outSeconds * Rate));
        for (int i = 0; i < fi; i++) for (int c = 0; c < channels; c++) d[i * channels + c] *= i / (float)fi;
        for (int i = 0; i < fo; i++) for (int c = 0; c < channels; c++) d[(frames - 1 - i) * channels + c] *= i / (float)fo;
    }

    public static float[] Seconds(float s, int channels = 1) => new float[(int)(s * Rate) * channels];
}

/// <summary>Deterministic white noise in [−1, 1] (xorshift).</summary>
internal struct Noise(uint seed)
{
    uint state = seed == 0 ? 0x9E3779B9u : seed;
    public float Next()
    {
        state ^= state << 13; state ^= state >> 17; state ^= state << 5;
        return (state >> 8) * (2f / 16777216f) - 1f;
    }
}

/// <summary>A phase-accumulating oscillator with band-limited (polyBLEP) saw and pulse shapes.</summary>
internal struct Osc
{
    double phase;

    double Step(float hz) { double dt = hz / Dsp.Rate; phase += dt; if (phase >= 1.0) phase -= Math.Floor(phase); return dt; }

    public float Sine(float hz) { float v = MathF.Sin((float)(phase * 2 * Math.PI)); Step(hz); return v; }

    public float Triangle(float hz) { float p = (float)phase; float v = p < 0.5f ? 4f * p - 1f : 3f - 4f * p; Step(hz); return v; }

    public float Saw(float hz)
    {
        double dt = hz / (double)Dsp.Rate, t = phase;
        float v = (float)(2 * t - 1 - Blep(t, dt));
        Step(hz);
        return v;
    }

    public float Pulse(float hz, float width)
    {
        double dt = hz / (double)Dsp.Rate, t = phase;
        float v = t < width ? 1f : -1f;
        v += (float)Blep(t, dt);
        double t2 = t - width; if (t2 < 0) t2 += 1;
        v -= (float)Blep(t2, dt);
        Step(hz);
        return v - (2f * width - 1f);      // zero mean whatever the width
    }

    static double Blep(double t, double dt)
    {
        if (t < dt) { t /= dt; return t + t - t * t - 1; }
        if (t > 1 - dt) { t = (t - 1) / dt; return t * t + t + t + 1; }
        return 0;
    }
}

/// <summary>Trapezoidal state-variable filter (stable under fast cutoff sweeps): low, band and high outputs.</summary>
internal struct Svf
{
    float ic1, ic2, a1, a2, a3, k;

    public void Set(float cutoff, float q)
    {
        float fc = Math.Clamp(cutoff, 10f, Dsp.Rate * 0.45f);
        float g = MathF.Tan(MathF.PI * fc / Dsp.Rate);
        k = 1f / MathF.Max(q, 0.05f);
        a1 = 1f / (1f + g * (g + k)); a2 = g * a1; a3 = g * a2;
    }

    public float Low(float x) { Run(x, out var lo, out _, out _); return lo; }
    public float Band(float x) { Run(x, out _, out var bp, out _); return bp; }
    public float High(float x) { Run(x, out _, out _, out var hp); return hp; }

    void Run(float v0, out float low, out float band, out float high)
    {
        float v3 = v0 - ic2;
        float v1 = a1 * ic1 + a2 * v3;
        float v2 = ic2 + a2 * ic1 + a3 * v3;
        ic1 = 2f * v1 - ic1; ic2 = 2f * v2 - ic2;
        low = v2; band = v1; high = v0 - k * v1 - v2;
    }
}
