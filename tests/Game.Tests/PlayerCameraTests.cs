/*
 * Checks the orbit camera by letting a PlayerFixture run and comparing the camera's position and
 * angle with the active rig. The hero is built at the origin facing +Z, so "behind" means a
 * smaller Z. Each test first runs some frames to let the camera settle before it measures.
 */
using System.Numerics;
using Platform;

// The orbit camera: behind the hero, mouse look only with the button held, never inside a wall.
public class PlayerCameraTests
{
    [Fact]
    public void The_camera_sits_behind_and_above_the_hero_looking_forward()
    {
        var f = new PlayerFixture();
        f.Seconds(0.5f);
        var cam = f.Rigs.Camera.Transform;
        var hero = f.Climb.Transform.Position;
        Assert.True(cam.Position.Z < hero.Z - 3.5f, $"camera at {cam.Position}");
        Assert.True(cam.Position.Y > hero.Y + 1.5f);
        Assert.True(Vector3.Dot(cam.Forward, Vector3.UnitZ) > 0.95f);
    }

    [Fact]
    public void A_wall_behind_the_hero_pulls_the_camera_in_front_of_it()
    {
        var f = new PlayerFixture();
        var wall = new GameObject(f.Engine, "Wall") { Layer = 8 };
        wall.Transform.Position = new Vector3(0, 2, -2.5f);
        // The wall is 1 m thick around z = -2.5, so its faces lie at -3 and -2, between the hero
        // and the camera's usual place beyond z = -3.5.
        wall.AddComponent<BoxCollider>().Size = new Vector3(10, 6, 1);
        f.Seconds(0.5f);
        var cam = f.Rigs.Camera.Transform.Position;
        Assert.True(cam.Z > -2f + 0.1f, $"camera at {cam} must stay in front of the wall face at z = -2");
        Assert.True(cam.Z < -0.2f, "but still behind the hero");
        wall.SetActive(false);
        f.Seconds(1.5f);
        Assert.True(f.Rigs.Camera.Transform.Position.Z < -3.5f, "eases back out when the way is clear");
    }

    sealed class Mouse : IInputDevice
    {
        public Vector2 Delta; public bool Right;
        /// <summary>
        /// The delta is written again at each poll, so ten frames at 40 add up to 400 units of
        /// motion.
        /// </summary>
        public void Poll(int frame, InputState into) { into.PointerDelta = Delta; into.Keys[(int)KeyCode.Mouse1] = Right; }
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Mouse_motion_orbits_only_while_the_right_button_is_held(bool held, bool turns)
    {
        var f = new PlayerFixture();
        var mouse = new Mouse { Right = held };
        f.Engine.Input.AddDevice(mouse);
        f.Seconds(0.2f);
        float before = f.Rigs.Camera.AngleH;
        mouse.Delta = new Vector2(40, 0);
        f.Frames(10);
        Assert.Equal(turns, MathF.Abs(f.Rigs.Camera.AngleH - before) > 10f);
    }

    [Fact]
    public void The_camera_follows_whichever_rig_is_active()
    {
        var f = new PlayerFixture();
        f.Seconds(0.2f);
        Assert.Same(f.Climb.Transform, f.Rigs.Camera.Followed);
        // Placing the second rig 30 m away makes the switch visible: a camera still following the
        // climb rig would stay near x = 0.
        f.Fight.Transform.Position = new Vector3(30, 0, 0);
        f.Climb.SetActive(false);
        f.Fight.SetActive(true);
        f.Seconds(0.2f);
        Assert.Same(f.Fight.Transform, f.Rigs.Camera.Followed);
        Assert.InRange(f.Rigs.Camera.Transform.Position.X, 29f, 32f);
    }
}
