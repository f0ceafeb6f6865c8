/*
 * Checks ray, overlap and shape-cast queries, layer filtering and the refusal of non-finite input
 * against small box scenes with distances that can be worked out by hand. Most queries run
 * straight after the colliders are created, without advancing a frame, so they also rely on new
 * colliders being visible to queries at once. The layer-matrix and bad-input tests run the
 * simulation as well, to see the effect on moving bodies.
 */
using System.Numerics;

using Platform;

namespace PhysicsTests;

public class QueryTests
{
    [Fact]
    public void Ray_against_the_environment_layer_ignores_other_layers()
    {
        var e = TestWorld.NewEngine();
        int env = e.Layers.NameToLayer("Environment");
        Assert.Equal(8, env);
        TestWorld.Ground(e, 0f, env);
        var crate = TestWorld.Box(e, new Vector3(0, 2, 0), Vector3.One, layer: 0, name: "crate");
        var origin = new Vector3(0, 10, 0);

        Assert.True(e.GetSystem<PhysicsWorld>()!.Raycast(origin, -Vector3.UnitY, out var any));
        Assert.Same(crate, any.GameObject);
        // The crate's top is at y = 2.5, so the ray from y = 10 travels 7.5 m.
        Assert.Equal(7.5f, any.Distance, 2);
        Assert.Equal(Vector3.UnitY, any.Normal);

        // The last argument is a bit mask, not a layer number: layer 8 becomes 1 << 8 = 256, which
        // leaves out the crate on layer 0.
        Assert.True(Physics.Raycast(origin, -Vector3.UnitY, out var hit, 100f, 1 << env));
        Assert.Equal("ground", hit.GameObject!.Name);
        Assert.Equal(10f, hit.Distance, 2);
        Assert.Equal(0f, hit.Point.Y, 2);

        Assert.False(Physics.Raycast(origin, -Vector3.UnitY, out _, 5f, 1 << env)); // too short
    }

    [Fact]
    public void All_hits_come_nearest_first_and_the_buffer_form_fills_the_callers_array()
    {
        var e = TestWorld.NewEngine();
        // Centres at z = 3, 6 and 9 put the near faces at 2.5, 5.5 and 8.5.
        for (int i = 0; i < 3; i++) TestWorld.Box(e, new Vector3(0, 0, 3 + i * 3), Vector3.One, name: "b" + i);
        var all = Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 100f);
        Assert.Equal(new[] { "b0", "b1", "b2" }, all.Select(h => h.GameObject!.Name));
        // One slot fewer than there are hits: the call returns the number written, 2, and does not
        // overrun the array.
        var buffer = new RaycastHit[2];
        Assert.Equal(2, Physics.RaycastNonAlloc(Vector3.Zero, Vector3.UnitZ, buffer, 100f));
        Assert.Equal("b0", buffer[0].GameObject!.Name);
        Assert.Equal(2.5f, buffer[0].Distance, 2);
    }

    [Theory]
    [InlineData(QueryTriggerInteraction.Collide, 2)]
    [InlineData(QueryTriggerInteraction.Ignore, 1)]
    public void Overlaps_and_casts_follow_the_trigger_option(QueryTriggerInteraction q, int expected)
    {
        var e = TestWorld.NewEngine();
        TestWorld.Box(e, new Vector3(1, 0, 0), Vector3.One, name: "solid");
        TestWorld.Box(e, new Vector3(-1, 0, 0), Vector3.One, name: "zone").GetComponent<BoxCollider>()!.IsTrigger = true;
        TestWorld.Box(e, new Vector3(10, 0, 0), Vector3.One, name: "far");
        var buf = new Collider[8];
        // The solid box begins at x = 0.5 and the trigger box ends at x = -0.5, so the unit sphere
        // reaches both, while the far box stays out of range. The box and capsule below are sized
        // to touch the same two.
        Assert.Equal(expected, Physics.OverlapSphereNonAlloc(Vector3.Zero, 1f, buf, Physics.AllLayers, q));
        Assert.Equal(expected, Physics.OverlapBox(Vector3.Zero, new Vector3(1, 0.5f, 0.5f), Quaternion.Identity, Physics.AllLayers, q).Length);
        Assert.Equal(expected, Physics.OverlapCapsule(new Vector3(-1, 0, 0), new Vector3(1, 0, 0), 0.2f, Physics.AllLayers, q).Length);
    }

    [Fact]
    public void Sphere_and_capsule_casts_report_distance_point_and_outward_normal()
    {
        var e = TestWorld.NewEngine();
        TestWorld.Box(e, new Vector3(0, 0, 5), new Vector3(2, 2, 2), name: "wall");
        Assert.True(Physics.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, out var hit, 20f));
        // Distance is the travel of the sphere's centre: the wall's face is at z = 4, less the
        // radius of 0.5. The contact point lies on the face itself.
        Assert.Equal(3.5f, hit.Distance, 2);
        Assert.Equal(-1f, hit.Normal.Z, 2);
        Assert.Equal(4f, hit.Point.Z, 2);
        Assert.True(Physics.CapsuleCast(new Vector3(0, -0.5f, 0), new Vector3(0, 0.5f, 0), 0.5f, Vector3.UnitZ, out var cap, 20f));
        Assert.Equal(3.5f, cap.Distance, 2);
        Assert.False(Physics.SphereCast(Vector3.Zero, 0.5f, -Vector3.UnitZ, out _, 20f));
    }

    [Fact]
    public void Layer_collision_matrix_lets_bodies_fall_through_ignored_layers()
    {
        var e = TestWorld.NewEngine();
        TestWorld.Ground(e, 0f, layer: 8);
        var ball = new GameObject(e, "ghost") { Layer = 12 };
        ball.Transform.Position = new Vector3(0, 2, 0);
        ball.AddComponent<SphereCollider>();
        ball.AddComponent<Rigidbody>();
        // Set before the first step, so the ball never gets a contact with the ground.
        Physics.IgnoreLayerCollision(8, 12);
        TestWorld.Run(e, 60);
        // A working contact would hold the ball above the ground at y = 0.
        Assert.True(ball.Transform.Position.Y < -2f);
    }

    [Fact]
    public void Non_finite_input_is_refused_with_a_logged_error()
    {
        var log = new MemorySink();
        var e = TestWorld.NewEngine(log);
        var go = new GameObject(e, "b");
        go.AddComponent<SphereCollider>();
        var rb = go.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        // A valid velocity first, so that the check below can tell a refused write, which keeps
        // the old value, from one that resets it. Gravity is off for the same reason.
        rb.Velocity = new Vector3(1, 0, 0);
        rb.Velocity = new Vector3(float.NaN, 0, 0);
        rb.AddForce(new Vector3(float.PositiveInfinity, 0, 0), ForceMode.Impulse);
        Assert.False(Physics.Raycast(new Vector3(float.NaN, 0, 0), Vector3.UnitX, out _));
        TestWorld.Run(e, 5);
        Assert.Equal(new Vector3(1, 0, 0), rb.Velocity);
        Assert.True(MathUtil.IsFinite(go.Transform.Position));
        // At least one error each for the velocity, the force and the ray.
        Assert.True(log.Lines.Count(l => l.Level == LogLevel.Error) >= 3);
    }
}
