/*
 * Runs the engine without a window and checks that a run can be repeated exactly and ends
 * properly. The fixture writes a small scene to a temporary folder; Run loads it, steps it with a
 * given seed, and turns each frame into a line of text for comparison. Wanderer supplies random
 * motion and a mid-run clone, so that differences between runs would show.
 */
using System.Numerics;
using Platform;

public sealed class Wanderer : Component
{
    /// <summary>
    /// Set by name from the scene file's "fields": object A gets 2, and B keeps the default 1.
    /// </summary>
    public float speed = 1f;
    Vector3 heading;
    protected override void Start() => heading = new Vector3((float)Engine.Random.NextDouble() - 0.5f, 0, (float)Engine.Random.NextDouble() - 0.5f);
    protected override void FixedUpdate() => Transform.Position += heading * speed * Time.DeltaTime;
    protected override void Update()
    {
        // About one update in 30 turns the heading a quarter turn about Y, for example (1, 0, 0)
        // to (0, 0, -1).
        if (Engine.Random.Next(30) == 0) heading = new Vector3(heading.Z, 0, -heading.X);
        // A run must pass frame 90 for clones to appear, which the 180-frame comparison relies on.
        if (Time.FrameCount == 90) EngineObject.Instantiate(GameObject, Transform.Position + Vector3.UnitY, Quaternion.Identity);
    }
}

public class HeadlessHostTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "vh-host-" + Guid.NewGuid().ToString("N"));
    public HeadlessHostTests()
    {
        Directory.CreateDirectory(Path.Combine(dir, "Scenes"));
        File.WriteAllText(Path.Combine(dir, "Scenes", "Menu.json"), """
        { "objects": [
          { "name": "A", "components": [ { "type": "Wanderer", "fields": { "speed": 2 } } ] },
          { "name": "B", "position": [3, 0, 0], "components": [ { "type": "Wanderer" } ] } ] }
        """);
    }
    /// <summary>
    /// Clean-up is best effort: a folder that cannot be deleted must not fail a test.
    /// </summary>
    public void Dispose() { try { Directory.Delete(dir, true); } catch { } }

    List<string> Run(int seed, int frames)
    {
        var e = new Engine(seed);
        SceneFiles.Install(e, dir);
        e.Scenes.LoadNow("Menu");
        var states = new List<string>();
        int code = HeadlessLoop.Run(e, frames, 1f / 60f, (eng, f) =>
        {
            // The R format writes floats so that they read back to the same value, so even a
            // last-digit drift makes the lines differ.
            var parts = eng.Scenes.AllObjects().Select(g => $"{g.Name}@{g.Transform.Position.X:R},{g.Transform.Position.Y:R},{g.Transform.Position.Z:R}");
            states.Add($"{f} {eng.Time.GameTime:R} " + string.Join(";", parts));
        });
        Assert.Equal(0, code);
        Assert.Equal(frames, e.Time.FrameCount);
        return states;
    }

    [Fact]
    public void SameContentAndSeedGiveTheSameStateFrameByFrame()
    {
        var a = Run(42, 180);
        var b = Run(42, 180);
        Assert.Equal(a, b);
        Assert.Contains("(Clone)", a[^1]);
        Assert.NotEqual(a, Run(43, 180)); // the seed matters, so the comparison can fail
    }

    [Fact]
    public void WithoutAFrameLimitTheLoopRunsUntilTheGameQuits()
    {
        var e = new Engine();
        int frames = 0;
        // A frame count of 0 means no limit. The callback quits at frame 37, no later frame may be
        // reported, and the code given to Quit becomes the loop's result.
        int code = HeadlessLoop.Run(e, 0, 1f / 60f, (eng, f) => { frames = f; if (f == 37) eng.Quit(3); });
        Assert.Equal(37, frames);
        Assert.Equal(3, code);
    }
}
