using System.Diagnostics;
using System.Globalization;
using System.Text;
using Platform;
using VantorHero.Host;

/// <summary>
/// Missions mode ("missions [LEVELS] [--repeat R] [--no-share] [--no-startup] [--no-warmup] [--alloc-types]"; LEVELS like "1-20" (default) or "1,5,9"):
/// in one process, for each level a fresh engine built the way the game builds it (<see cref="GameHost.Create"/>
/// with "--headless --autoplay --level N" and a fresh preferences file) loads the mission scene and the
/// autopilot plays it to its outcome. Per level it prints the game seconds, the wall seconds of the load
/// (split into the scene file: read, parse and objects; the navigation bake; the wake-up of the objects, which
/// builds the level's actors, and the rest) and of the play, game seconds per wall second for the whole mission
/// and for the play alone, the outcome line and the allocations per frame in steady state (the play from its
/// third second to four seconds before its end: the end sequence and the first frames are left out).
/// The engines share one <see cref="LoadCache"/>, as one game shares its own between missions: the first mission
/// parses the scene file and bakes the navigation mesh, the later ones find both (the objects are still built
/// from the file for every mission); with "--no-share" every engine has its own cache and parses and bakes again.
/// "--alloc-types" also prints which types the steady play allocates most (sampled; see <see cref="AllocationTypes"/>).
/// The process starts the game's code warm-up first, as the executable does ("--no-warmup": not); the first mission
/// still pays for the compiling the warm-up has not done yet. Then it times the start-up of the real command in
/// a new process (to the first frame of the mission and out again), once cold (the first launch) and warm.
/// </summary>
public static class Missions
{
    const int Fps = 60;

    sealed record Row(int Level, int Frames, double File, double Wake, double Nav, double Load, double Play, string Outcome,
        double AllocMean, long AllocMedian, long AllocP90, int AllocFrames, int SteadyFrames, long AllocMax);

