/*
 * Renders each effect into a new float array by one of two routes. Single hits compute every
 * sample in one loop, while jingles allocate a buffer and let the note voices add into it at start
 * offsets, cutting a note at the buffer's end instead of wrapping it as MusicTrack does. Both
 * routes end in Finish, which sets fades and level, so gains inside a recipe matter only relative
 * to each other. Oscillators, filters and noise are mutable structs advanced at most once per
 * sample; a copy would run on separately. Fixed noise seeds make every render identical.
 */
namespace Platform.Synth;

/// <summary>
/// The recipes of the game's sound effects (mono, 44.1 kHz). Impacts are a pitch-dropping sine "body"
/// plus band-passed noise for the smack; jingles are short arpeggios of bell or pulse tones. Each result is
/// faded at the edges and normalised to a fixed peak (0.6–0.9) so effects sit at a steady level.
/// </summary>
internal static class SoundEffects
{
    /// <summary>
    /// Being a float, it makes i / R a fractional time in seconds; an int rate would truncate it to
    /// whole seconds.
    /// </summary>
    const float R = Dsp.Rate;

    public static float[] Punch()
    {
        var d = Dsp.Seconds(0.28f);
        var n = new Noise(11); Osc body = default; Svf smack = default, knock = default;
        smack.Set(2000f, 0.9f); knock.Set(350f, 1.5f);
        for (int i = 0; i < d.Length; i++)
        {
            float t = i / R;
            // The pitch starts at 310 Hz, has dropped to about 171 Hz after 20 ms and settles
            // towards 90 Hz.
            float b = 0.6f * body.Sine(90f + 220f * MathF.Exp(-t / 0.02f)) * Dsp.AttackDecay(t, 0.001f, 0.06f);
            // Drawn once per sample and shared, so both filters shape the same noise.
            float w = n.Next();
            float k = knock.Band(w) * MathF.Exp(-t / 0.03f) * 2.5f;
            float s = smack.Band(w) * MathF.Exp(-t / 0.015f) * 4f;
            // Tanh rounds off the peaks and adds harmonics. Since Finish rescales afterwards, the
            // 1.6 drive changes the tone and density, not the final peak.
            d[i] = MathF.Tanh(1.6f * (b + k + s));
        }
        return Finish(d, 0.9f);
    }

    public static float[] Kick()
    {
        var d = Dsp.Seconds(0.5f);
        var n = new Noise(23); Osc body = default; Svf whoosh = default, crack = default;
        crack.Set(2500f, 1.0f);
        // The impact starts 20 ms before the 0.16 s whoosh ends, so the two overlap without a gap.
        const float t0 = 0.14f;
        for (int i = 0; i < d.Length; i++)
        {
            float t = i / R, w = n.Next(), x = 0f;
            if (t < 0.16f)
            {
                // The cutoff sweeps upward, so the coefficients are recomputed for each sample;
                // Set leaves the filter's running state alone.
                whoosh.Set(Dsp.ExpLerp(500f, 2500f, t / 0.16f), 2f);
                // Squared below, this gives a swell that is zero at 0 s, full at 0.08 s and zero
                // again at 0.16 s, so leaving the branch causes no jump.
                float s = MathF.Sin(MathF.PI * t / 0.16f);
                x += whoosh.Band(w) * s * s * 0.9f;
            }
            if (t >= t0)
            {
                float u = t - t0;
                // The body oscillator first advances here, so it begins at phase zero, and its
                // pitch falls from 210 Hz towards 50 Hz.
                x += body.Sine(50f + 160f * MathF.Exp(-u / 0.025f)) * Dsp.AttackDecay(u, 0.002f, 0.09f);
                x += crack.Band(w) * MathF.Exp(-u / 0.012f) * 1.4f;
            }
            d[i] = MathF.Tanh(1.4f * x);
        }
        return Finish(d, 0.9f);
    }

