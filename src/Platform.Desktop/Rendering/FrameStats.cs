using System.Diagnostics;
using System.Text;

namespace Platform.Desktop.Rendering;

/// <summary>
/// Optional frame-time log for measuring a real scene in the window: with the environment variable
/// <c>VH_FRAME_STATS=N</c> the host lifts the frame cap and, every N frames, logs the median, 95th
/// percentile and maximum of the frame time (from one present to the next), then the same figures for
/// each part of the frame and of the renderer's pass, and one line per slow frame (over <see cref="SlowMs"/>)
/// naming its parts, its physics steps, its path searches and the collections that ran in it.
/// The parts, timed by <see cref="FrameProbe"/> (engine systems first, last and in between in the hooks) and by the host:
/// <list type="bullet">
/// <item>fixed: the components' FixedUpdate of every physics step (and the Start calls before them);</item>
/// <item>physics: the systems' fixed step (physics world, navigation, scripting framework);</item>
/// <item>update: Update, tasks and invokes;</item>
/// <item>the systems after Update: nav (order below 0: navigation agents and path searches), anim (0 to 499:
/// animation), after (500 and above: the autopilot of "--autoplay", the game flow);</item>
/// <item>late: LateUpdate and the systems after it (IK, audio, UI layout);</item>
/// <item>render: the renderer's pass (its draws issued, the 2D batch flushed), split into prep (static
/// batches checked, cameras), static (the city chunks), collect (dynamic renderers culled and grouped),
/// merge (small meshes copied into the merged buffers), merged-draw, instanced, single, other3d (sky,
/// transparent, lines, particles, world canvases, visibility messages) and ui (screen canvases, toasts);</item>
/// <item>rest: the end of the frame after the renderer (end-of-frame tasks, destroys, scene changes) and the host's own work;</item>
/// <item>present: EndDrawing (the software rasteriser finishing the frame, the swap, event polling).</item>
/// </list>
/// Preallocated: nothing is allocated per frame; the log lines are formatted once per window.
/// </summary>
public sealed class FrameStats
{
    public const double SlowMs = 20.0;
    public const int Parts = 11;
    public static readonly string[] PartNames = { "fixed", "physics", "update", "nav", "anim", "after", "late", "render", "rest", "present", "total" };
    public const int Fixed = 0, Physics = 1, Update = 2, Nav = 3, Anim = 4, After = 5, Late = 6, Render = 7, Rest = 8, Present = 9, Total = 10;

    readonly double[][] parts, subParts;
    /// <summary>The renderer's own pass split up (see <see cref="SubLap"/>).</summary>
    public static readonly string[] SubNames = { "prep", "static", "collect", "merge", "merged-draw", "instanced", "single", "other3d", "ui" };
    public const int SubPrep = 0, SubStatic = 1, SubCollect = 2, SubMerge = 3, SubMergedDraw = 4, SubInstanced = 5, SubSingle = 6, SubOther3D = 7, SubUI = 8;
    readonly double[] curSub = new double[9];
    long subMark;
    readonly double[] sorted;
    readonly int[] steps, gc0, gc1, gc2, paths;
    readonly double[] pathMs;
    readonly long[] alloc;
    readonly double[] gcPause;
    readonly StringBuilder text = new(4096);
    int count, frameNumber;
    public int Window { get; }

    // the frame being measured
    readonly double[] cur = new double[Parts];
    long frameStart, mark, lastPresentEnd;
    int curSteps, curPaths;
    double curPathMs;
    int lastGc0, lastGc1, lastGc2;
    long lastAlloc;
    TimeSpan lastPause;

    FrameStats(int window)
    {
        Window = window;
        parts = new double[Parts][];
        for (int i = 0; i < Parts; i++) parts[i] = new double[window];
        subParts = new double[SubNames.Length][];
        for (int i = 0; i < subParts.Length; i++) subParts[i] = new double[window];
        sorted = new double[window];
        paths = new int[window]; pathMs = new double[window];
        steps = new int[window]; gc0 = new int[window]; gc1 = new int[window]; gc2 = new int[window];
        alloc = new long[window]; gcPause = new double[window];
    }

    /// <summary>The stats asked for by the environment, or null (off).</summary>
    public static FrameStats? FromEnvironment()
    {
        var v = Environment.GetEnvironmentVariable("VH_FRAME_STATS");
        if (string.IsNullOrEmpty(v)) return null;
        return int.TryParse(v, out int n) && n >= 10 ? new FrameStats(Math.Min(n, 100_000)) : new FrameStats(300);
    }

