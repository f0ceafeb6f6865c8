/*
 * Drives a scripted pointer across a box in front of the tagged main camera and checks which mouse
 * callbacks reach the component on that box. The fake device copies its fields into the input
 * state whenever it is polled, so each field change must come before the frame meant to see it.
 */
using System.Numerics;
using Platform;

namespace PhysicsTests;

public class MouseTests
{
    sealed class Pointer : IInputDevice
    {
        public Vector2 Position; public bool Down;
        public void Poll(int frame, InputState into) { into.PointerPosition = Position; into.Keys[(int)KeyCode.Mouse0] = Down; }
    }

    sealed class Hover : Component, IMouseHandler
    {
        public readonly List<string> Calls = new();
        public void OnMouseEnter() => Calls.Add("enter");
        public void OnMouseExit() => Calls.Add("exit");
        public void OnMouseDown() => Calls.Add("down");
        public void OnMouseUp() => Calls.Add("up");
        public void OnMouseUpAsButton() => Calls.Add("click");
        /// <summary>
        /// Folds consecutive repeats only, so an "over" that follows another callback is recorded
        /// again.
        /// </summary>
        public void OnMouseOver() { if (Calls.Count == 0 || Calls[^1] != "over") Calls.Add("over"); }
    }

    [Fact]
    public void The_main_cameras_pointer_ray_drives_enter_over_down_up_and_exit()
    {
        var e = TestWorld.NewEngine();
        var cam = new GameObject(e, "camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();
        var box = TestWorld.Box(e, Vector3.Zero, Vector3.One, name: "button");
        var hover = box.AddComponent<Hover>();
        var pointer = new Pointer { Position = new Vector2(10, 10) };
        e.Input.AddDevice(pointer);
        e.Frame(0.02f);
        Assert.Empty(hover.Calls);
        pointer.Position = new Vector2(640, 360); // centre of the 1280 x 720 view
        e.Frame(0.02f);
        pointer.Down = true; e.Frame(0.02f);
        pointer.Down = false; e.Frame(0.02f);
        pointer.Position = new Vector2(10, 10); e.Frame(0.02f);
        // The second "over" belongs to the release frame: hovering is reported ahead of the button
        // callbacks, so the press frame's "over" folds into the first one and none follows
        // "click".
        Assert.Equal(new[] { "enter", "over", "down", "over", "up", "click", "exit" }, hover.Calls); // repeated "over" calls are folded return l; }));
    }
}