    public static int Run(string[] args)
    {
        var levels = new List<int>();
        int repeat = 1;
        bool startup = true, share = true, warmup = true;
        AllocationTypes? types = null;
        for (int i = 1; i < args.Length; i++)
        {
            if (args[i] == "--repeat" && i + 1 < args.Length) repeat = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--no-startup") startup = false;
            else if (args[i] == "--no-share") share = false;
            else if (args[i] == "--no-warmup") warmup = false;
            else if (args[i] == "--alloc-types") types = new AllocationTypes();
            else levels.AddRange(ParseLevels(args[i]));
        }
        if (levels.Count == 0) for (int n = 1; n <= 20; n++) levels.Add(n);
        if (warmup) GameHost.StartCodeWarmup();

        var dir = Path.Combine(Path.GetTempPath(), $"vh-missions-{Environment.ProcessId}");
        Directory.CreateDirectory(dir);
        var stdout = Console.Out;
        var cache = share ? new LoadCache() : null;
        stdout.WriteLine(share ? "missions: one load cache shared by the engines (the scene file parsed and the navigation baked once)" : "missions: every engine with its own load cache (parse and bake in every mission)");
        stdout.WriteLine("level  game_s  file_s   nav_s  wake_s  load_s  play_s  whole_x   play_x  alloc_B/frame mean median p90 (frames allocating/steady, max)  outcome");
        var rows = new List<Row>();
        bool allComplete = true;
        for (int r = 0; r < repeat; r++)
            foreach (int level in levels)
            {
                var row = Play(level, dir, cache, types);
                rows.Add(row);
                if (!row.Outcome.StartsWith("outcome: complete", StringComparison.Ordinal)) allComplete = false;
                double game = row.Frames / (double)Fps;
                stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{row.Level,5} {game,7:0.0} {row.File / 1000,7:0.000} {row.Nav / 1000,7:0.000} {row.Wake / 1000,7:0.000} {row.Load / 1000,7:0.000} {row.Play / 1000,7:0.000} {game / ((row.Load + row.Play) / 1000),7:0.0}x {game / (row.Play / 1000),7:0.0}x  {row.AllocMean,8:0.0} {row.AllocMedian,5} {row.AllocP90,5} ({row.AllocFrames}/{row.SteadyFrames}, {row.AllocMax})  {row.Outcome}"));
            }

        double gameTotal = rows.Sum(x => x.Frames / (double)Fps), loadTotal = rows.Sum(x => x.Load) / 1000, playTotal = rows.Sum(x => x.Play) / 1000;
        var whole = rows.Select(x => (x.Level, X: x.Frames / (double)Fps / ((x.Load + x.Play) / 1000))).ToList();
        var play = rows.Select(x => (x.Level, X: x.Frames / (double)Fps / (x.Play / 1000))).ToList();
        var under = whole.Where(x => x.X < 20).Select(x => x.Level.ToString(CultureInfo.InvariantCulture)).Distinct().ToList();
        stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"summary: {rows.Count} missions, {rows.Count(x => x.Outcome.StartsWith("outcome: complete", StringComparison.Ordinal))} complete; game {gameTotal:0.0} s, wall {loadTotal + playTotal:0.0} s (load {loadTotal:0.0}, play {playTotal:0.0}); whole mission {whole.Min(x => x.X):0.0}x (level {whole.MinBy(x => x.X).Level}) to {whole.Max(x => x.X):0.0}x, play alone {play.Min(x => x.X):0.0}x (level {play.MinBy(x => x.X).Level}) to {play.Max(x => x.X):0.0}x; under 20x whole: {(under.Count == 0 ? "none" : string.Join(",", under))}"));
        if (rows.Count > 1)
        {
            var later = rows.Skip(1).ToList();
            stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"summary: load after the first mission (JIT done) {later.Min(x => x.Load) / 1000:0.000}-{later.Max(x => x.Load) / 1000:0.000} s (file {later.Min(x => x.File) / 1000:0.000}-{later.Max(x => x.File) / 1000:0.000}, nav {later.Min(x => x.Nav) / 1000:0.000}-{later.Max(x => x.Nav) / 1000:0.000}, wake {later.Min(x => x.Wake) / 1000:0.000}-{later.Max(x => x.Wake) / 1000:0.000})"));
        }

        if (types != null) { Thread.Sleep(500); types.Print(stdout); types.Dispose(); } // let the last events arrive
        if (startup) StartUp(stdout, dir);
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return allComplete ? 0 : 1;
    }

    static IEnumerable<int> ParseLevels(string s)
    {
        foreach (var part in s.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            int dash = part.IndexOf('-');
            if (dash > 0)
            {
                int a = int.Parse(part[..dash], CultureInfo.InvariantCulture), b = int.Parse(part[(dash + 1)..], CultureInfo.InvariantCulture);
                for (int n = a; n <= b; n++) yield return n;
            }
            else yield return int.Parse(part, CultureInfo.InvariantCulture);
        }
    }

    static Row Play(int level, string dir, LoadCache? cache, AllocationTypes? types)
    {
        var prefs = Path.Combine(dir, $"prefs-{level}.json");
        File.Delete(prefs);
        var capture = new OutcomeWriter();
        var saved = Console.Out;
        Console.SetOut(capture);
        try
        {
            var o = HostOptions.Parse(new[] { "--headless", "--autoplay", "--level", level.ToString(CultureInfo.InvariantCulture), "--prefs", prefs });
            var clock = new LoadClock();
            var modules = new HostBuilder().AddDefaults().Add("bench clock", (e, _) => { if (cache != null) e.LoadCache = cache; clock.Install(e); });
            long t0 = Stopwatch.GetTimestamp();
            var engine = GameHost.Create(o, modules, out var problem, headless: true);
            long t1 = Stopwatch.GetTimestamp();
            if (engine == null) throw new InvalidOperationException($"level {level}: {problem}");
            double load = Ms(t0, t1);

            int limit = (int)(((LevelTable.For(level)?.TimeLimit ?? 240f) + 10f) * Fps);
            var allocs = new long[limit + 1];
            long before = GC.GetAllocatedBytesForCurrentThread();
            int frames = 0;
            long p0 = Stopwatch.GetTimestamp();
            HeadlessLoop.Run(engine, limit, 1f / Fps, (_, f) =>
            {
                long now = GC.GetAllocatedBytesForCurrentThread();
                allocs[f] = now - before;
                if (types != null) types.Recording = f >= 2 * Fps;
                before = now;
                frames = f;
            });
            long p1 = Stopwatch.GetTimestamp();
            if (types != null) types.Recording = false;

            // steady state: from the third second of play to four seconds before the end
            int first = 2 * Fps, last = frames - 4 * Fps;
            long sum = 0, max = 0; int allocating = 0, steady = 0;
            for (int f = first; f <= last; f++) { steady++; sum += allocs[f]; if (allocs[f] > 0) allocating++; if (allocs[f] > max) max = allocs[f]; }
            long median = 0, p90 = 0;
            if (steady > 0)
            {
                var sorted = allocs[first..(last + 1)];
                Array.Sort(sorted);
                median = sorted[steady / 2]; p90 = sorted[steady * 9 / 10];
            }
            return new Row(level, frames, clock.File, clock.Wake, clock.Nav, load, Ms(p0, p1), capture.Outcome ?? "outcome: (no line)",
                steady > 0 ? sum / (double)steady : 0, median, p90, allocating, steady, max);
        }
        finally { Console.SetOut(saved); }
    }

    static double Ms(long a, long b) => (b - a) * 1000.0 / Stopwatch.Frequency;

    /// <summary>Times the phases of a mission load: the scene file (through a wrapper round the engine's loader),
    /// the wake-up of the built objects and the systems' scene-loaded calls (until the last system heard of the
    /// loaded scene), and the navigation bake within them (wherever it is asked for first).</summary>
    sealed class LoadClock
    {
        long populateStart, populateEnd, lastLoaded;
        NavigationSystem? nav;
        double navAtLoad;
        public double File => Ms(populateStart, populateEnd);
        public double Nav => navAtLoad;
        public double Wake => Ms(populateEnd, lastLoaded) - navAtLoad;

        public void Install(Engine e)
        {
            var inner = e.Scenes.Loader!;
            e.Scenes.Loader = new TimedLoader(inner, this);
            nav = NavigationSystem.Of(e);
            e.AddSystem(new Probe(int.MaxValue, () =>
            {
                if (lastLoaded != 0) return;
                lastLoaded = Stopwatch.GetTimestamp();
                navAtLoad = nav.BakeTime.TotalMilliseconds;
            }));
        }

        sealed class TimedLoader(ISceneLoader inner, LoadClock clock) : ISceneLoader
        {
            public bool Populate(Engine engine, Scene scene, Action<float>? progress)
            {
                bool first = clock.populateStart == 0;
                long a = Stopwatch.GetTimestamp();
                bool ok = inner.Populate(engine, scene, progress);
                if (first) { clock.populateStart = a; clock.populateEnd = Stopwatch.GetTimestamp(); }
                return ok;
            }
        }

        sealed class Probe(int order, Action onLoaded) : IEngineSystem
        {
            public int Order => order;
            public void SceneLoaded(Engine engine, Scene scene) => onLoaded();
        }
    }

    /// <summary>Console writer of a mission: keeps the outcome line, drops the rest without allocating.</summary>
    sealed class OutcomeWriter : TextWriter
    {
        public string? Outcome;
        public override Encoding Encoding => Encoding.UTF8;
        public override void Write(char value) { }
        public override void Write(string? value) { if (value != null && value.StartsWith("outcome:", StringComparison.Ordinal)) Outcome = value.TrimEnd(); }
        public override void WriteLine(string? value) => Write(value);
    }

    /// <summary>Wall time of the real command in a new process, to the first frame of a mission and out again.</summary>
    static void StartUp(TextWriter stdout, string dir)
    {
        string? exe = FindExecutable();
        if (exe == null) { stdout.WriteLine("start-up: VantorHero executable not found (build src/VantorHero -c Release)"); return; }
        foreach (var (label, extra) in new[] { ("mission (level 1, 1 frame)", "--level 1 --frames 1"), ("empty scene (Demo, 1 frame)", "--scene Demo --frames 1") })
        {
            var times = new List<double>();
            for (int i = 0; i < 6; i++)
            {
                var prefs = Path.Combine(dir, $"startup-{i}.json");
                File.Delete(prefs);
                var psi = new ProcessStartInfo(exe, $"--headless {extra} --prefs {prefs}") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                var sw = Stopwatch.StartNew();
                using var p = Process.Start(psi)!;
                p.StandardOutput.ReadToEnd();
                p.StandardError.ReadToEnd();
                p.WaitForExit();
                times.Add(sw.Elapsed.TotalSeconds);
            }
            var warm = times.Skip(1).OrderBy(x => x).ToList();
            stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"start-up, {label}: first launch {times[0]:0.000} s, then {warm[0]:0.000}-{warm[^1]:0.000} s (median {warm[warm.Count / 2]:0.000} s) [{exe}]"));
        }
    }

    static string? FindExecutable()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "src", "VantorHero", "bin", "Release", "net10.0", "VantorHero");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
