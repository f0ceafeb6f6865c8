/*
 * Exercises rigid bodies and their colliders through the components a game would use. Each test
 * builds its own engine with physics installed, sets up objects, and then compares velocities,
 * positions, bounds or raycast hits with figures worked out by hand. Frames are 0.02 s long, so 50
 * of them make one simulated second. The second class shares two helpers: one makes a kinematic
 * body with a child collider, the other changes the body's pose, and a frame has to follow before
 * physics results are read.
 */
using System.Numerics;

using Platform;

namespace PhysicsTests;

public class RigidbodyTests
{
    [Theory]
    [InlineData(ForceMode.Impulse, 2.5f)]       // 10 / 4
    [InlineData(ForceMode.VelocityChange, 10f)]
    [InlineData(ForceMode.Force, 0.05f)]        // 10 / 4 * 0.02
    [InlineData(ForceMode.Acceleration, 0.2f)]  // 10 * 0.02
    public void Force_modes_change_velocity_as_documented(ForceMode mode, float expected)
    {
        var e = TestWorld.NewEngine();
        var go = new GameObject(e, "b");
        go.AddComponent<SphereCollider>();
        var rb = go.AddComponent<Rigidbody>();
        // Mass 4 keeps the modes apart: with mass 1, Impulse and VelocityChange would both give
        // 10. Gravity and angular drag are off so that the push is what the test measures.
        rb.Mass = 4f; rb.UseGravity = false; rb.AngularDrag = 0f;
        rb.AddForce(new Vector3(10, 0, 0), mode);
        // One frame of 0.02 s is the time factor in the Force and Acceleration rows; a longer
        // frame would change those expected values.
        e.Frame(0.02f);
        Assert.Equal(expected, rb.Velocity.X, 3);
        Assert.True(go.Transform.Position.X > 0f);
    }

    [Fact]
    public void Gravity_drag_and_kinematic_switch()
    {
        var e = TestWorld.NewEngine();
        TestWorld.Ground(e);
        // Balls start at height 20 and stand 5 apart in x, so they fall side by side without
        // touching.
        GameObject Ball(float x, float drag)
        {
            var go = new GameObject(e, "ball");
            go.Transform.Position = new Vector3(x, 20, 0);
            go.AddComponent<SphereCollider>();
            go.AddComponent<Rigidbody>().Drag = drag;
            return go;
        }
        var free = Ball(0, 0); var draggy = Ball(5, 5f);
        var floating = Ball(10, 0); floating.GetComponent<Rigidbody>()!.UseGravity = false;
        // Half a second of falling: long enough for drag to leave the second ball higher, while
        // the first is still in the air for the kinematic switch below.
        TestWorld.Run(e, 25);
        Assert.True(free.Transform.Position.Y < draggy.Transform.Position.Y);
        Assert.Equal(20f, floating.Transform.Position.Y, 3);
        var rb = free.GetComponent<Rigidbody>()!;
        // The switch happens in mid-fall, so the body already has downward speed. It must still
        // hold its height to four decimals over the next ten frames.
        rb.IsKinematic = true;
        float y = free.Transform.Position.Y;
        TestWorld.Run(e, 10);
        Assert.Equal(y, free.Transform.Position.Y, 4);
        rb.IsKinematic = false;
        // Back under simulation the ball has four seconds to finish the drop. It comes to rest
        // with its centre one radius, about 0.5, above the floor top at 0.
        TestWorld.Run(e, 200);
        Assert.InRange(free.Transform.Position.Y, 0.4f, 0.6f);
    }

