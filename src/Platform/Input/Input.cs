/*
 * Keeps two input snapshots and answers game queries by reading or comparing them. Sample swaps
 * the pair, carries the last frame's state forward, lets the devices overwrite it in the order
 * they were added, then AfterSample derives buttons, axes and touches from the result. Down and up
 * queries compare the two snapshots, so a second Sample within one frame would lose that frame's
 * edges.
 */
using System.Numerics;

namespace Platform;

/// <summary>
/// The input facade read by game code: keys, mouse, axes, touches and named on-screen buttons.
/// The engine samples the devices once at the start of each frame.
/// </summary>
public sealed partial class Input
{
    readonly Engine engine;
    InputState current = new(), previous = new();
    readonly List<IInputDevice> devices = new();

    internal Input(Engine engine)
    {
        this.engine = engine;
        InitAxes();
        InitButtons();
    }

    /// <summary>
    /// Live object, not a snapshot to keep: after the next Sample it is PreviousState, and the
    /// Sample after that refills it as the current state.
    /// </summary>
    public InputState State => current;
    public InputState PreviousState => previous;
    public void AddDevice(IInputDevice device) { if (!devices.Contains(device)) devices.Add(device); }
    public void RemoveDevice(IInputDevice device) => devices.Remove(device);
    public IReadOnlyList<IInputDevice> Devices => devices;

    /// <summary>Called by the engine's input system at frame start.</summary>
    public void Sample()
    {
        (previous, current) = (current, previous);
        // Devices report changes only, so held keys and the pointer position must carry over. The
        // copy also brings last frame's text, motion and wheel, which is why the clear follows it.
        current.CopyFrom(previous);
        current.ClearFrameEvents();
        for (int i = 0; i < devices.Count; i++)
        {
            // Caught per device, so one that throws does not stop the others or AfterSample.
            try { devices[i].Poll(engine.Time.FrameCount, current); }
            catch (Exception e) { engine.Log.Exception(e, $"input device {devices[i].GetType().Name}"); }
        }
        AfterSample();
    }

    partial void AfterSample();

    /// <summary>Smoothing of axes, virtual-button edges and the script's requests, after all devices reported.</summary>
    partial void AfterSample()
    {
        ApplyDeviceRequests();
        UpdateButtons();
        UpdateAxes(engine.Time.UnscaledDeltaTime);
        UpdateTouches();
    }

    void ApplyDeviceRequests()
    {
        var s = current;
        for (int i = 0; i < s.ButtonEvents.Count; i++)
        {
            var (name, down) = s.ButtonEvents[i];
            if (down) PressVirtualButton(name); else ReleaseVirtualButton(name);
        }
        for (int i = 0; i < s.AxisEvents.Count; i++) SetVirtualAxis(s.AxisEvents[i].Axis, s.AxisEvents[i].Value);
        if (s.QuitRequested) { engine.Log.Write(LogLevel.Info, "input script asked to quit"); engine.Quit(0); }
    }

    /// <summary>Characters typed this frame, in order (for input fields).</summary>
    public IReadOnlyList<char> TypedCharacters => current.Typed;
    public bool Focused => current.Focused;

    /// <summary>
    /// Codes outside 0 to 511 read slot 0 instead of throwing; 600 reads slot 0.
    /// </summary>
    static int Idx(KeyCode k) => (int)k is >= 0 and < InputState.KeyCount ? (int)k : 0;
    public bool GetKey(KeyCode k) => current.Keys[Idx(k)];
    /// <summary>
    /// Compares frame ends only: a key pressed and released within one Poll shows neither edge.
    /// </summary>
    public bool GetKeyDown(KeyCode k) => current.Keys[Idx(k)] && !previous.Keys[Idx(k)];
    public bool GetKeyUp(KeyCode k) => !current.Keys[Idx(k)] && previous.Keys[Idx(k)];
    public bool GetMouseButton(int b) => GetKey(KeyCode.Mouse0 + b);
    public bool GetMouseButtonDown(int b) => GetKeyDown(KeyCode.Mouse0 + b);
    public bool GetMouseButtonUp(int b) => GetKeyUp(KeyCode.Mouse0 + b);
    public Vector2 MousePosition => current.PointerPosition;
    public Vector2 MouseDelta => current.PointerDelta;
    public float MouseWheel => current.Wheel;
    public bool AnyKey { get { var k = current.Keys; for (int i = 1; i < k.Length; i++) if (k[i]) return true; return false; } }
    public bool AnyKeyDown { get { for (int i = 1; i < InputState.KeyCount; i++) if (current.Keys[i] && !previous.Keys[i]) return true; return false; } }
    public int ScreenWidth => current.ScreenWidth;
    public int ScreenHeight => current.ScreenHeight;
}