    public static float[] Hit()
    {
        var d = Dsp.Seconds(0.32f);
        var n = new Noise(37); Osc sq = default; Svf crunch = default, tone = default, slap = default;
        crunch.Set(900f, 0.8f); tone.Set(1200f, 0.7f); slap.Set(4000f, 0.7f);
        for (int i = 0; i < d.Length; i++)
        {
            float t = i / R, w = n.Next();
            float x = crunch.Band(w) * MathF.Exp(-t / 0.04f) * 4f
                    + tone.Low(sq.Pulse(160f - 60f * MathF.Min(1f, t / 0.2f), 0.5f)) * Dsp.AttackDecay(t, 0.002f, 0.08f) * 0.5f
                    + slap.High(w) * MathF.Exp(-t / 0.006f) * 1.5f;
            d[i] = MathF.Tanh(2f * x);
        }
        return Finish(d, 0.85f);
    }

    public static float[] Death()
    {
        const float len = 1.6f;
        var d = Dsp.Seconds(len);
        Osc a = default, b = default, vib = default, thud = default; Svf lp = default;
        for (int i = 0; i < d.Length; i++)
        {
            float t = i / R;
            float depth = 0.3f * MathF.Min(1f, t / 0.6f);
            // In semitones: a fall of two octaves by 1.4 s (330 Hz to about 82 Hz), plus vibrato
            // that widens to 0.3 semitone over the first 0.6 s.
            float semis = -24f * MathF.Min(1f, t / 1.4f) + depth * vib.Sine(5.5f);
            float hz = 330f * MathF.Pow(2f, semis / 12f);
            lp.Set(Dsp.ExpLerp(3000f, 400f, t / len), 0.9f);
            float tone = lp.Low(a.Saw(hz) + b.Saw(hz * 0.996f)) * 0.5f;
            // The base must not go negative, as a fractional power would then give NaN, which
            // Normalize would spread over the whole buffer. Sizing the buffer from the same len
            // keeps t below it.
            float amp = MathF.Min(1f, t / 0.02f) * MathF.Pow(1f - t / len, 1.5f);
            float low = thud.Sine(40f + 40f * MathF.Exp(-t / 0.1f)) * MathF.Exp(-t / 0.15f) * 0.8f;
            d[i] = tone * amp + low;
        }
        return Finish(d, 0.8f);
    }

    public static float[] Jump()
    {
        var d = Dsp.Seconds(0.3f);
        Osc tri = default, sq = default; Svf lp = default; lp.Set(3000f, 0.7f);
        var n = new Noise(41); Svf hup = default; hup.Set(2500f, 0.6f);
        for (int i = 0; i < d.Length; i++)
        {
            float t = i / R;
            // Equal ratios in equal times: about 401 Hz at 0.075 s. ExpLerp clamps its position,
            // so the pitch stays at 620 Hz after 0.15 s.
            float hz = Dsp.ExpLerp(260f, 620f, t / 0.15f);
            float x = (tri.Triangle(hz) + 0.3f * lp.Low(sq.Pulse(hz, 0.5f))) * Dsp.AttackDecay(t, 0.005f, 0.09f);
            x += hup.High(n.Next()) * MathF.Exp(-t / 0.02f) * 0.15f;
            d[i] = x;
        }
        return Finish(d, 0.7f);
    }

    public static float[] Cash()
    {
        var d = Dsp.Seconds(0.55f);
        Osc p = default, s = default, sh = default; Svf lp = default; lp.Set(6000f, 0.7f);
        for (int i = 0; i < d.Length; i++)
        {
            float t = i / R;
            bool first = t < 0.07f;
            float hz = first ? 988f : 1319f;                       // B5 then E6
            // Time restarts for the second note so it gets its own attack, while the oscillators
            // keep their phase across the change of pitch.
            float u = first ? t : t - 0.07f;
            float env = first ? Dsp.AttackDecay(u, 0.002f, 0.04f) : Dsp.AttackDecay(u, 0.002f, 0.15f);
            float x = 0.5f * lp.Low(p.Pulse(hz, 0.5f)) + 0.5f * s.Sine(hz) + 0.2f * sh.Sine(hz * 2f);
            d[i] = x * env;
        }
        return Finish(d, 0.75f);
    }

    public static float[] Checkpoint()
    {
        var d = Dsp.Seconds(0.95f);
        float[] notes = [72, 76, 79, 84];                          // C5 E5 G5 C6
        // Bells start 80 ms apart and ring over each other. Their natural length of 2.1 s exceeds
        // the buffer, so its end cuts them and the closing fade brings them to zero.
        for (int k = 0; k < notes.Length; k++) Bell(d, k * 0.08f, Dsp.MidiToHz(notes[k]), 0.35f, 1f);
        return Finish(d, 0.75f);
    }

