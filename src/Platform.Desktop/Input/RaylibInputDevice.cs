/*
 * Turns the state Raylib reports for its window into edits on a shared InputState. Poll does one
 * pass per call: keys, mouse buttons, pointer, wheel, typed text, then PollGamepad, and last the
 * window size and focus. The last* fields remember what Raylib reported at the previous poll, not
 * what InputState holds, and comparing against them turns levels into transitions. PointerDelta,
 * Wheel and Typed are added to and not reset here, so they build up across polls unless the caller
 * clears them.
 */
using System.Numerics;
using Platform;
using Raylib_cs;

namespace Platform.Desktop;

/// <summary>
/// Fills the frame's <see cref="InputState"/> from the Raylib window: keyboard (mapped to our
/// <see cref="KeyCode"/> values), mouse buttons, pointer, wheel, typed characters, gamepad 0, window size
/// and focus. Install it once the window exists: <c>engine.Input.AddDevice(new RaylibInputDevice())</c>.
///
/// Keys, buttons and the pointer are written only when Raylib's own state changes, so an input script
/// (<see cref="ScriptedInputDevice"/>) can hold keys and move the pointer in a window run without the
/// idle real keyboard undoing it every frame. No allocations per frame.
/// </summary>
public sealed class RaylibInputDevice : IInputDevice
{
    // (raylib key, our key code)
    static readonly (int Raylib, int Ours)[] keyMap = BuildKeyMap();
    // (raylib gamepad button, our JoystickButtonN)
    static readonly (GamepadButton Raylib, KeyCode Ours)[] padMap =
    [
        (GamepadButton.RightFaceDown, KeyCode.JoystickButton0), (GamepadButton.RightFaceRight, KeyCode.JoystickButton1),
        (GamepadButton.RightFaceLeft, KeyCode.JoystickButton2), (GamepadButton.RightFaceUp, KeyCode.JoystickButton3),
        (GamepadButton.LeftTrigger1, KeyCode.JoystickButton4), (GamepadButton.RightTrigger1, KeyCode.JoystickButton5),
        (GamepadButton.MiddleLeft, KeyCode.JoystickButton6), (GamepadButton.MiddleRight, KeyCode.JoystickButton7),
        (GamepadButton.LeftThumb, KeyCode.JoystickButton8), (GamepadButton.RightThumb, KeyCode.JoystickButton9),
        (GamepadButton.LeftTrigger2, KeyCode.JoystickButton10), (GamepadButton.RightTrigger2, KeyCode.JoystickButton11),
    ];

    /// <summary>
    /// Slot i belongs to keyMap[i], as lastPad's slots do to padMap. All start false, so a key
    /// already held at the first poll is written as a press.
    /// </summary>
    readonly bool[] lastKeys = new bool[keyMap.Length];
    readonly bool[] lastMouse = new bool[5];
    readonly bool[] lastPad = new bool[padMap.Length];
    /// <summary>
    /// NaN equals nothing, so the first poll always takes the pointer branch and writes a position;
    /// the IsFinite test there then skips the delta, which has no earlier point to start from.
    /// </summary>
    Vector2 lastPointer = new(float.NaN);
    bool lastPadConnected;

    public void Poll(int frame, InputState into)
    {
        // Leaves the remembered state and the InputState untouched, so held keys stay held until a
        // later poll sees them change.
        if (!Raylib.IsWindowReady()) return;

        for (int i = 0; i < keyMap.Length; i++)
        {
            bool down = Raylib.IsKeyDown((KeyboardKey)keyMap[i].Raylib);
            if (down != lastKeys[i]) { lastKeys[i] = down; into.Keys[keyMap[i].Ours] = down; }
        }
        for (int b = 0; b < lastMouse.Length; b++)
        {
            // Button b lands on Mouse0 + b, which needs the five mouse codes to be consecutive.
            bool down = Raylib.IsMouseButtonDown((MouseButton)b);
            if (down != lastMouse[b]) { lastMouse[b] = down; into.Keys[(int)KeyCode.Mouse0 + b] = down; }
        }

        var p = Raylib.GetMousePosition();
        if (p != lastPointer)
        {
            // Measured from the position in InputState, not from lastPointer, so it stays right
            // when another device moved the pointer: with X last seen at 100, scripted to 300 and
            // now 110, the delta is -190.
            if (float.IsFinite(lastPointer.X)) into.PointerDelta += p - into.PointerPosition;
            into.PointerPosition = p;
            lastPointer = p;
        }
        into.Wheel += Raylib.GetMouseWheelMove();

        // Raylib queues typed code points and returns 0 once the queue is empty, so the loop keeps
        // several characters typed within one frame.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            // Code points above 0xFFFF need two UTF-16 units: 0x1F600 less 0x10000 is 0xF600,
            // giving 0xD83D then 0xDE00.
            if (c < 0x10000) into.Typed.Add((char)c);
            else { c -= 0x10000; into.Typed.Add((char)(0xD800 + (c >> 10))); into.Typed.Add((char)(0xDC00 + (c & 0x3FF))); }
        }

        PollGamepad(into);

