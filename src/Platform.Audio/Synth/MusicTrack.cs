namespace Platform.Synth;

/// <summary>
/// The looping action track: 128 BPM in A minor, eight bars (15 s) over Am–F–C–G, sequenced on a
/// sixteenth-note grid. Drums (kick, snare, hats, a fill and a crash), a filtered saw bass in eighths
/// that ducks under the kick, a soft detuned pad, and a pulse lead with vibrato and a dotted-eighth echo
/// panned right. Every note is written circularly, so tails that run past the end continue at the start
/// and the loop is seamless. Stereo, 44.1 kHz, normalised to a peak of 0.7.
/// </summary>
internal static class MusicTrack
{
    const int Bpm = 128, Bars = 8, StepsPerBar = 16;
    const float Step = 60f / Bpm / 4f;            // one sixteenth: 0.1171875 s
    const float R = Dsp.Rate;

    // roots (bass) and chord tones (pad) per bar: Am F C G Am F C G
    static readonly int[] roots = [45, 41, 48, 43, 45, 41, 48, 43];
    static readonly int[][] chords = [[57, 60, 64], [57, 60, 65], [55, 60, 64], [55, 59, 62]];

    // the lead: one bar per string, sixteen cells: a note name, "." rest, "~" hold
    static readonly string[] melody =
    [
        "E5 . A5 . C6 . B5 A5 ~ ~ E5 . G5 ~ A5 ~",
        "F5 . A5 . C6 . A5 F5 ~ ~ C5 . F5 ~ E5 ~",
        "E5 . G5 . C6 . D6 E6 ~ ~ D6 C6 B5 ~ G5 ~",
        "B4 . D5 . G5 ~ ~ . B5 ~ A5 ~ G5 ~ ~ ~",
        "E5 . A5 . C6 . B5 A5 ~ ~ E5 . G5 ~ A5 ~",
        "F5 . A5 . C6 . A5 F5 ~ ~ C5 . F5 ~ E5 ~",
        "E5 . G5 . C6 . D6 E6 ~ ~ D6 C6 B5 ~ G5 ~",
        "G5 . B5 . D6 . G5 ~ ~ . F5 ~ E5 ~ D5 ~",
    ];

    public static int Frames => (int)MathF.Round(Bars * StepsPerBar * Step * R);

    public static float[] Render()
    {
        int n = Frames;
        var drums = new float[n];
        var kickEnv = new float[n];
        var bass = new float[n];
        var padL = new float[n]; var padR = new float[n];
        var lead = new float[n];

        for (int bar = 0; bar < Bars; bar++)
        {
            for (int s = 0; s < StepsPerBar; s++)
            {
                float at = (bar * StepsPerBar + s) * Step;
                // drums
                if (s is 0 or 8 or 10 || (s == 14 && bar % 4 == 3)) Kick(drums, kickEnv, at);
                if (s is 4 or 12) Snare(drums, at, 0.55f);
                if (bar == Bars - 1 && s >= 12) Snare(drums, at, 0.3f + 0.06f * (s - 12));   // fill into the loop start
                if (s % 2 == 0) Hat(drums, at, s == 14 ? 0.15f : 0.025f, s % 4 == 2 ? 0.22f : 0.15f);
                else if (bar % 2 == 1) Hat(drums, at, 0.02f, 0.08f);
                // bass: eighth notes, octave jumps on the off-beat pairs
                if (s % 2 == 0 || s is 3 or 11)
                {
                    int note = roots[bar] + (s is 6 or 14 ? 12 : 0) + (s == 12 ? 7 : 0);
                    BassNote(bass, at, Step * (s % 2 == 0 ? 1.8f : 0.9f), Dsp.MidiToHz(note));
                }
            }
            PadChord(padL, padR, bar * StepsPerBar * Step, StepsPerBar * Step, chords[bar % 4]);
            Cymbal(drums, 0f, 1.2f, bar == 0 ? 0.3f : 0f);
            LeadBar(lead, bar);
        }

        // echo on the lead (dotted eighth), run twice around the loop so its tail wraps in
        int delay = (int)(3 * Step * R);
        var wet = new float[n];
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < n; i++) wet[i] = 0.6f * lead[(i - delay + n) % n] + 0.35f * wet[(i - delay + n) % n];