    public static float[] Click()
    {
        var d = Dsp.Seconds(0.06f);
        Osc s = default; var n = new Noise(53); Svf hp = default; hp.Set(5000f, 0.7f);
        for (int i = 0; i < d.Length; i++)
        {
            float t = i / R;
            d[i] = s.Sine(1800f) * MathF.Exp(-t / 0.008f) + hp.High(n.Next()) * MathF.Exp(-t / 0.002f) * 0.5f;
        }
        // A fade-in of 22 samples, half the default, keeps more of the noise burst, which decays
        // with a 2 ms time constant.
        return Finish(d, 0.6f, fadeIn: 0.0005f);
    }

    public static float[] LevelComplete()
    {
        var d = Dsp.Seconds(2.9f);
        // a rising fanfare, then a held C major chord with vibrato
        (float at, float len, int note)[] lead =
        [
            (0f, 0.11f, 67), (0.12f, 0.11f, 72), (0.24f, 0.11f, 76), (0.36f, 0.16f, 79),
            (0.54f, 0.1f, 76), (0.66f, 0.14f, 79), (0.84f, 1.5f, 84),
        ];
        // Only the final 1.5 s note passes the length test and decays; the short ones get 0, which
        // Decay treats as no fade.
        foreach (var (at, len, note) in lead) PulseNote(d, at, len, Dsp.MidiToHz(note), 0.5f, vibratoAfter: 0.15f, decay: len > 1f ? 0.9f : 0f);
        // These notes last 1.58 s with their release, so a vibrato delay of 10 s means none.
        foreach (int note in new[] { 72, 76, 79 }) PulseNote(d, 0.84f, 1.5f, Dsp.MidiToHz(note), 0.18f, vibratoAfter: 10f, width: 0.5f, decay: 0.9f);
        TriangleNote(d, 0f, 0.3f, Dsp.MidiToHz(48), 0.5f);
        TriangleNote(d, 0.36f, 0.4f, Dsp.MidiToHz(43), 0.5f);
        TriangleNote(d, 0.84f, 1.5f, Dsp.MidiToHz(48), 0.55f, decay: 0.9f);
        Cymbal(d, 0.84f, 0.7f, 0.25f);
        return Finish(d, 0.8f);
    }

    public static float[] LevelFail()
    {
        var d = Dsp.Seconds(2.5f);
        // three falling "wah" notes and a long sagging last one
        (float at, float len, int note)[] notes = [(0f, 0.36f, 67), (0.4f, 0.36f, 66), (0.8f, 0.36f, 65), (1.2f, 1.05f, 64)];
        for (int k = 0; k < notes.Length; k++)
        {
            var (at, len, note) = notes[k];
            bool last = k == notes.Length - 1;
            Wah(d, at, len, Dsp.MidiToHz(note), last);
            // Doubles the melody an octave below.
            TriangleNote(d, at, len, Dsp.MidiToHz(note - 12), 0.3f);
        }
        return Finish(d, 0.75f);
    }

    // ---- voices used by the jingles -------------------------------------------------------

    /// <summary>A bell: sine partials at 1, 2 and 3.01 × f, the upper ones decaying faster.</summary>
    internal static void Bell(float[] d, float at, float hz, float tau, float gain)
    {
        Osc a = default, b = default, c = default;
        int start = (int)(at * R);
        // After six time constants the fundamental is down to about 0.25 %, so stopping there is
        // inaudible. A start beyond the buffer gives a negative length and the loop is skipped.
        int len = Math.Min(d.Length - start, (int)(tau * 6f * R));
        for (int i = 0; i < len; i++)
        {
            float t = i / R;
            float att = MathF.Min(1f, t / 0.003f);
            d[start + i] += gain * att * (a.Sine(hz) * MathF.Exp(-t / tau) + 0.35f * b.Sine(hz * 2f) * MathF.Exp(-t / (tau * 0.5f))
                + 0.15f * c.Sine(hz * 3.01f) * MathF.Exp(-t / (tau * 0.3f)));
        }
    }

