using System.Numerics;

namespace Platform;

/// <summary>
/// Raw input of one frame as a device (window, scripted file) reports it.
/// Pointer positions are in window pixels, origin at the top left.
/// </summary>
public sealed class InputState
{
    public const int KeyCount = 512;
    public readonly bool[] Keys = new bool[KeyCount];
    public Vector2 PointerPosition;
    public Vector2 PointerDelta;
    public float Wheel;
    /// <summary>Gamepad axes: 0 left x, 1 left y (up positive), 2 right x, 3 right y, 4 left trigger, 5 right trigger.</summary>
    public readonly float[] GamepadAxes = new float[6];
    public bool GamepadConnected;
    /// <summary>Characters typed this frame (input fields).</summary>
    public readonly List<char> Typed = new();
    public int ScreenWidth = 1280, ScreenHeight = 720;
    public bool Focused = true;
    /// <summary>On-screen button presses (true) and releases (false) a device reports this frame, by button name.</summary>
    public readonly List<(string Name, bool Down)> ButtonEvents = new();
    /// <summary>Virtual axis values a device sets this frame (an on-screen stick, a script).</summary>
    public readonly List<(string Axis, float Value)> AxisEvents = new();
    /// <summary>A device (an input script) asks the engine to quit after this frame.</summary>
    public bool QuitRequested;

    /// <summary>Clears what only lasts one frame: typed text, pointer motion, wheel, button and axis events.</summary>
    public void ClearFrameEvents()
    {
        Typed.Clear(); PointerDelta = default; Wheel = 0;
        ButtonEvents.Clear(); AxisEvents.Clear(); QuitRequested = false;
    }

    public void CopyFrom(InputState o)
    {
        Array.Copy(o.Keys, Keys, KeyCount);
        PointerPosition = o.PointerPosition; PointerDelta = o.PointerDelta; Wheel = o.Wheel;
        Array.Copy(o.GamepadAxes, GamepadAxes, GamepadAxes.Length);
        GamepadConnected = o.GamepadConnected;
        Typed.Clear(); Typed.AddRange(o.Typed);
        ScreenWidth = o.ScreenWidth; ScreenHeight = o.ScreenHeight; Focused = o.Focused;
    }
}

/// <summary>Fills the frame's raw input (the window back end, a scripted input file, or nothing).</summary>
public interface IInputDevice
{
    void Poll(int frame, InputState into);
}
