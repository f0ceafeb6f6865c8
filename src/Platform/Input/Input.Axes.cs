namespace Platform;

/// <summary>
/// A named input axis. Keys give a digital value (−1, 0 or 1) that <see cref="Input.GetAxis"/> smooths:
/// the value moves toward the pressed direction at <see cref="Sensitivity"/> units per second and back
/// toward 0 at <see cref="Gravity"/> units per second; with <see cref="Snap"/> a reversal jumps to 0 first.
/// Analog sources (a gamepad stick, mouse motion, a virtual axis set by an on-screen stick) are not
/// smoothed. The axis reports the source with the largest magnitude.
/// </summary>
public sealed class InputAxis
{
    public string Name { get; }
    public KeyCode Positive = KeyCode.None, Negative = KeyCode.None;
    public KeyCode AltPositive = KeyCode.None, AltNegative = KeyCode.None;
    /// <summary>Gamepad axis index (see <see cref="InputState.GamepadAxes"/>), or −1 for none.</summary>
    public int GamepadAxis = -1;
    /// <summary>Scale of the gamepad axis (look axes turn a full deflection into this many units per frame).</summary>
    public float GamepadScale = 1f;
    /// <summary>Gamepad values below this magnitude read as 0.</summary>
    public float DeadZone = 0.19f;
    /// <summary>Mouse motion source: 0 none, 1 horizontal, 2 vertical (up positive).</summary>
    public int MouseMotion;
    /// <summary>The mouse wheel feeds this axis.</summary>
    public bool Wheel;
    /// <summary>Units per pixel of mouse motion.</summary>
    public float MouseSensitivity = 0.1f;
    public float Gravity = 3f, Sensitivity = 3f;
    public bool Snap = true, Invert;

    // state, updated once per frame by the facade
    internal float keyValue, raw, value, virtualValue;
    internal bool hasVirtual;

    public InputAxis(string name) => Name = name;
}

public sealed partial class Input
{
    readonly Dictionary<string, InputAxis> axes = new(StringComparer.Ordinal);
    readonly List<InputAxis> axisList = new();
    readonly HashSet<string> reportedUnknown = new(StringComparer.Ordinal);

    void InitAxes()
    {
        DefineAxis(new InputAxis("Horizontal")
        {
            Positive = KeyCode.D, Negative = KeyCode.A, AltPositive = KeyCode.RightArrow, AltNegative = KeyCode.LeftArrow,
            GamepadAxis = 0,
        });
        DefineAxis(new InputAxis("Vertical")
        {
            Positive = KeyCode.W, Negative = KeyCode.S, AltPositive = KeyCode.UpArrow, AltNegative = KeyCode.DownArrow,
            GamepadAxis = 1,
        });
        DefineAxis(new InputAxis("Mouse X") { MouseMotion = 1, GamepadAxis = 2, GamepadScale = 1f, DeadZone = 0.15f });
        DefineAxis(new InputAxis("Mouse Y") { MouseMotion = 2, GamepadAxis = 3, GamepadScale = 1f, DeadZone = 0.15f });
        DefineAxis(new InputAxis("Mouse ScrollWheel") { Wheel = true });
    }

    /// <summary>Adds or replaces an axis definition (by name).</summary>
    public InputAxis DefineAxis(InputAxis axis)
    {
        if (axes.TryGetValue(axis.Name, out var old)) axisList.Remove(old);
        axes[axis.Name] = axis;
        axisList.Add(axis);
        return axis;
    }

    /// <summary>The definition of a named axis, or null.</summary>
    public InputAxis? FindAxis(string name) => axes.GetValueOrDefault(name);

    /// <summary>The smoothed value of an axis in [−1, 1] (mouse axes: units of motion this frame). Unknown names read 0 and log an error once.</summary>
    public float GetAxis(string name) => Lookup(name)?.value ?? 0f;

    /// <summary>The unsmoothed value: −1, 0 or 1 from keys, or the analog value of a stick, the mouse or a virtual axis.</summary>
    public float GetAxisRaw(string name) => Lookup(name)?.raw ?? 0f;

    /// <summary>
    /// Sets a virtual axis (an on-screen stick or a script): the value stays until set again or cleared.
    /// It is clamped to [−1, 1] and counts from the next frame's sample on, like any device.
    /// </summary>
    public void SetVirtualAxis(string name, float value)
    {
        var a = Lookup(name);
        if (a == null) return;
        if (!float.IsFinite(value)) value = 0f;
        a.virtualValue = Math.Clamp(value, -1f, 1f);
        a.hasVirtual = true;
    }

    /// <summary>Stops a virtual axis from contributing.</summary>
    public void ClearVirtualAxis(string name)
    {
        if (axes.TryGetValue(name, out var a)) { a.hasVirtual = false; a.virtualValue = 0f; }
    }

    InputAxis? Lookup(string name)
    {
        if (axes.TryGetValue(name, out var a)) return a;
        if (reportedUnknown.Add(name)) engine.Log.Write(LogLevel.Error, $"input axis \"{name}\" is not defined");
        return null;
    }

    void UpdateAxes(float dt)
    {
        if (!float.IsFinite(dt) || dt < 0) dt = 0;
        var s = current;
        for (int i = 0; i < axisList.Count; i++)
        {
            var a = axisList[i];
            float target = 0f;
            if (Held(a.Positive) || Held(a.AltPositive)) target += 1f;
            if (Held(a.Negative) || Held(a.AltNegative)) target -= 1f;

            // keys: smoothed toward the target
            float k = a.keyValue;
            if (target != 0f)
            {
                if (a.Snap && k != 0f && MathF.Sign(k) != MathF.Sign(target)) k = 0f;
                k = MathUtil.MoveTowards(k, target, a.Sensitivity * dt);
            }
            else k = MathUtil.MoveTowards(k, 0f, a.Gravity * dt);
            a.keyValue = k;

            // analog sources: the strongest wins
            float analog = 0f;
            if (a.GamepadAxis >= 0 && a.GamepadAxis < s.GamepadAxes.Length && s.GamepadConnected)
            {
                float g = s.GamepadAxes[a.GamepadAxis];
                if (MathF.Abs(g) < a.DeadZone || !float.IsFinite(g)) g = 0f;
                analog = Stronger(analog, g * a.GamepadScale);
            }
            if (a.MouseMotion == 1) analog = Stronger(analog, s.PointerDelta.X * a.MouseSensitivity);
            else if (a.MouseMotion == 2) analog = Stronger(analog, -s.PointerDelta.Y * a.MouseSensitivity);
            if (a.Wheel) analog = Stronger(analog, s.Wheel);
            if (a.hasVirtual) analog = Stronger(analog, a.virtualValue);

            float sign = a.Invert ? -1f : 1f;
            a.raw = sign * Stronger(target, analog);
            a.value = sign * Stronger(k, analog);
        }
    }

    bool Held(KeyCode k) => k != KeyCode.None && current.Keys[Idx(k)];
    static float Stronger(float a, float b) => MathF.Abs(b) > MathF.Abs(a) ? b : a;
}
