/*
 * Checks how a character controller moves against ground, ramps, steps, walls, crates and
 * ceilings. Each test builds a small world from boxes, then alternates an engine frame of 0.02 s
 * with one Move whose displacement is speed times that step. The controller is given no gravity by
 * itself here: the tests keep the vertical speed and pass it in. Results are read from its
 * position, grounded state and collision flags.
 */
using System.Numerics;

using Platform;

namespace PhysicsTests;

public class CharacterControllerTests
{
    /// <summary>Walks along +x at 3 m/s with gravity for the given time.</summary>
    static void Walk(Engine e, CharacterController cc, float seconds, float speed = 3f)
    {
        float vy = 0f;
        for (int i = 0; i < (int)(seconds / 0.02f); i++)
        {
            e.Frame(0.02f);
            // On the ground a steady -1 m/s presses the controller down by 2 cm a step, which
            // keeps contact on slopes and edges; in the air the speed builds up under gravity.
            vy = cc.IsGrounded ? -1f : vy - 9.81f * 0.02f;
            cc.Move(new Vector3(speed * 0.02f, vy * 0.02f, 0));
        }
    }

    /// <summary>A ramp rising towards +x from x = 2 at <paramref name="degrees"/>.</summary>
    static void Ramp(Engine e, float degrees)
    {
        float a = degrees * MathUtil.Deg2Rad;
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a);
        var normal = Vector3.Transform(Vector3.UnitY, rot);
        var along = Vector3.Transform(Vector3.UnitX, rot);
        // Going 10 along the slope and 0.5 below it, half the box's length and thickness, puts the
        // lower edge of the top face at (2, 0, 0).
        var center = new Vector3(2, 0, 0) + along * 10f - normal * 0.5f;
        TestWorld.Box(e, center, new Vector3(20, 1, 6), name: "ramp", rotation: rot);
    }

    [Fact]
    public void Falling_controller_lands_and_reports_grounded()
    {
        var e = TestWorld.NewEngine();
        TestWorld.Ground(e);
        var cc = TestWorld.Controller(e, new Vector3(0, 5, 0));
        float vy = 0f;
        bool groundedEarly = false;
        for (int i = 0; i < 100; i++)
        {
            e.Frame(0.02f);
            vy -= 9.81f * 0.02f;
            cc.Move(new Vector3(0, vy * 0.02f, 0));
            // The first 20 steps cover only about 0.82 m of the 5 m fall, so a grounded report
            // there would be false.
            if (i < 20 && cc.IsGrounded) groundedEarly = true;
            // Clearing the speed on landing keeps it from growing while the controller rests.
            if (cc.IsGrounded) vy = 0f;
        }
        Assert.False(groundedEarly);
        Assert.True(cc.IsGrounded);
        // Masked because other flags may be set in the same move.
        Assert.Equal(CollisionFlags.Below, cc.CollisionFlags & CollisionFlags.Below);
        Assert.InRange(cc.Transform.Position.Y, 0f, cc.SkinWidth + 0.02f);
    }

    [Theory]
    [InlineData(25f, true)]
    [InlineData(60f, false)]
    public void Slopes_below_the_limit_are_climbed_and_steeper_ones_are_not(float degrees, bool climbs)
    {
        var e = TestWorld.NewEngine();
        TestWorld.Ground(e);
        Ramp(e, degrees);
        var cc = TestWorld.Controller(e, new Vector3(0, 0.1f, 0));
        cc.SlopeLimit = 45f;
        // 3 s at 3 m/s is about 9 m of requested travel, far enough to pass the foot of the ramp
        // at x = 2.
        Walk(e, cc, 3f);
        float y = cc.Transform.Position.Y;
        if (climbs)
        {
            Assert.True(y > 2f, $"climbed to {y}");
            Assert.True(cc.IsGrounded);
            // on the surface: the feet are about where the ramp is under the controller
            float surface = (cc.Transform.Position.X - 2f) * MathF.Tan(degrees * MathUtil.Deg2Rad);
            // The band leaves room for the gap between the feet and the slope, which touches the
            // rounded bottom off its centre.
            Assert.InRange(y - surface, -0.05f, 0.7f);
        }
        else Assert.True(y < 0.6f, $"should not climb, reached {y}");
    }

    [Theory]
    [InlineData(0.25f, true)]
    [InlineData(0.6f, false)]
    public void Steps_up_to_the_step_offset_are_climbed(float stepHeight, bool climbs)
    {
        var e = TestWorld.NewEngine();
        TestWorld.Ground(e);
        // Centred at half its height, the box stands on the ground with its top at stepHeight and
        // spans x from 3 to 7.
        TestWorld.Box(e, new Vector3(5, stepHeight / 2, 0), new Vector3(4, stepHeight, 6), name: "step");
        var cc = TestWorld.Controller(e, new Vector3(0, 0.05f, 0));
        cc.StepOffset = 0.3f;
        Walk(e, cc, 1.6f); // about 4.8 m
        var p = cc.Transform.Position;
        // A climbed step lets the controller pass x = 3.5 on top of the box; a refused one holds
        // it about one radius before the face at x = 3.
        if (climbs) { Assert.InRange(p.Y, stepHeight, stepHeight + 0.15f); Assert.True(p.X > 3.5f); }
        else { Assert.InRange(p.Y, 0f, 0.15f); Assert.InRange(p.X, 2.3f, 2.5f); }
        Assert.True(cc.IsGrounded);
    }

    [Fact]
    public void A_wall_stops_the_controller_and_it_slides_along()
    {
        var e = TestWorld.NewEngine();
        TestWorld.Ground(e);
        TestWorld.Box(e, new Vector3(3, 2, 0), new Vector3(1, 4, 20), name: "wall");
        var cc = TestWorld.Controller(e, new Vector3(0, 0.05f, 0));
        CollisionFlags seen = CollisionFlags.None;
        float vy = 0f;
        for (int i = 0; i < 100; i++)
        {
            e.Frame(0.02f);
            vy = cc.IsGrounded ? -1f : vy - 9.81f * 0.02f;
            // Flags are gathered over all moves, so a side contact counts whichever step reports
            // it.
            seen |= cc.Move(new Vector3(0.06f, vy * 0.02f, 0.03f)); // diagonally into the wall
        }
        var p = cc.Transform.Position;
        // The wall's near face is at x = 2.5; the controller stops one radius of 0.5 before it,
        // less the skin and a small tolerance.
        Assert.InRange(p.X, 2.5f - 0.5f - cc.SkinWidth - 0.02f, 2.5f - 0.5f);
        Assert.True(p.Z > 2.5f, $"slid along the wall to z = {p.Z}");
        Assert.True((seen & CollisionFlags.Sides) != 0);
        // The requested z speed is 0.03 / 0.02 = 1.5 m/s and must mostly survive, while the part
        // into the wall is cancelled.
        Assert.True(cc.Velocity.Z > 1f && MathF.Abs(cc.Velocity.X) < 0.1f);
    }

    sealed class HitCounter : Component, IControllerColliderHitHandler
    {
        public int Hits; public Collider? Last;
        public void OnControllerColliderHit(ControllerColliderHit hit) { Hits++; Last = hit.Collider; }
    }

    [Fact]
    public void Walking_into_a_crate_reports_the_hit_and_pushes_it()
    {
        var e = TestWorld.NewEngine();
        TestWorld.Ground(e);
        var crate = TestWorld.Box(e, new Vector3(2, 0.5f, 0), Vector3.One, name: "crate");
        // The rigidbody is what lets the crate move when it is pushed.
        crate.AddComponent<Rigidbody>().Mass = 5f;
        var cc = TestWorld.Controller(e, new Vector3(0, 0.05f, 0));
        // The handler sits on the controller's own object, so it hears about the hits that
        // controller makes.
        var counter = cc.GameObject.AddComponent<HitCounter>();
        Walk(e, cc, 2f);
        Assert.True(counter.Hits > 0);
        // The crate starts at x = 2, so it must have been pushed by more than 1 m.
        Assert.True(crate.Transform.Position.X > 3f, $"crate pushed to {crate.Transform.Position.X}");
    }

    [Fact]
    public void Height_and_centre_change_at_run_time_and_bad_moves_are_refused()
    {
        var log = new MemorySink();
        var e = TestWorld.NewEngine(log);
        TestWorld.Ground(e);
        TestWorld.Box(e, new Vector3(0, 2.2f, 0), new Vector3(4, 0.4f, 4), name: "ceiling"); // bottom at 2.0
        var cc = TestWorld.Controller(e, new Vector3(0, 0.05f, 0), height: 1.5f);
        // The top is at 0.05 + 1.5 = 1.55 and the ceiling at 2.0, so less than half of the 1 m
        // rise is possible.
        cc.Move(new Vector3(0, 1f, 0));
        Assert.True((cc.CollisionFlags & CollisionFlags.Above) != 0);
        Assert.True(cc.Transform.Position.Y < 0.6f);
        var before = cc.Transform.Position;
        // A NaN displacement must leave the position untouched and write to the log.
        cc.Move(new Vector3(float.NaN, 0, 0));
        Assert.Equal(before, cc.Transform.Position);
        Assert.True(log.Contains("non-finite move refused"));

        // Height and centre change together: half the new height as centre keeps the feet at the
        // object's origin.
        cc.Height = 1f; cc.Center = new Vector3(0, 0.5f, 0);
        Assert.Equal(1f, cc.Bounds.Size.Y, 2);
        // No engine frame runs after the resize, so the ray must find the controller without one.
        Assert.True(Physics.Raycast(new Vector3(0, 0.5f, -5), Vector3.UnitZ, out var hit, 10f));
        Assert.Same(cc, hit.Collider);
    }
}
