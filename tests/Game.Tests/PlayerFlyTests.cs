/*
 * Drives flight through simulated key presses and checks the physics body, animator, colliders and
 * camera that result. Each test builds its own PlayerFixture, lets it run half a second before the
 * first F press, then alternates input with simulated time. F works as a toggle, so the state a
 * tap produces depends on how many came before it, and the order of steps within a test matters.
 */
using System.Numerics;
using Platform;

// Flight: the toggle, the hand-over between behaviours, lift-off and the top speed.
public class PlayerFlyTests
{
    [Fact]
    public void The_fly_button_makes_flight_current_and_pressing_it_again_hands_back_to_walking()
    {
        var f = new PlayerFixture();
        f.Seconds(0.5f);
        var fly = f.Fly;
        Assert.True(f.Manager.IsCurrentBehaviour(f.Move.behaviourCode));
        Assert.False(fly.flyCollider!.ActiveSelf);
        // Taken before the tap because the lift-off is checked as a height difference from this
        // value.
        float y0 = f.Climb.Transform.Position.Y;

        f.Tap(KeyCode.F);
        Assert.True(f.Manager.IsCurrentBehaviour(fly.behaviourCode));
        Assert.True(f.Manager.IsOverriding);
        Assert.True(fly.fly && fly.isFlying);
        Assert.False(f.Body.UseGravity);
        Assert.True(fly.flyCollider.ActiveSelf && fly.flyCollider2!.ActiveSelf && fly.flyCollider3!.ActiveSelf);
        Assert.True(f.Anim.GetBool("Fly"));
        Assert.InRange(f.Climb.Transform.Position.Y - y0, 0.9f, 1.1f); // lift-off by PosOffset
        f.Seconds(1f);
        // With gravity still on, one second of free fall covers about 4.9 m, so a hero lifted by
        // about 1 m would be back on the floor by now.
        Assert.True(f.Climb.Transform.Position.Y > 0.8f, "hovers without gravity");
        Assert.Equal(60f, f.Rigs.Camera.CurrentMaxVerticalAngle);

        f.Tap(KeyCode.F);
        Assert.True(f.Manager.IsCurrentBehaviour(f.Move.behaviourCode));
        Assert.False(fly.fly || fly.isFlying);
        Assert.True(f.Body.UseGravity);
        Assert.False(fly.flyCollider.ActiveSelf || fly.flyCollider2!.ActiveSelf || fly.flyCollider3!.ActiveSelf);
        Assert.Equal(f.Rigs.Camera.maxVerticalAngle, f.Rigs.Camera.CurrentMaxVerticalAngle);
        f.Seconds(1f);
        Assert.InRange(f.Climb.Transform.Position.Y, -0.05f, 0.05f); // fell back down
        Assert.False(f.Anim.GetBool("Fly"));
    }

    [Theory]
    [InlineData(false, 20f)]
    [InlineData(true, 40f)]
    public void Flying_forward_reaches_the_top_speed_set_by_the_drag_and_lies_along_the_flight(bool boost, float top)
    {
        var f = new PlayerFixture();
        f.Seconds(0.5f);
        f.Tap(KeyCode.F);
        f.Keys.Held.Add(KeyCode.W);
        if (boost) f.Keys.Held.Add(KeyCode.LeftShift);
        f.Seconds(1.5f);
        var v = f.Body.Velocity;
        // The band is 5% either way: 19 to 21 without boost, 38 to 42 with it.
        Assert.InRange(v.Length(), top * 0.95f, top * 1.05f);
        var camForward = Vector3.Normalize(f.Rigs.Camera.Transform.Forward);
        Assert.True(Vector3.Dot(Vector3.Normalize(v), camForward) > 0.98f);
        // Up is compared rather than Forward because a body lying along its flight has its head,
        // not its face, pointing the way it moves.
        Assert.True(Vector3.Dot(f.Climb.Transform.Up, camForward) > 0.95f, "the body lies along the flight");
        f.Keys.Held.Clear();
        f.Seconds(0.5f);
        Assert.True(f.Body.Velocity.Length() < 0.5f, "stops and hovers when released");
    }

    [Fact]
    public void After_flight_the_hero_stands_upright_again()
    {
        var f = new PlayerFixture();
        f.Seconds(0.5f);
        f.Tap(KeyCode.F);
        f.Keys.Held.Add(KeyCode.W);
        f.Seconds(1f);
        f.Keys.Held.Clear();
        // W is released first, so this second tap ends flight without movement input, and the two
        // seconds that follow cover both the fall and the righting.
        f.Tap(KeyCode.F);
        f.Seconds(2f);
        Assert.True(Vector3.Dot(f.Climb.Transform.Up, Vector3.UnitY) > 0.99f, $"up {f.Climb.Transform.Up}");
        Assert.True(f.Move.IsGrounded());
    }
}
