/*
 * Compares engine costs with BenchmarkDotNet over inputs built by Fixtures: per-frame dispatch,
 * waiting tasks and scene loading. Each GlobalSetup builds its input once, outside the timed
 * region, and the benchmark methods reuse it. Dispatch and loading each have a baseline method, so
 * their results are also reported as ratios.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Platform;

namespace EngineBench;

[MemoryDiagnoser]
public class DispatchBenchmarks
{
    Engine engine = null!;
    EmptyUpdater[] comps = null!;

    [GlobalSetup] public void Setup() => (engine, comps) = Fixtures.Dispatch(10_000);

    [Benchmark(Baseline = true, Description = "plain loop of virtual calls")]
    public void PlainLoop() { var c = comps; for (int i = 0; i < c.Length; i++) c[i].Tick(); }

    /// <summary>
    /// MakeCurrent runs inside the timed body, so its cost is part of the figure.
    /// </summary>
    [Benchmark(Description = "engine frame, 10,000 empty Update")]
    public void EngineFrame() { engine.MakeCurrent(); engine.Frame(0.016f); }
}

[MemoryDiagnoser]
public class TaskBenchmarks
{
    Engine engine = null!;
    [GlobalSetup] public void Setup() => engine = Fixtures.Tasks(10_000);
    [Benchmark(Description = "engine frame, 10,000 tasks waiting seconds")]
    public void Frame() { engine.MakeCurrent(); engine.Frame(0.016f); }
}

[MemoryDiagnoser]
public class SceneLoadBenchmarks
{
    string json = "";
    byte[] utf8 = Array.Empty<byte>();

    [GlobalSetup]
    public void Setup() { json = Fixtures.SceneJson(5_000); utf8 = Encoding.UTF8.GetBytes(json); }

    [Benchmark(Baseline = true, Description = "plain deserialisation")]
    public object Plain() => Fixtures.PlainDeserialize(utf8);

    [Benchmark(Description = "scene file load, 5,000 objects")]
    public int Load() => Fixtures.LoadScene(json);
}
