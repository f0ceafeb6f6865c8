using System.Diagnostics;
using Platform;
using VantorHero.Host;

/// <summary>
/// Soak mode ("soak [--minutes M] [--first A] [--last B] [--per-mission]"): the autopilot plays levels A..B (1..20 by default)
/// headless, over and over, each mission in a fresh engine built the way the game builds it
/// (<see cref="GameHost.Create"/> with "--headless --autoplay --level N" and a fresh preferences file), for M
/// minutes of wall time (30 by default). At the end it prints the exceptions the engines logged, the missions
/// played and won, and the process's memory (working set and managed heap after a full collection) at the
/// start, after the first lap (assemblies, compiled code and shared caches in place) and at the end. With
/// "--per-mission" it also prints the memory after every mission and how many of the finished missions' engines
/// are still reachable (0 expected: a finished engine kept alive is a leak). Not part of CI.
/// </summary>
public static class Soak
{
    public static int Run(string[] args)
    {
        double minutes = 30;
        int first = 1, last = 20;
        bool perMission = args.Contains("--per-mission");
        var oldEngines = new List<WeakReference>();
        for (int i = 1; i < args.Length - 1; i++)
        {
            if (args[i] == "--minutes") minutes = double.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
            else if (args[i] == "--first") first = int.Parse(args[++i]);
            else if (args[i] == "--last") last = int.Parse(args[++i]);
        }
        var dir = Path.Combine(Path.GetTempPath(), $"vh-soak-{Environment.ProcessId}");
        Directory.CreateDirectory(dir);
        var (ws0, heap0) = Memory();
        Console.WriteLine($"soak: levels {first}-{last} for {minutes:0.#} min; memory at start: working set {ws0 / 1048576.0:0.0} MB, managed heap {heap0 / 1048576.0:0.0} MB");
        var wall = Stopwatch.StartNew();
        long exceptions = 0, errors = 0;
        int played = 0, won = 0;
        var (wsFirstLap, heapFirstLap) = (0L, 0L);
        int level = first;
        while (wall.Elapsed.TotalMinutes < minutes)
        {
            var prefs = Path.Combine(dir, $"prefs-{level}.json");
            File.Delete(prefs);
            var o = HostOptions.Parse(new[] { "--headless", "--autoplay", "--level", level.ToString(), "--prefs", prefs });
            var engine = GameHost.Create(o, new HostBuilder().AddDefaults(), out var problem, headless: true);
            if (engine == null) { Console.Error.WriteLine($"soak: level {level}: {problem}"); return 1; }
            var limit = LevelTable.For(level)?.TimeLimit ?? 240f;
            HeadlessLoop.Run(engine, (int)((limit + 10f) * 60f), 1f / 60f);
            exceptions += engine.Log.ExceptionCount;
            errors += engine.Log.ErrorCount;
            played++;
            var report = engine.GetSystem<MissionReport>();
            if (report?.Outcome == MissionOutcome.Complete) won++;
            Console.WriteLine($"soak: {wall.Elapsed:hh\\:mm\\:ss} level {level,2} {report?.Outcome.ToString().ToLowerInvariant() ?? "none"}");
            level = level >= last ? first : level + 1;
            if (perMission) oldEngines.Add(new WeakReference(engine));
            engine = null; report = null;
            if (level == first && wsFirstLap == 0) (wsFirstLap, heapFirstLap) = Memory();
            if (perMission)
            {
                var (ws, heap) = Memory();
                int alive = 0;
                foreach (var w in oldEngines) if (w.IsAlive) alive++;
                Console.WriteLine($"soak:   memory: working set {ws / 1048576.0:0.0} MB, managed heap {heap / 1048576.0:0.0} MB, engines alive {alive}/{oldEngines.Count}");
            }
        }
        var (ws1, heap1) = Memory();
        Console.WriteLine($"soak: {wall.Elapsed.TotalMinutes:0.0} min, missions played {played}, won {won}, exceptions logged {exceptions} (errors {errors})");
        Console.WriteLine($"soak: memory at start: working set {ws0 / 1048576.0:0.0} MB, managed heap {heap0 / 1048576.0:0.0} MB");
        if (wsFirstLap > 0) Console.WriteLine($"soak: memory after the first lap: working set {wsFirstLap / 1048576.0:0.0} MB, managed heap {heapFirstLap / 1048576.0:0.0} MB");
        Console.WriteLine($"soak: memory at end: working set {ws1 / 1048576.0:0.0} MB, managed heap {heap1 / 1048576.0:0.0} MB");
        if (wsFirstLap > 0) Console.WriteLine($"soak: change from the first lap to the end: working set {100.0 * (ws1 - wsFirstLap) / wsFirstLap:+0.0;-0.0} %, managed heap {100.0 * (heap1 - heapFirstLap) / heapFirstLap:+0.0;-0.0} %");
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return exceptions == 0 ? 0 : 1;
    }

    static (long WorkingSet, long Heap) Memory()
    {
        // a shut-down engine stays its thread's current one until another engine starts there (so that teardown
        // code still resolves its statics); an empty engine takes that place, so the figures show what the
        // finished missions leave behind rather than the last mission itself
        new Engine().Shutdown();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        using var p = Process.GetCurrentProcess();
        p.Refresh();
        return (p.WorkingSet64, GC.GetTotalMemory(false));
    }
}
