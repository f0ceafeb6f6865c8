/*
 * Plays the walking rig through held and tapped keys and compares where it ends up, how fast it
 * moves and what the animator shows. Each run starts from a fresh PlayerFixture and gives it time
 * to settle before any input, so the start position and the ground state are steady. Keys in Held
 * stay down until cleared, while Tap is used for single presses such as a jump. The last test also
 * covers the fight rig, which it picks through the fixture's fightActive argument.
 */
using System.Numerics;
using Platform;

// Walking, running, sprinting, jumping and the ground test of the climb/run rig.
public class PlayerMovementTests
{
    /// <summary>
    /// Sprint wins over run: the last two rows expect the same 2 and 11 whether or not LeftShift is
    /// held as well.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0.15f, 2.2f)]
    [InlineData(true, false, 1f, 6.5f)]
    [InlineData(true, true, 2f, 11f)]
    [InlineData(false, true, 2f, 11f)]
    public void Forward_input_moves_along_the_camera_forward_at_the_speed_of_the_gait(bool run, bool sprint, float animSpeed, float worldSpeed)
    {
        var f = new PlayerFixture();
        f.Seconds(0.5f);
        var start = f.Climb.Transform.Position;
        f.Keys.Held.Add(KeyCode.W);
        if (run) f.Keys.Held.Add(KeyCode.LeftShift);
        if (sprint) f.Keys.Held.Add(KeyCode.LeftControl);
        f.Seconds(2f);
        var moved = f.Climb.Transform.Position - start;
        // The height component is dropped on both vectors, so the camera's pitch does not count
        // against the direction check.
        var camForward = f.Flat(f.Rigs.Camera.Transform.Forward);
        Assert.True(Vector3.Dot(Vector3.Normalize(f.Flat(moved)), Vector3.Normalize(camForward)) > 0.99f, $"moved {moved}, camera forward {camForward}");
        Assert.InRange(f.Flat(f.Body.Velocity).Length(), worldSpeed * 0.95f, worldSpeed * 1.05f);
        // The band is lopsided, 5% below but only 2% above: for sprint, 1.9 to 2.04.
        Assert.InRange(f.Anim.GetFloat("Speed"), animSpeed * 0.95f, animSpeed * 1.02f);
    }

    [Fact]
    public void Strafing_right_turns_the_hero_to_the_cameras_right_and_it_stops_when_released()
    {
        var f = new PlayerFixture();
        f.Seconds(0.5f);
        f.Keys.Held.Add(KeyCode.D);
        f.Seconds(1f);
        var right = Vector3.Normalize(f.Flat(f.Rigs.Camera.Transform.Right));
        Assert.True(Vector3.Dot(f.Climb.Transform.Forward, right) > 0.95f, $"facing {f.Climb.Transform.Forward}, camera right {right}");
        f.Keys.Held.Clear();
        f.Seconds(1f);
        Assert.True(f.Flat(f.Body.Velocity).Length() < 0.05f);
        Assert.True(f.Anim.GetFloat("Speed") < 0.01f);
    }

    [Fact]
    public void Jump_on_the_ground_lifts_the_hero_about_two_metres_and_writes_the_debug_line()
    {
        var f = new PlayerFixture();
        f.Seconds(0.5f);
        f.Tap(KeyCode.Space);
        float top = 0;
        // Frames are stepped one at a time to catch the peak, which a single longer run would skip
        // past. The 90 frames also have to cover the landing, since the checks below expect the
        // hero back on the floor.
        for (int i = 0; i < 90; i++) { f.Frames(1); top = MathF.Max(top, f.Climb.Transform.Position.Y); }
        Assert.InRange(top, 1.6f, 2.6f);
        Assert.True(f.Log.Contains(" Set jump vertical impulse when moving."));
        Assert.InRange(f.Climb.Transform.Position.Y, -0.05f, 0.05f);
        Assert.False(f.Anim.GetBool("Jump"));
    }

    [Theory]
    // an armed jump fires on the first grounded physics step...
    [InlineData(false, true)]
    // ...unless the rig is falling with the jump animation already set: that clears the request
    [InlineData(true, false)]
    public void A_jump_pressed_in_the_air_fires_on_landing_unless_falling_with_the_jump_animation_set(bool jumpAnimationSet, bool fires)
    {
        var f = new PlayerFixture();
        f.Seconds(0.5f);
        f.Body.Position = new Vector3(0, 4f, 0);
        f.Frames(12); // falling, well above the ground
        Assert.True(f.Body.Velocity.Y < 0f);
        // Set by hand while the rig is falling, before the key press, to create the one
        // combination in which the request is dropped instead of kept.
        if (jumpAnimationSet) f.Anim.SetBool("Jump", true);
        f.Tap(KeyCode.Space);
        Assert.True(f.Climb.Transform.Position.Y > 1.5f, "still in the air");
        // The press must only arm the jump here; an impulse in mid-air would already have written
        // the line.
        Assert.False(f.Log.Contains(" Set jump vertical impulse when moving."));
        bool rose = false;
        // The loop stops at the first sign of the jump. When none comes, it runs through its 120
        // frames and leaves rose false, which is what the second row expects.
        for (int i = 0; i < 120; i++)
        {
            f.Frames(1);
            if (f.Log.Contains(" Set jump vertical impulse when moving."))
            {
                // the jump fired on the step the ground test first passed, not later
                Assert.True(f.Climb.Transform.Position.Y < 0.7f, $"fired at {f.Climb.Transform.Position.Y}");
                // A few frames later the body must still be moving up, which shows that the
                // impulse reached the physics and not just the log.
                f.Frames(3);
                rose = f.Body.Velocity.Y > 2f;
                break;
            }
        }
        Assert.Equal(fires, rose);
        Assert.Equal(fires, f.Log.Contains(" Set jump vertical impulse when moving."));
    }