    [Fact]
    public void Moving_a_static_collider_moves_its_body_and_explosions_push_away()
    {
        var e = TestWorld.NewEngine();
        var wall = TestWorld.Box(e, new Vector3(0, 0, 0), Vector3.One, name: "wall");
        // The wall has no rigid body, so this transform change alone must carry its collider
        // along. The ray then meets the near face at 10 - 0.5 = 9.5.
        wall.Transform.Position = new Vector3(0, 0, 10);
        TestWorld.Run(e, 1);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 20f));
        Assert.Equal(9.5f, hit.Distance, 2);

        var go = new GameObject(e, "b");
        go.Transform.Position = new Vector3(2, 0, 0);
        go.AddComponent<SphereCollider>();
        var rb = go.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        // The push fades linearly with distance: the ball is 2 away within a radius of 5, so 10 *
        // (1 - 0.4) = 6 along X, away from the centre.
        rb.AddExplosionForce(10f, Vector3.Zero, 5f, 0f, ForceMode.Impulse);
        e.Frame(0.02f);
        Assert.Equal(10f * (1f - 2f / 5f), rb.Velocity.X, 2);
        var far = new GameObject(e, "far");
        // At distance 8 the body lies outside the radius of 5. The same falloff formula would give
        // 1 - 8/5 = -0.6 there, a pull inwards, so it has to be cut off at zero.
        far.Transform.Position = new Vector3(0, 0, -8);
        far.AddComponent<SphereCollider>();
        var frb = far.AddComponent<Rigidbody>();
        frb.UseGravity = false;
        frb.AddExplosionForce(10f, Vector3.Zero, 5f, 0f, ForceMode.Impulse);
        Assert.Equal(Vector3.Zero, frb.Velocity);
    }

    [Fact]
    public void Capsule_direction_radius_and_height_change_at_run_time()
    {
        var e = TestWorld.NewEngine();
        var go = new GameObject(e, "enemy");
        var cap = go.AddComponent<CapsuleCollider>();
        // A centre at half the height puts the capsule's foot at the object's origin. No frame
        // runs in this test, so Bounds must reflect each change as soon as it is read.
        cap.Radius = 0.3f; cap.Height = 1.8f; cap.Center = new Vector3(0, 0.9f, 0);
        Assert.Equal(1.8f, cap.Bounds.Size.Y, 2);
        // Direction is an axis index: 0 is X and 2 is Z. Turning the capsule moves its 1.8 length
        // to Z and leaves Y with the diameter, 2 * 0.3 = 0.6.
        cap.Direction = 2;
        Assert.Equal(1.8f, cap.Bounds.Size.Z, 2);
        Assert.Equal(0.6f, cap.Bounds.Size.Y, 2);
        // A height of 0.8 is still more than the 0.6 diameter, so the capsule keeps a straight
        // part of 0.2 and its length can be told from its width.
        cap.Direction = 0; cap.Center = new Vector3(0, 1.38f, 0); cap.Height = 0.8f;
        Assert.Equal(0.8f, cap.Bounds.Size.X, 2);
        Assert.Equal(1.38f, cap.Bounds.Center.Y, 2);
    }

    [Fact]
    public void Colliders_under_a_rigid_body_move_with_it()
    {
        var e = TestWorld.NewEngine();
        TestWorld.Ground(e);
        var root = new GameObject(e, "cart");
        root.Transform.Position = new Vector3(0, 3, 0);
        var child = new GameObject(e, "wheel");
        child.Transform.SetParent(root.Transform, false);
        child.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        var col = child.AddComponent<SphereCollider>();
        // The body is added after the child's collider, so attachment must also work in this
        // order, and before any frame has run.
        root.AddComponent<Rigidbody>();
        Assert.Same(root.GetComponent<Rigidbody>(), col.AttachedRigidbody);
        // Three seconds let the cart settle. The sphere's centre rests at 0.5 and the root sits
        // 0.5 above it, which puts the root near 1.0.
        TestWorld.Run(e, 150);
        Assert.InRange(root.Transform.Position.Y, 0.9f, 1.1f); // the child sphere rests on the ground
    }
}

/// <summary>
/// Guards both sides of one decision: rounding noise in a child's relative pose must not rebuild
/// its shapes, while a real local move must.
/// </summary>
public class CompoundChildPoseTests
{
    /// <summary>
    /// The body is kinematic, so its pose comes from Step and not from forces. The child sits off
    /// the body's axes, so turning the body also shifts the child's world position.
    /// </summary>
    static (Engine e, GameObject body, GameObject child) MovingBody()
    {
        var e = TestWorld.NewEngine();
        var body = new GameObject(e, "body");
        body.Transform.Position = new Vector3(380f, 12f, -290f); // far from the origin: world poses round to tens of microns
        var rb = body.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        var child = new GameObject(e, "wing");
        child.Transform.SetParent(body.Transform, false);
        child.Transform.LocalPosition = new Vector3(0f, 1f, 0.6f);
        child.AddComponent<SphereCollider>().Radius = 0.3f;
        return (e, body, child);
    }

    /// <summary>
    /// Position accumulates from call to call, but rotation is set outright from i, so callers pass
    /// a rising index to keep the body turning. At 0.37 rad a step, 120 steps make about seven
    /// turns.
    /// </summary>
    static void Step(GameObject body, int i)
    {
        body.Transform.Position += new Vector3(0.173f, 0.011f, -0.091f);
        body.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.37f * i, 0.05f * MathF.Sin(i), 0f);
    }

    [Fact]
    public void A_child_collider_that_stays_put_on_a_moving_body_keeps_its_shapes()
    {
        // its pose relative to the body, taken from world poses, wobbles by rounding as the body moves and turns far
        // from the origin; nothing between the two moved, so the shapes ride with the body and are not rebuilt
        var (e, body, child) = MovingBody();
        // Run a frame before taking the reference shape, so that the comparison starts from a body
        // already in the simulation.
        e.Frame(0.02f);
        var col = child.GetComponent<SphereCollider>()!;
        var shape = col.shapes[0];
        for (int i = 0; i < 120; i++) { Step(body, i); e.Frame(0.02f); }
        // Compares references, so a rebuilt shape with equal dimensions would still fail.
        Assert.Same(shape, col.shapes[0]);
        child.Transform.LocalPosition += new Vector3(0.05f, 0f, 0f);
        e.Frame(0.02f);
        Assert.NotSame(shape, col.shapes[0]); // a real move on the body still rebuilds
    }

    [Fact]
    public void A_child_collider_moved_on_its_body_is_found_at_its_new_place()
    {
        var (e, body, child) = MovingBody();
        for (int i = 0; i < 30; i++) { Step(body, i); e.Frame(0.02f); }
        child.Transform.LocalPosition += new Vector3(0.05f, 0f, 0f); // 5 cm: well above rounding, a real move
        e.Frame(0.02f);
        var centre = child.Transform.Position;
        var from = centre + new Vector3(0f, 5f, 0f);
        // straight down through where the sphere's edge now is (0.28 m off its centre), which its old place missed
        var edge = child.Transform.TransformDirection(Vector3.UnitX) * 0.28f;
        // The sphere has radius 0.3 and moved 0.05 along its local X. A ray 0.28 from the new
        // centre hits, but it is 0.33 from the old centre and would miss a stale shape. Local X
        // stays level because Step applies no roll, so a vertical ray keeps that distance.
        Assert.True(Physics.Raycast(from + edge, -Vector3.UnitY, out var hit, 10f));
        Assert.Same(child, hit.Collider!.GameObject);
    }
}
