/*
 * Checks that splitting a navigation bake into bands gives exactly the grid of a single-band bake.
 * One scene of mixed collider shapes is built per case, then baked twice from the same collider
 * list and settings, so the band count is the only difference between the two grids.
 */
using System.Numerics;
using Platform;

namespace PhysicsTests;

public class NavigationBakeBandsTests
{
    /// <summary>A block of streets with buildings, a turned ramp, a plaza over the street, a sphere, a capsule and a
    /// mesh roof, spread over enough rows that every band boundary cuts through some of them.</summary>
    static Engine City()
    {
        var e = TestWorld.NewEngine();
        TestWorld.Box(e, new Vector3(0, 9.5f, 0), new Vector3(70, 1, 64), layer: 8, name: "street");
        // Each centre is raised by half the height, so the buildings stand on the street's top at
        // y = 10: for i = 2 the height is 15 and the centre 17.5.
        for (int i = 0; i < 6; i++)
            TestWorld.Box(e, new Vector3(-28 + i * 11, 10 + 2.5f * (i % 3 + 1), -20 + 7 * i), new Vector3(6, 5 * (i % 3 + 1), 5.3f), layer: 8, name: "building");
        TestWorld.Box(e, new Vector3(12, 11.2f, 14), new Vector3(3, 0.4f, 14), layer: 8, name: "ramp",
            rotation: Quaternion.CreateFromYawPitchRoll(0.6f, 0.2f, 0f));
        TestWorld.Box(e, new Vector3(-10, 14, 18), new Vector3(16, 0.5f, 12), layer: 8, name: "plaza");
        var ball = new GameObject(e, "ball") { Layer = 8 };
        ball.Transform.Position = new Vector3(20, 11, -4);
        ball.AddComponent<SphereCollider>().Radius = 2.5f;
        var post = new GameObject(e, "post") { Layer = 8 };
        post.Transform.Position = new Vector3(-20, 12, 4);
        var cap = post.AddComponent<CapsuleCollider>(); cap.Radius = 0.8f; cap.Height = 4f; cap.Direction = 2;
        var roof = new GameObject(e, "roof") { Layer = 8 };
        roof.Transform.Position = new Vector3(26, 13, 22);
        roof.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0f, 0f);
        roof.AddComponent<MeshCollider>().Mesh = MeshFactory.Box(new Vector3(8, 6, 9));
        return e;
    }

    [Theory]
    [InlineData(2)]
    [InlineData(5)]
    [InlineData(8)]
    public void A_bake_in_bands_equals_the_bake_in_one_piece(int bands)
    {
        var e = City();
        var world = PhysicsWorld.Of(e);
        var settings = NavigationSystem.Of(e).Settings;
        var one = NavGrid.Bake(world.colliders, settings, 1);
        var split = NavGrid.Bake(world.colliders, settings, bands);
        // Guards against an empty comparison: two grids without cells or links would also be
        // equal.
        Assert.True(one.WalkableNodeCount > 10_000 && one.LinkCount > 0, $"{one.WalkableNodeCount} cells, {one.LinkCount} links");
        Assert.Equal((one.Width, one.Depth, one.NodeCount, one.WalkableNodeCount, one.LinkCount), (split.Width, split.Depth, split.NodeCount, split.WalkableNodeCount, split.LinkCount));
        // The arrays are compared element by element and without tolerance, so cells or links
        // numbered in a different order fail too, even when the counts above agree.
        Assert.Equal(one.colStart, split.colStart);
        Assert.Equal(one.nodeY, split.nodeY);
        Assert.Equal(one.blocked, split.blocked);
        Assert.Equal(one.nbr, split.nbr);
        Assert.Equal(one.linkStart, split.linkStart);
        Assert.Equal(one.linkTarget, split.linkTarget);
    }
}