    static void PulseNote(float[] d, float at, float len, float hz, float gain, float vibratoAfter, float width = 0.25f, float decay = 0f)
    {
        Osc p = default, vib = default; Svf lp = default; lp.Set(4000f, 0.7f);
        // The extra 0.08 s must match the release time passed below, or the tail would be cut
        // short or padded with silence.
        int start = (int)(at * R), n = Math.Min(d.Length - start, (int)((len + 0.08f) * R));
        for (int i = 0; i < n; i++)
        {
            float t = i / R;
            // The vibrato oscillator does not run until the delay has passed, so it starts from
            // zero and the pitch does not jump. Its depth then grows to 0.4 % over 0.3 s.
            float v = t > vibratoAfter ? 0.004f * MathF.Min(1f, (t - vibratoAfter) / 0.3f) * vib.Sine(5.5f) : 0f;
            float env = MathF.Min(1f, t / 0.004f) * (0.75f + 0.25f * MathF.Exp(-t / 0.05f)) * Release(t, len, 0.08f) * Decay(t, decay);
            d[start + i] += gain * env * lp.Low(p.Pulse(hz * (1f + v), width));
        }
    }

    static void TriangleNote(float[] d, float at, float len, float hz, float gain, float decay = 0f)
    {
        Osc o = default;
        int start = (int)(at * R), n = Math.Min(d.Length - start, (int)((len + 0.06f) * R));
        for (int i = 0; i < n; i++)
        {
            float t = i / R;
            // Triangle starts at −1 rather than 0, so the 5 ms ramp is what prevents a step at the
            // onset.
            d[start + i] += gain * MathF.Min(1f, t / 0.005f) * Release(t, len, 0.06f) * Decay(t, decay) * o.Triangle(hz);
        }
    }

    static void Cymbal(float[] d, float at, float tau, float gain)
    {
        var n = new Noise(71); Svf hp = default; hp.Set(5000f, 0.7f);
        int start = (int)(at * R);
        // Has no length of its own: it rings until the buffer ends.
        for (int i = start; i < d.Length; i++) d[i] += gain * hp.High(n.Next()) * MathF.Exp(-(i - start) / R / tau);
    }

    static void Wah(float[] d, float at, float len, float hz, bool sag)
    {
        Osc a = default, b = default, vib = default; Svf f = default;
        int start = (int)(at * R), n = Math.Min(d.Length - start, (int)((len + 0.1f) * R));
        for (int i = 0; i < n; i++)
        {
            float t = i / R;
            // With sag, the pitch holds for 0.4 s and then sinks, by about 0.93 semitone at the
            // end of a 1.05 s note, with a slow vibrato on top.
            float bend = sag ? MathF.Pow(2f, (-1.5f * MathF.Max(0f, t - 0.4f) / len + 0.25f * MathF.Min(1f, t / 0.4f) * vib.Sine(4.5f)) / 12f) : 1f;
            // Opens and closes the filter once: a 0.36 s note goes from 400 Hz to 2000 Hz at 0.18
            // s and back. Longer notes close at 0.5 s, and Min holds them there.
            float open = MathF.Sin(MathF.PI * MathF.Min(1f, t / MathF.Min(len, 0.5f)));
            f.Set(400f + 1600f * open, 2.5f);
            float env = MathF.Min(1f, t / 0.02f) * Release(t, len, 0.1f) * (sag ? MathF.Exp(-t / 0.7f) : 1f);
            d[start + i] += env * 0.5f * f.Low(a.Saw(hz * bend) + b.Saw(hz * bend * 1.004f));
        }
    }

    /// <summary>A slow exponential fade with time constant <paramref name="tau"/> (0: none).</summary>
    static float Decay(float t, float tau) => tau > 0f ? MathF.Exp(-t / tau) : 1f;

    /// <summary>1 until <paramref name="len"/>, then a linear fade over <paramref name="rel"/> seconds.</summary>
    internal static float Release(float t, float len, float rel) => t <= len ? 1f : MathF.Max(0f, 1f - (t - len) / rel);

    static float[] Finish(float[] d, float peak, float fadeIn = 0.001f)
    {
        // Fades come before normalising, since a fade could lower the loudest sample and leave the
        // result under the requested peak. Both work in place, so the caller's array is returned.
        Dsp.FadeEdges(d, 1, fadeIn, 0.01f);
        Dsp.Normalize(d, peak);
        return d;
    }
}
