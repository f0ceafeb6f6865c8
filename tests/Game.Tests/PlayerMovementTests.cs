using System.Numerics;
using Platform;

public class PlayerMovementTests
{
    [Fact]
    public void Walking_forward_moves_the_rig_along_the_camera_forward_at_walk_speed()
    {
        var f = new PlayerFixture();
        f.Seconds(0.5f);
        var start = f.Climb.Transform.Position;
        f.Keys.Held.Add(KeyCode.W);
        f.Seconds(2f);
        var vel = f.Body.Velocity;
        var moved = f.Climb.Transform.Position - start;
        Assert.True(moved.Z > 2f, $"moved {moved}");
        Assert.InRange(f.Flat(vel).Length(), 2.0f, 2.4f);
        Assert.InRange(f.Anim.GetFloat("Speed"), 0.13f, 0.16f);
    }
}
