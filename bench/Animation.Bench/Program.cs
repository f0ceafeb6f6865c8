// Animation benchmark: 60 heroes (two layers: locomotion blend tree + upper-body punches) kept in
// cross-fades, evaluated frame after frame. Prints the cost per frame of the animation system alone and of a
// whole engine frame, and the bytes allocated per frame in steady state.
//   dotnet run -c Release --project bench/Animation.Bench [-- --characters 60 --frames 3000]
using System.Diagnostics;
using Platform;

int count = Arg("--characters", 60), frames = Arg("--frames", 3000);
var root = FindContent();
var engine = new Engine(7) { ContentRoot = root };
AnimationModule.Install(engine);
var system = engine.GetSystem<AnimationSystem>()!;
var animators = new List<Animator>();
for (int i = 0; i < count; i++)
{
    var hero = CharacterModels.CreateHero(i, engine);
    hero.Transform.Position = new System.Numerics.Vector3(i % 10 * 2f, 0, i / 10 * 2f);
    animators.Add(hero.GetComponent<Animator>()!);
}
int speedId = Animator.StringToHash("Speed"), punchId = Animator.StringToHash("Punch");
float[] speeds = { 0f, 0.15f, 0.6f, 1f, 1.5f, 2f };
const float dt = 1f / 60f;
int frame = 0;

void Drive()
{
    for (int i = 0; i < animators.Count; i++)
    {
        var a = animators[i];
        int phase = (frame + i * 7) % 48;
        if (phase == 0) a.CrossFade(i % 2 == 0 ? "Fall" : "Jump", 0.3f);          // base-layer cross-fade
        if (phase == 24) a.CrossFade("Locomotion", 0.3f);
        if (phase == 12) a.SetTrigger(punchId);                                   // upper-layer fade in and out
        a.SetFloat(speedId, speeds[(frame / 90 + i) % speeds.Length], 0.1f, dt);  // damped blend-tree parameter
    }
    frame++;
}

for (int i = 0; i < 600; i++) { Drive(); engine.Frame(dt); }   // warm-up (JIT tiers, caches)

// 1. the animation system alone
var times = new double[frames];
long before = GC.GetAllocatedBytesForCurrentThread();
int inFade = 0;
for (int i = 0; i < frames; i++)
{
    Drive();
    long t0 = Stopwatch.GetTimestamp();
    system.Evaluate(engine, dt, dt);
    times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    for (int k = 0; k < animators.Count; k++) if (animators[k].IsInTransition(0) || animators[k].IsInTransition(1)) inFade++;
}
long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

// 2. whole engine frames (animation + cape motion + life cycle)
var full = new double[frames];
long before2 = GC.GetAllocatedBytesForCurrentThread();
for (int i = 0; i < frames; i++)
{
    Drive();
    long t0 = Stopwatch.GetTimestamp();
    engine.Frame(dt);
    full[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
}
long bytes2 = GC.GetAllocatedBytesForCurrentThread() - before2;

Array.Sort(times); Array.Sort(full);
Console.WriteLine($"Animation.Bench: {count} characters, 2 layers, {frames} frames of {dt * 1000:0.##} ms, {100.0 * inFade / (frames * count):0}% of animator-frames in a cross-fade");
Console.WriteLine($"  animation system : mean {times.Average():0.000} ms, median {times[frames / 2]:0.000} ms, p99 {times[frames * 99 / 100]:0.000} ms per frame; {bytes / (double)frames:0.#} bytes/frame");
Console.WriteLine($"  whole engine frame: mean {full.Average():0.000} ms, median {full[frames / 2]:0.000} ms, p99 {full[frames * 99 / 100]:0.000} ms per frame; {bytes2 / (double)frames:0.#} bytes/frame");
Console.WriteLine($"  per character    : {times.Average() * 1000 / count:0.0} µs");
return 0;

int Arg(string name, int dflt)
{
    var a = Environment.GetCommandLineArgs();
    int i = Array.IndexOf(a, name);
    return i >= 0 && i + 1 < a.Length && int.TryParse(a[i + 1], out int v) ? v : dflt;
}

static string FindContent()
{
    var d = new DirectoryInfo(AppContext.BaseDirectory);
    while (d != null && !File.Exists(Path.Combine(d.FullName, "VantorHero.slnx"))) d = d.Parent;
    return Path.Combine(d?.FullName ?? ".", "src", "VantorHero", "Content");
}