        into.ScreenWidth = Raylib.GetScreenWidth();
        into.ScreenHeight = Raylib.GetScreenHeight();
        into.Focused = Raylib.IsWindowFocused();
    }

    /// <summary>
    /// Buttons are written on change, but the axes are overwritten on every poll while the pad is
    /// connected.
    /// </summary>
    void PollGamepad(InputState into)
    {
        bool connected = Raylib.IsGamepadAvailable(0);
        if (!connected)
        {
            // Runs once, on the poll that finds the pad gone; after that the gamepad fields are
            // left alone for other devices.
            if (lastPadConnected)
            {
                // let go of everything the pad held
                for (int i = 0; i < padMap.Length; i++) if (lastPad[i]) { lastPad[i] = false; into.Keys[(int)padMap[i].Ours] = false; }
                Array.Clear(into.GamepadAxes);
                into.GamepadConnected = false;
                lastPadConnected = false;
            }
            return;
        }
        lastPadConnected = true;
        into.GamepadConnected = true;
        var a = into.GamepadAxes;
        a[0] = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX);
        a[1] = -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY);    // ours: up positive
        a[2] = Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX);
        a[3] = -Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY);
        // Rest -1 gives 0, halfway 0 gives 0.5, fully pressed 1 gives 1.
        a[4] = (Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger) + 1f) * 0.5f;   // -1..1 → 0..1
        a[5] = (Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) + 1f) * 0.5f;
        // the d-pad steers like the left stick when the stick is idle
        float dx = (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceRight) ? 1f : 0f) - (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceLeft) ? 1f : 0f);
        // Up is positive, matching the negated stick axis; opposite directions held together
        // cancel to 0.
        float dy = (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceUp) ? 1f : 0f) - (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceDown) ? 1f : 0f);
        // dx is 0 or ±1, so a pressed direction replaces any deflection short of full (-0.4 with
        // right held becomes 1), while 0 never replaces anything.
        if (MathF.Abs(a[0]) < MathF.Abs(dx)) a[0] = dx;
        if (MathF.Abs(a[1]) < MathF.Abs(dy)) a[1] = dy;
        for (int i = 0; i < padMap.Length; i++)
        {
            bool down = Raylib.IsGamepadButtonDown(0, padMap[i].Raylib);
            if (down != lastPad[i]) { lastPad[i] = down; into.Keys[(int)padMap[i].Ours] = down; }
        }
    }

    /// <summary>
    /// The first number of each pair is a Raylib key value, which Poll casts to KeyboardKey. Keys
    /// missing from the table are ignored.
    /// </summary>
    static (int, int)[] BuildKeyMap()
    {
        var m = new List<(int, int)>
        {
            (32, (int)KeyCode.Space), (39, (int)KeyCode.Quote), (44, (int)KeyCode.Comma), (45, (int)KeyCode.Minus),
            (46, (int)KeyCode.Period), (47, (int)KeyCode.Slash), (59, (int)KeyCode.Semicolon), (61, (int)KeyCode.Equals),
            (91, (int)KeyCode.LeftBracket), (92, (int)KeyCode.Backslash), (93, (int)KeyCode.RightBracket), (96, (int)KeyCode.BackQuote),
            (256, (int)KeyCode.Escape), (257, (int)KeyCode.Return), (258, (int)KeyCode.Tab), (259, (int)KeyCode.Backspace),
            (260, (int)KeyCode.Insert), (261, (int)KeyCode.Delete), (262, (int)KeyCode.RightArrow), (263, (int)KeyCode.LeftArrow),
            (264, (int)KeyCode.DownArrow), (265, (int)KeyCode.UpArrow), (266, (int)KeyCode.PageUp), (267, (int)KeyCode.PageDown),
            (268, (int)KeyCode.Home), (269, (int)KeyCode.End), (284, (int)KeyCode.Pause),
            (330, (int)KeyCode.KeypadPeriod), (331, (int)KeyCode.KeypadDivide), (332, (int)KeyCode.KeypadMultiply),
            (333, (int)KeyCode.KeypadMinus), (334, (int)KeyCode.KeypadPlus), (335, (int)KeyCode.KeypadEnter),
            (340, (int)KeyCode.LeftShift), (341, (int)KeyCode.LeftControl), (342, (int)KeyCode.LeftAlt),
            (344, (int)KeyCode.RightShift), (345, (int)KeyCode.RightControl), (346, (int)KeyCode.RightAlt),
        };
        // Relies on both enums numbering digits consecutively: i = 3 pairs 51 with Alpha0 + 3 and
        // 323 with Keypad0 + 3.
        for (int i = 0; i < 10; i++) { m.Add((48 + i, (int)KeyCode.Alpha0 + i)); m.Add((320 + i, (int)KeyCode.Keypad0 + i)); }
        for (int i = 0; i < 26; i++) m.Add((65 + i, (int)KeyCode.A + i));   // raylib letters are upper-case ASCII
        for (int i = 0; i < 12; i++) m.Add((290 + i, (int)KeyCode.F1 + i));
        return m.ToArray();
    }
}