    [Theory]
    [InlineData(8, true)]   // "Environment"
    [InlineData(0, false)]  // "Default"
    [InlineData(12, false)] // "Props"
    public void The_ground_test_sees_only_the_environment_layer(int floorLayer, bool grounded)
    {
        // Only the floor's layer changes between the rows. The collider still carries the hero on
        // each of them, so a difference in IsGrounded comes from the layer filter and not from a
        // fall.
        var f = new PlayerFixture(floorLayer: floorLayer);
        f.Seconds(0.5f);
        Assert.InRange(f.Climb.Transform.Position.Y, -0.05f, 0.05f); // standing on the floor either way
        Assert.Equal(grounded, f.Move.IsGrounded());
        Assert.Equal(grounded, f.Anim.GetBool("Grounded"));
    }

    [Fact]
    public void Same_input_gives_the_same_motion()
    {
        // Builds its own fixture per call, so nothing carries over between the two runs. The
        // positions are compared without a tolerance, which means that any use of wall-clock time
        // or unseeded randomness in the motion can break this test.
        Vector3 Run()
        {
            var f = new PlayerFixture();
            f.Seconds(0.3f);
            f.Keys.Held.Add(KeyCode.W); f.Keys.Held.Add(KeyCode.LeftShift);
            f.Seconds(1f);
            f.Keys.Held.Add(KeyCode.A);
            f.Tap(KeyCode.Space);
            f.Seconds(1f);
            return f.Climb.Transform.Position;
        }
        Assert.Equal(Run(), Run());
    }

    /// <summary>
    /// Nobody stands on a fighter: dropped onto an enemy's capsule, upright or lying, either rig slides off and ends up
    /// on the floor beside it, even with nothing pressed or while walking straight into it.
    /// </summary>
    [Theory]
    [InlineData(1, false, false)]
    [InlineData(1, true, false)]
    [InlineData(2, false, false)]
    [InlineData(1, false, true)]
    [InlineData(2, true, true)]
    public void The_hero_slides_off_an_enemys_capsule(int direction, bool walkingIn, bool fightRig)
    {
        var f = new PlayerFixture(fightActive: fightRig);
        var rig = fightRig ? f.Fight : f.Climb;
        var enemy = new GameObject(f.Engine, "Enemy") { Layer = f.Engine.Layers.NameToLayer("Enemy"), Tag = "Enemy" };
        enemy.Transform.Position = new Vector3(0, 0, 6);
        var cap = enemy.AddComponent<CapsuleCollider>();
        cap.Radius = 0.35f; cap.Height = 1.8f; cap.Direction = direction;
        // Rests the capsule on the floor: upright its centre is half the height up (1.8 / 2 =
        // 0.9), lying it is one radius up (0.35).
        cap.Center = direction == 1 ? new Vector3(0, 0.9f, 0) : new Vector3(0, 0.35f, 0);
        // Kinematic, so the hero cannot push the enemy away and must itself move.
        enemy.AddComponent<Rigidbody>().IsKinematic = true;
        f.Seconds(0.3f);
        // Highest point of the capsule: its full height when upright, twice the radius (2 * 0.35 =
        // 0.7) when lying.
        float top = direction == 1 ? 1.8f : 0.7f;
        // Starts 5 cm above the top and slightly off centre, 0.05 in X and 0.1 in Z.
        rig.Transform.Position = new Vector3(0.05f, top + 0.05f, 6.1f);
        rig.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
        if (walkingIn) f.Keys.Held.Add(KeyCode.W);
        f.Seconds(3f);
        var p = rig.Transform.Position;
        // A capsule lying along Z is cleared sideways, so only X counts there; upright, the
        // horizontal distance in any direction does. The 0.5 asked for below is more than the 0.35
        // radius.
        float across = direction == 1 ? f.Flat(p - enemy.Transform.Position).Length() : MathF.Abs(p.X);
        Assert.True(p.Y < 0.2f, $"the hero is still up at {p}");
        Assert.True(across > 0.5f, $"the hero stands in the enemy at {p}");
    }
}
