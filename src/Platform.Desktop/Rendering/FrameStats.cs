using System.Diagnostics;

namespace Platform.Desktop.Rendering;

/// <summary>
/// Optional frame-time log for measuring a real scene in the window: with the environment variable
/// <c>VH_FRAME_STATS=N</c> the renderer lifts the frame cap and, every N frames, logs the median and
/// 95th percentile of the time between successive frames (engine update, drawing and present).
/// Preallocated: nothing is allocated per frame; one log line is formatted every N frames.
/// </summary>
sealed class FrameStats
{
    readonly double[] samples, sorted, render;
    int count;
    long last;
    public int Window => samples.Length;

    FrameStats(int window) { samples = new double[window]; sorted = new double[window]; render = new double[window]; }

    /// <summary>Time the renderer's own pass took this frame (issuing the draws; rasterising finishes at present).</summary>
    public void RenderTime(double ms) { if (count < render.Length) render[count] = ms; }

    /// <summary>The stats asked for by the environment, or null (off).</summary>
    public static FrameStats? FromEnvironment()
    {
        var v = Environment.GetEnvironmentVariable("VH_FRAME_STATS");
        if (string.IsNullOrEmpty(v)) return null;
        return int.TryParse(v, out int n) && n >= 10 ? new FrameStats(Math.Min(n, 100_000)) : new FrameStats(300);
    }

    /// <summary>Call once per frame; returns true when a window of samples is complete (then read <see cref="Median"/> and <see cref="P95"/>).</summary>
    public bool Tick()
    {
        long now = Stopwatch.GetTimestamp();
        long prev = last;
        last = now;
        if (prev == 0) return false;
        samples[count++] = Stopwatch.GetElapsedTime(prev, now).TotalMilliseconds;
        if (count < samples.Length) return false;
        Array.Copy(samples, sorted, count);
        Array.Sort(sorted, 0, count);
        Median = sorted[count / 2];
        P95 = sorted[Math.Min(count - 1, (int)(count * 0.95))];
        Max = sorted[count - 1];
        Array.Copy(render, sorted, count);
        Array.Sort(sorted, 0, count);
        RenderMedian = sorted[count / 2];
        count = 0;
        return true;
    }

    public double Median { get; private set; }
    public double P95 { get; private set; }
    public double Max { get; private set; }
    /// <summary>Median of <see cref="RenderTime"/> over the last window.</summary>
    public double RenderMedian { get; private set; }
}
