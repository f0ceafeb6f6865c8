using System.Numerics;
using Platform;
using Platform.UI;

/// <summary>
/// The autopilot's finger on the screen: an input device that moves the pointer to a point and holds the
/// left button for one frame, then lets go — a click the UI's event system receives exactly like a player's
/// mouse click. <see cref="Click(RectTransform)"/> aims at the middle of an on-screen element.
/// </summary>
public sealed class AutopilotPointer : IInputDevice
{
    Vector2 position;
    int phase; // 0 idle, 1 move there (button up), 2 button down, 3 button up
    public int Clicks { get; private set; }

    public bool Busy => phase != 0;

    /// <summary>Clicks at a screen point (pixels, origin top left).</summary>
    public void Click(Vector2 screen)
    {
        if (phase != 0) return;
        position = screen;
        phase = 1;
    }

    /// <summary>Clicks the middle of an element; false when it is not on screen.</summary>
    public bool Click(RectTransform element)
    {
        var r = element.ScreenRect;
        if (!(r.Width > 0f) || !(r.Height > 0f)) return false;
        Click(new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f));
        return true;
    }

    public void Poll(int frame, InputState into)
    {
        int mouse = (int)KeyCode.Mouse0;
        switch (phase)
        {
            case 1: into.PointerPosition = position; into.Keys[mouse] = false; phase = 2; break;
            case 2: into.PointerPosition = position; into.Keys[mouse] = true; phase = 3; break;
            case 3: into.PointerPosition = position; into.Keys[mouse] = false; phase = 0; Clicks++; break;
        }
    }
}