    static double Ms(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;

    // ---- called by the host and the probes, in frame order ---------------------------------------

    /// <summary>The host starts a frame (before BeginDrawing).</summary>
    public void BeginFrame()
    {
        frameStart = Stopwatch.GetTimestamp();
        mark = frameStart;
        if (allocMark == 0) allocMark = GC.GetAllocatedBytesForCurrentThread();
        Array.Clear(cur);
        Array.Clear(curSub);
        curSteps = 0; curPaths = 0; curPathMs = 0;
    }

    /// <summary>Closes the running part: the time since the last mark is added to <paramref name="part"/>.</summary>
    public void Lap(int part)
    {
        long now = Stopwatch.GetTimestamp();
        cur[part] += Ms(mark, now);
        mark = now;
        long al = GC.GetAllocatedBytesForCurrentThread();
        partAlloc[part] += al - allocMark;
        allocMark = al;
    }

    // bytes allocated on the main thread by each part, summed over the window
    readonly long[] partAlloc = new long[Parts];
    long allocMark;

    public void Step() => curSteps++;

    /// <summary>Starts timing the renderer's sub-parts.</summary>
    public void SubStart() => subMark = Stopwatch.GetTimestamp();

    /// <summary>Closes the running sub-part of the renderer's pass.</summary>
    public void SubLap(int sub)
    {
        long now = Stopwatch.GetTimestamp();
        curSub[sub] += Ms(subMark, now);
        subMark = now;
    }

    /// <summary>Path searches the navigation system ran this frame and their time.</summary>
    public void Paths(int n, double ms) { curPaths += n; curPathMs += ms; }

    /// <summary>The renderer's pass took <paramref name="ms"/> (measured by the renderer, inside the "rest" lap).</summary>
    public void RenderTime(double ms) { cur[Render] += ms; cur[Rest] -= ms; }

    /// <summary>The host finished the frame (after EndDrawing). Returns true when a window is complete: then call <see cref="Report"/>.</summary>
    public bool EndFrame()
    {
        long now = Stopwatch.GetTimestamp();
        cur[Present] += Ms(mark, now);
        long prev = lastPresentEnd;
        lastPresentEnd = now;
        int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
        long al = GC.GetAllocatedBytesForCurrentThread();
        var pause = GC.GetTotalPauseDuration();
        bool first = prev == 0;
        int d0 = g0 - lastGc0, d1 = g1 - lastGc1, d2 = g2 - lastGc2;
        long da = al - lastAlloc;
        double dp = (pause - lastPause).TotalMilliseconds;
        lastGc0 = g0; lastGc1 = g1; lastGc2 = g2; lastAlloc = al; lastPause = pause;
        frameNumber++;
        if (first) return false;
        // the frame's time is present to present, so the host's loop overhead between frames counts as "rest"
        cur[Rest] += Ms(prev, frameStart);
        cur[Total] = Ms(prev, now);
        int i = count++;
        for (int p = 0; p < Parts; p++) parts[p][i] = cur[p];
        for (int p = 0; p < curSub.Length; p++) subParts[p][i] = curSub[p];
        steps[i] = curSteps; paths[i] = curPaths; pathMs[i] = curPathMs; gc0[i] = d0; gc1[i] = d1; gc2[i] = d2; alloc[i] = da; gcPause[i] = dp;
        if (count < Window) return false;
        Summarise();
        count = 0;
        return true;
    }

    double Percentile(int part, double q) => Percentile(parts[part], q);

    double Percentile(double[] values, double q)
    {
        Array.Copy(values, sorted, Window);
        Array.Sort(sorted, 0, Window);
        return sorted[Math.Min(Window - 1, (int)(Window * q))];
    }

    void Summarise()
    {
        Median = Percentile(Total, 0.5); P95 = Percentile(Total, 0.95); Max = sorted[Window - 1];
        RenderMedian = Percentile(Render, 0.5);
    }

    public double Median { get; private set; }
    public double P95 { get; private set; }
    public double Max { get; private set; }
    public double RenderMedian { get; private set; }

    /// <summary>The lines of the completed window: the parts' median / p95, then the slow frames.</summary>
    public string Report()
    {
        var t = text;
        t.Clear();
        t.Append("  parts median/p95 ms:");
        for (int p = 0; p < Parts - 1; p++) t.Append(' ').Append(PartNames[p]).Append(' ').Append(Percentile(p, 0.5).ToString("0.00")).Append('/').Append(Percentile(p, 0.95).ToString("0.00"));
        t.Append("; renderer:");
        for (int p = 0; p < SubNames.Length; p++) t.Append(' ').Append(SubNames[p]).Append(' ').Append(Percentile(subParts[p], 0.5).ToString("0.00")).Append('/').Append(Percentile(subParts[p], 0.95).ToString("0.00"));
        int steps0 = 0, steps2 = 0, gcs = 0, pathSum = 0; long allocSum = 0; double pathMsSum = 0;
        for (int i = 0; i < Window; i++) { if (steps[i] == 0) steps0++; if (steps[i] >= 2) steps2++; gcs += gc0[i]; allocSum += alloc[i]; pathSum += paths[i]; pathMsSum += pathMs[i]; }
        t.Append("; path searches ").Append(pathSum).Append(" (").Append(pathMsSum.ToString("0.0")).Append(" ms)");
        t.Append("; frames with 0 / 2+ physics steps ").Append(steps0).Append(" / ").Append(steps2);
        t.Append("; gen-0 collections ").Append(gcs).Append(", allocated ").Append(allocSum / Window).Append(" B/frame (");
        bool firstPart = true;
        for (int p = 0; p < Parts - 1; p++)
            if (partAlloc[p] > 0) { t.Append(firstPart ? "" : ", ").Append(PartNames[p]).Append(' ').Append(partAlloc[p] / Window); firstPart = false; }
        t.Append(')');
        Array.Clear(partAlloc);
        int slow = 0;
        Span<int> byPart = stackalloc int[Parts];
        for (int i = 0; i < Window; i++)
        {
            if (parts[Total][i] <= SlowMs) continue;
            slow++;
            int big = 0;
            for (int p = 1; p < Parts - 1; p++) if (parts[p][i] > parts[big][i]) big = p;
            byPart[big]++;
            t.Append("\n  slow frame ").Append(frameNumber - Window + i).Append(": ").Append(parts[Total][i].ToString("0.0")).Append(" ms =");
            for (int p = 0; p < Parts - 1; p++) t.Append(' ').Append(PartNames[p]).Append(' ').Append(parts[p][i].ToString("0.0"));
            t.Append("; ").Append(steps[i]).Append(" steps");
            if (paths[i] > 0) t.Append("; ").Append(paths[i]).Append(" path searches ").Append(pathMs[i].ToString("0.0")).Append(" ms");
            if (gc0[i] + gc1[i] + gc2[i] > 0) t.Append("; GC gen0/1/2 +").Append(gc0[i]).Append('/').Append(gc1[i]).Append('/').Append(gc2[i]).Append(" pause ").Append(gcPause[i].ToString("0.0")).Append(" ms");
        }
        t.Append("\n  slow frames (over ").Append(SlowMs).Append(" ms): ").Append(slow);
        if (slow > 0)
        {
            t.Append(", largest part:");
            for (int p = 0; p < Parts - 1; p++) if (byPart[p] > 0) t.Append(' ').Append(PartNames[p]).Append(' ').Append(byPart[p]);
        }
        return t.ToString();
    }
}

/// <summary>
/// Engine systems that bracket the hooks of the frame (the lowest and the highest order, and two in
/// between for the systems after Update), so the frame stats can split the engine's update into its
/// parts without the engine knowing about them.
/// </summary>
public sealed class FrameProbe : IEngineSystem
{
    readonly FrameStats stats;
    readonly int order;
    FrameProbe(FrameStats stats, int order) { this.stats = stats; this.order = order; }
    public int Order => order;

