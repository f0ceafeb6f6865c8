namespace Platform;

/// <summary>One playing sound of a source: the clip, the read position and the gains last applied.</summary>
internal struct Voice
{
    public AudioClip? Clip;
    public double Position;      // in clip frames
    public float Scale;          // one-shot volume scale (1 for the main voice)
    public bool Active;
    public bool Fresh;           // no gains applied yet: start at the target, no ramp
    public float GainL, GainR;
}

public sealed partial class AudioSource
{
    /// <summary>
    /// Advances every voice by <paramref name="frames"/> output frames at <paramref name="rate"/> Hz and, when
    /// <paramref name="output"/> is not empty, adds the voices into it (interleaved stereo). Gains ramp across
    /// the block from the previous values so volume changes do not click.
    /// </summary>
    internal void Process(Span<float> output, int frames, int rate, bool listenerPaused)
    {
        if (paused || (listenerPaused && !IgnoreListenerPause)) return;
        bool write = !output.IsEmpty;
        float baseGain = 0f, pan = 0f;
        if (write) (baseGain, pan) = ComputeOutput();
        float panL = MathF.Min(1f, 1f - pan), panR = MathF.Min(1f, 1f + pan);
        if (main.Active) ProcessVoice(ref main, output, frames, rate, baseGain * panL, baseGain * panR, Loop, write);
        for (int i = 0; i < shots.Length; i++)
            if (shots[i].Active) ProcessVoice(ref shots[i], output, frames, rate, baseGain * shots[i].Scale * panL, baseGain * shots[i].Scale * panR, false, write);
    }

    void ProcessVoice(ref Voice v, Span<float> output, int frames, int rate, float targetL, float targetR, bool loop, bool write)
    {
        var c = v.Clip!;
        int n = c.Frames;
        if (n == 0) { v.Active = false; return; }
        double step = pitch * c.Frequency / (double)rate;
        if (!write)
        {
            v.Position += step * frames;
            if (v.Position >= n)
            {
                if (loop) v.Position %= n;
                else { v.Active = false; v.Position = 0; }
            }
            return;
        }
        if (v.Fresh) { v.GainL = targetL; v.GainR = targetR; v.Fresh = false; }
        float gl = v.GainL, gr = v.GainR;
        float dl = (targetL - gl) / frames, dr = (targetR - gr) / frames;
        var data = c.Data;
        bool stereo = c.Channels == 2;
        double pos = v.Position;
        for (int i = 0; i < frames; i++)
        {
            if (pos >= n)
            {
                if (loop) pos %= n;
                else { v.Active = false; pos = 0; break; }
            }
            int i0 = (int)pos;
            float f = (float)(pos - i0);
            int i1 = i0 + 1;
            if (i1 >= n) i1 = loop ? 0 : i0;
            float l, r;
            if (stereo)
            {
                l = data[i0 * 2] + (data[i1 * 2] - data[i0 * 2]) * f;
                r = data[i0 * 2 + 1] + (data[i1 * 2 + 1] - data[i0 * 2 + 1]) * f;
            }
            else
            {
                l = r = data[i0] + (data[i1] - data[i0]) * f;
            }
            gl += dl; gr += dr;
            output[i * 2] += l * gl;
            output[i * 2 + 1] += r * gr;
            pos += step;
        }
        if (v.Active && !loop && pos >= n) { v.Active = false; pos = 0; }
        v.Position = pos;
        v.GainL = targetL; v.GainR = targetR;
    }
}
