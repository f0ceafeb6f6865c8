using System.Numerics;
using Platform;

namespace PhysicsTests;

public class NavigationRampTests
{
    /// <summary>
    /// A 30-m ramp climbing 6 m towards <paramref name="yaw"/> (0 = +z, 90 = +x), a tilted box on a street; turned
    /// before or after its collider was added (the city builder turns its ramps after adding the collider). Every
    /// point along the ramp's middle must be on the baked mesh at the ramp's height.
    /// </summary>
    [Theory]
    [InlineData(0f, false)] [InlineData(0f, true)] [InlineData(90f, false)] [InlineData(90f, true)]
    [InlineData(-90f, true)] [InlineData(45f, true)] [InlineData(180f, true)]
    public void A_ramp_bakes_without_gaps_whichever_way_it_climbs(float yaw, bool turnedAfterTheCollider)
    {
        var e = TestWorld.NewEngine(null);
        TestWorld.Box(e, new Vector3(0, -0.5f, 0), new Vector3(80, 1, 80), layer: 8, name: "street");
        var fwd = Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f));
        var bottom = -fwd * 15f;
        var top = fwd * 15f + new Vector3(0, 6, 0);
        var dir = top - bottom;
        var rot = MathUtil.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
        var ramp = new GameObject(e, "ramp") { Layer = 8 };
        ramp.Transform.Position = (bottom + top) * 0.5f - Vector3.Transform(Vector3.UnitY, rot) * 0.3f;
        if (!turnedAfterTheCollider) ramp.Transform.Rotation = rot;
        ramp.AddComponent<BoxCollider>().Size = new Vector3(7, 0.6f, dir.Length());
        if (turnedAfterTheCollider) ramp.Transform.Rotation = rot;
        e.Frame(1f / 60f);
        NavMesh.Bake();

        var gaps = new List<int>();
        for (int i = 1; i < 30; i++)
        {
            var p = bottom + dir * (i / 30f);
            if (!NavMesh.SamplePosition(p, out var hit, 0.6f, NavMesh.AllAreas) || MathF.Abs(hit.Position.Y - p.Y) > 0.4f) gaps.Add(i);
        }
        Assert.True(gaps.Count == 0, $"gaps at steps {string.Join(", ", gaps)} of 30");
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(bottom - fwd * 3f, top - fwd * 1.5f, NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
    }
}