    public static void Install(Engine engine, FrameStats stats)
    {
        engine.AddSystem(new FrameProbe(stats, int.MinValue));
        engine.AddSystem(new FrameProbe(stats, 0));
        engine.AddSystem(new FrameProbe(stats, 500));
        engine.AddSystem(new FrameProbe(stats, int.MaxValue));
    }

    bool First => order == int.MinValue;
    bool Last => order == int.MaxValue;

    // the first BeginFrame: input sampled (counted with the host's part); Start calls and FixedUpdate run after it
    public void BeginFrame(Engine engine) { if (First) stats.Lap(FrameStats.Rest); }

    public void FixedStep(Engine engine, float dt)
    {
        if (First) stats.Lap(FrameStats.Fixed);               // the components' FixedUpdate of this step
        else if (Last) { stats.Lap(FrameStats.Physics); stats.Step(); } // the systems' fixed step
    }

    NavigationSystem? nav;
    long navPaths;
    TimeSpan navTime;

    public void AfterUpdate(Engine engine)
    {
        if (order == 0 && (nav ??= engine.GetSystem<NavigationSystem>()) is { } n)
        {
            long p = n.PathsComputed; var t = n.PathTime;
            stats.Paths((int)(p - navPaths), (t - navTime).TotalMilliseconds);
            navPaths = p; navTime = t;
        }
        Lap();
    }

    void Lap() => stats.Lap(order switch { int.MinValue => FrameStats.Update, 0 => FrameStats.Nav, 500 => FrameStats.Anim, _ => FrameStats.After });

    // LateUpdate, then the systems after it
    public void AfterLateUpdate(Engine engine) { if (First || Last) stats.Lap(FrameStats.Late); }
}
