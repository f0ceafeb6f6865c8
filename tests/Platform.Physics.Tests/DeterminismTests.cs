using System.Numerics;

using Platform;

namespace PhysicsTests;

public class DeterminismTests
{
    /// <summary>A pile of crates, a rolling ball and a walking controller; returns every final position.</summary>
    static List<Vector3> Replay(int seed, float nudge = 0f)
    {
        var e = new Engine(seed);
        PhysicsModule.Install(e);
        TestWorld.Ground(e);
        var objects = new List<Transform>();
        for (int i = 0; i < 12; i++)
        {
            var p = new Vector3((float)e.Random.NextDouble() * 2f, 1f + i * 1.1f, (float)e.Random.NextDouble() * 2f);
            var crate = TestWorld.Box(e, p + new Vector3(nudge, 0, 0), new Vector3(1, 1, 1), name: "crate" + i);
            crate.AddComponent<Rigidbody>();
            objects.Add(crate.Transform);
        }
        var cc = TestWorld.Controller(e, new Vector3(-6, 0.1f, 0.5f));
        objects.Add(cc.Transform);
        for (int f = 0; f < 250; f++)
        {
            e.Frame(1f / 60f);
            cc.Move(new Vector3(0.05f, -0.02f, 0));
        }
        return objects.Select(t => t.Position).ToList();
    }

    [Fact]
    public void Two_engines_with_the_same_inputs_end_in_identical_positions()
    {
        var a = Replay(3);
        var b = Replay(3);
        Assert.Equal(a, b); // exact: bitwise equal floats
        // the comparison is not vacuous: a 1 mm change of one input shows up in the result
        var c = Replay(3, nudge: 0.001f);
        Assert.NotEqual(a, c);
    }
}