        var outp = new float[n * 2];
        for (int i = 0; i < n; i++)
        {
            float duck = 1f - 0.45f * kickEnv[i];
            float mid = drums[i] + bass[i] * duck;
            outp[i * 2] = mid + padL[i] * duck + lead[i] * 0.95f + wet[i] * 0.25f;
            outp[i * 2 + 1] = mid + padR[i] * duck + lead[i] * 0.8f + wet[i] * 0.55f;
        }
        Dsp.Normalize(outp, 0.7f);
        return outp;
    }

    static void Add(float[] d, int i, float v) => d[i % d.Length] += v;

    static void Kick(float[] d, float[] env, float at)
    {
        Osc o = default;
        int s0 = (int)(at * R), len = (int)(0.35f * R);
        for (int i = 0; i < len; i++)
        {
            float t = i / R;
            float v = o.Sine(48f + 110f * MathF.Exp(-t / 0.035f)) * Dsp.AttackDecay(t, 0.001f, 0.22f);
            Add(d, s0 + i, 0.8f * MathF.Tanh(1.5f * v));
            int k = (s0 + i) % env.Length;
            env[k] = MathF.Max(env[k], MathF.Exp(-t / 0.12f));
        }
    }

    static void Snare(float[] d, float at, float gain)
    {
        var n = new Noise((uint)(at * 1000f) + 7); Svf bp = default; bp.Set(2200f, 0.6f); Osc tone = default;
        int s0 = (int)(at * R), len = (int)(0.3f * R);
        for (int i = 0; i < len; i++)
        {
            float t = i / R;
            float v = bp.Band(n.Next()) * 1.6f * MathF.Exp(-t / 0.11f) + 0.5f * tone.Sine(185f) * MathF.Exp(-t / 0.05f);
            Add(d, s0 + i, gain * v);
        }
    }

    static void Hat(float[] d, float at, float tau, float gain)
    {
        var n = new Noise((uint)(at * 977f) + 3); Svf hp = default; hp.Set(7500f, 0.7f);
        int s0 = (int)(at * R), len = (int)(tau * 6f * R);
        for (int i = 0; i < len; i++) Add(d, s0 + i, gain * hp.High(n.Next()) * MathF.Exp(-i / R / tau));
    }

    static void Cymbal(float[] d, float at, float tau, float gain)
    {
        if (gain <= 0f) return;
        var n = new Noise(99); Svf hp = default; hp.Set(5000f, 0.7f);
        int s0 = (int)(at * R), len = (int)(tau * 5f * R);
        for (int i = 0; i < len; i++) Add(d, s0 + i, gain * hp.High(n.Next()) * MathF.Exp(-i / R / tau));
    }

    static void BassNote(float[] d, float at, float len, float hz)
    {
        Osc a = default, b = default; Svf lp = default;
        int s0 = (int)(at * R), frames = (int)((len + 0.03f) * R);
        for (int i = 0; i < frames; i++)
        {
            float t = i / R;
            lp.Set(350f + 1300f * MathF.Exp(-t / 0.06f), 1.1f);
            float env = MathF.Min(1f, t / 0.003f) * (0.7f + 0.3f * MathF.Exp(-t / 0.08f)) * SoundEffects.Release(t, len, 0.03f);
            Add(d, s0 + i, 0.45f * env * lp.Low(0.7f * a.Saw(hz) + 0.3f * b.Pulse(hz * 0.5f, 0.5f)));
        }
    }

    static void PadChord(float[] l, float[] r, float at, float len, int[] notes)
    {
        int s0 = (int)(at * R), frames = (int)((len + 0.3f) * R);
        for (int k = 0; k < notes.Length; k++)
        {
            float hz = Dsp.MidiToHz(notes[k]);
            Osc a = default, b = default; Svf lp = default; lp.Set(1100f, 0.7f);
            float panL = k == 0 ? 0.6f : k == 1 ? 1f : 0.4f, panR = 1.4f - panL;
            for (int i = 0; i < frames; i++)
            {
                float t = i / R;
                float env = MathF.Min(1f, t / 0.25f) * SoundEffects.Release(t, len, 0.3f);
                float v = 0.05f * env * lp.Low(a.Saw(hz * 1.003f) + b.Saw(hz * 0.997f));
                Add(l, s0 + i, v * panL);
                Add(r, s0 + i, v * panR);
            }
        }
    }

    static void LeadBar(float[] d, int bar)
    {
        var cells = melody[bar].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        for (int s = 0; s < cells.Length; s++)
        {
            if (cells[s] is "." or "~") continue;
            int hold = 1;
            while (s + hold < cells.Length && cells[s + hold] == "~") hold++;
            LeadNote(d, (bar * StepsPerBar + s) * Step, hold * Step * 0.92f, Dsp.MidiToHz(NoteNumber(cells[s])));
        }
    }

    static void LeadNote(float[] d, float at, float len, float hz)
    {
        Osc p = default, saw = default, vib = default; Svf lp = default;
        int s0 = (int)(at * R), frames = (int)((len + 0.06f) * R);
        for (int i = 0; i < frames; i++)
        {
            float t = i / R;
            float v = t > 0.15f ? 0.005f * MathF.Min(1f, (t - 0.15f) / 0.2f) * vib.Sine(5f) : 0f;
            float f = hz * (1f + v);
            lp.Set(1800f + 2200f * MathF.Exp(-t / 0.12f), 0.8f);
            float env = MathF.Min(1f, t / 0.005f) * (0.7f + 0.3f * MathF.Exp(-t / 0.08f)) * SoundEffects.Release(t, len, 0.06f);
            Add(d, s0 + i, 0.42f * env * lp.Low(0.7f * p.Pulse(f, 0.3f) + 0.3f * saw.Saw(f * 1.002f)));
        }
    }

    /// <summary>"A5" → 81, "F#4" → 66.</summary>
    internal static int NoteNumber(string name)
    {
        int[] semis = [9, 11, 0, 2, 4, 5, 7];                     // A B C D E F G
        int i = 1, n = semis[char.ToUpperInvariant(name[0]) - 'A'];
        if (name[i] == '#') { n++; i++; } else if (name[i] == 'b') { n--; i++; }
        return n + 12 * (int.Parse(name.AsSpan(i)) + 1);
    }
}
