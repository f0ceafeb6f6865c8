/*
 * Tests the input facade that game code reads: smoothed and raw axes, named buttons, saved
 * bindings, touches and key names. Most tests drive it with HandDevice, whose one-shot action
 * edits the shared input state during the next poll. The facade then works out presses, releases
 * and axis values by comparing frames, so tests step a frame before reading. Preferences and log
 * sinks held in memory let a test see what was saved or reported.
 */
using System.Numerics;
using Platform;

/// <summary>The input facade: axes, look axes, named buttons, rebinding and touches.</summary>
public class InputTests
{
    /// <summary>A device the test drives by hand: the action runs at every sample.</summary>
    sealed class HandDevice : IInputDevice
    {
        public Action<InputState>? Next;
        /// <summary>
        /// The action is dropped after one poll, but what it wrote stays in the state: a key set to
        /// true remains held through later frames until an action sets it to false.
        /// </summary>
        public void Poll(int frame, InputState into) { Next?.Invoke(into); Next = null; }
    }

    static (Engine, HandDevice) Make()
    {
        var e = new Engine(1);
        var d = new HandDevice();
        e.Input.AddDevice(d);
        return (e, d);
    }

    /// <summary>
    /// Replaces the pending action, with null meaning no new input. The default step of 0.1 s gives
    /// the smoothed axis values round numbers.
    /// </summary>
    static void Frame(Engine e, HandDevice d, Action<InputState>? act = null, float dt = 0.1f) { d.Next = act; e.Frame(dt); }

    [Fact]
    public void HorizontalAxisRisesAtSensitivityFallsAtGravityAndRawIsDigital()
    {
        var (e, d) = Make();
        Frame(e, d, s => s.Keys[(int)KeyCode.D] = true);
        // The axis climbs 3 units a second, so one step of 0.1 s gives 0.3.
        Assert.Equal(0.3f, e.Input.GetAxis("Horizontal"), 4);
        Assert.Equal(1f, e.Input.GetAxisRaw("Horizontal"));
        // Five more steps would reach 1.8 without the cap.
        for (int i = 0; i < 5; i++) Frame(e, d);
        Assert.Equal(1f, e.Input.GetAxis("Horizontal"));   // capped at 1
        Frame(e, d, s => s.Keys[(int)KeyCode.D] = false);
        // It falls back at the same 3 units a second, 1 - 0.3 = 0.7, while the raw value drops to
        // 0 at once.
        Assert.Equal(0.7f, e.Input.GetAxis("Horizontal"), 4);
        Assert.Equal(0f, e.Input.GetAxisRaw("Horizontal"));
        // reversal snaps through zero
        Frame(e, d, s => s.Keys[(int)KeyCode.LeftArrow] = true);
        // Without the snap, moving from 0.7 towards the left would give 0.4. Starting again from
        // zero gives -0.3.
        Assert.Equal(-0.3f, e.Input.GetAxis("Horizontal"), 4);
        Assert.Equal(-1f, e.Input.GetAxisRaw("Horizontal"));
    }

    [Theory]
    [InlineData(KeyCode.W, "Vertical", 1f)]
    [InlineData(KeyCode.S, "Vertical", -1f)]
    [InlineData(KeyCode.UpArrow, "Vertical", 1f)]
    [InlineData(KeyCode.A, "Horizontal", -1f)]
    [InlineData(KeyCode.RightArrow, "Horizontal", 1f)]
    public void KeysDriveTheirAxis(KeyCode key, string axis, float raw)
    {
        var (e, d) = Make();
        Frame(e, d, s => s.Keys[(int)key] = true);
        Assert.Equal(raw, e.Input.GetAxisRaw(axis));
    }

    [Fact]
    public void GamepadStickIsUnsmoothedWithDeadZone()
    {
        var (e, d) = Make();
        // The first axis must read 0.5 straight away, where smoothing would have given 0.3. The
        // second, at 0.1, falls inside the dead zone and reads 0.
        Frame(e, d, s => { s.GamepadConnected = true; s.GamepadAxes[0] = 0.5f; s.GamepadAxes[1] = 0.1f; });
        Assert.Equal(0.5f, e.Input.GetAxis("Horizontal"));
        Assert.Equal(0f, e.Input.GetAxis("Vertical"));
        // The stick value 0.5 is still in the state, so the axis returns to zero because of the
        // connection flag alone.
        Frame(e, d, s => s.GamepadConnected = false);
        Assert.Equal(0f, e.Input.GetAxis("Horizontal"));
    }

    [Fact]
    public void LookAxesFollowMouseMotionUpPositive()
    {
        var (e, d) = Make();
        // Motion is scaled by 0.1, and y changes sign because pointer y grows downwards: (10, -5)
        // reads as 1 and 0.5.
        Frame(e, d, s => { s.PointerDelta = new Vector2(10, -5); });
        Assert.Equal(1f, e.Input.GetAxis("Mouse X"), 4);
        Assert.Equal(0.5f, e.Input.GetAxis("Mouse Y"), 4);
        Frame(e, d);   // motion lasts one frame
        Assert.Equal(0f, e.Input.GetAxis("Mouse X"));
    }

    [Fact]
    public void VirtualAxisFromOnScreenStickCountsUntilCleared()
    {
        var (e, d) = Make();
        // The value holds over frames without being set again, and it is not smoothed: 0.6 is
        // there after the first step.
        e.Input.SetVirtualAxis("Vertical", 0.6f);
        Frame(e, d);
        Assert.Equal(0.6f, e.Input.GetAxis("Vertical"), 4);
        Assert.Equal(0.6f, e.Input.GetAxisRaw("Vertical"), 4);
        Frame(e, d);
        Assert.Equal(0.6f, e.Input.GetAxis("Vertical"), 4);
        e.Input.ClearVirtualAxis("Vertical");
        Frame(e, d);
        Assert.Equal(0f, e.Input.GetAxis("Vertical"));
    }

    [Fact]
    public void UnknownAxisReadsZeroAndLogsOnce()
    {
        var (e, d) = Make();
        // The sink has to be in place before the first read, since the second read of the same
        // name logs nothing.
        var sink = new MemorySink(); e.Log.AddSink(sink);
        Assert.Equal(0f, e.Input.GetAxis("Sideways"));
        Assert.Equal(0f, e.Input.GetAxis("Sideways"));
        Assert.Single(sink.Lines, l => l.Message.Contains("Sideways"));
    }

    /// <summary>Records the button state seen in each frame.</summary>
    static string Trace(Engine e, string button) =>
        (e.Input.GetButtonDown(button) ? "D" : "") + (e.Input.GetButton(button) ? "H" : "") + (e.Input.GetButtonUp(button) ? "U" : "") + "|";

    [Theory]
    [InlineData("Jump", KeyCode.Space)]
    [InlineData("Run", KeyCode.LeftShift)]
    [InlineData("Fly", KeyCode.F)]
    [InlineData("Punch", KeyCode.J)]
    [InlineData("Kick", KeyCode.K)]
    [InlineData("Pause", KeyCode.Escape)]
    [InlineData("Jump", KeyCode.JoystickButton0)]
    public void ButtonByKeyIsPressedExactlyOneFrame(string button, KeyCode key)
    {
        var (e, d) = Make();
        string t = "";
        Frame(e, d, s => s.Keys[(int)key] = true); t += Trace(e, button);
        Frame(e, d); t += Trace(e, button);
        Frame(e, d, s => s.Keys[(int)key] = false); t += Trace(e, button);
        Frame(e, d); t += Trace(e, button);
        // One part per frame: down and held, held, up, then nothing. Down and up each appear in a
        // single frame, and up no longer counts as held.
        Assert.Equal("DH|H|U||", t);
    }

    [Fact]
    public void OnScreenPressAndReleaseInOneFrameStillGivesOnePress()
    {
        var (e, d) = Make();
        Frame(e, d);
        // Press and release both happen between two samples. The press must still be seen for one
        // frame and the release moves to the next, giving "DH|U||"; otherwise a quick tap would be
        // lost.
        e.Input.PressVirtualButton("Jump");
        e.Input.ReleaseVirtualButton("Jump");
        string t = "";
        for (int i = 0; i < 3; i++) { Frame(e, d); t += Trace(e, "Jump"); }
        Assert.Equal("DH|U||", t);
    }

    [Fact]
    public void OnScreenHoldAndKeyTogetherReleaseOnlyWhenBothLetGo()
    {
        var (e, d) = Make();
        e.Input.PressVirtualButton("Run");
        string t = "";
        Frame(e, d, s => s.Keys[(int)KeyCode.LeftShift] = true); t += Trace(e, "Run");
        // The key still holds the button, so letting go of the on-screen control must not produce
        // an up. That comes one frame later, when the key is released too.
        e.Input.ReleaseVirtualButton("Run");
        e.Input.ReleaseVirtualButton("Run");   // an extra release is ignored
        Frame(e, d); t += Trace(e, "Run");
        Frame(e, d, s => s.Keys[(int)KeyCode.LeftShift] = false); t += Trace(e, "Run");
        Assert.Equal("DH|H|U|", t);
    }

    [Fact]
    public void RebindingIsSavedAndRestoredByANewEngine()
    {
        // One preferences object is shared by both engines, taking the place of storage that
        // outlives a run.
        var prefs = new MemoryPreferences();
        var (e, d) = Make();
        // Prefs must be set before rebinding, because SetButtonBindings writes the new keys there
        // at once.
        e.Prefs = prefs;
        e.Input.SetButtonBindings("Jump", KeyCode.E, KeyCode.JoystickButton3);
        Assert.Equal("E JoystickButton3", prefs.GetString(Input.BindingPrefsPrefix + "Jump"));

        var e2 = new Engine(2) { Prefs = prefs };
        var d2 = new HandDevice(); e2.Input.AddDevice(d2);
        // Space is a default key for Jump. It must do nothing here, as saved bindings replace the
        // defaults instead of adding to them.
        Frame(e2, d2, s => s.Keys[(int)KeyCode.Space] = true);
        Assert.False(e2.Input.GetButton("Jump"));
        Frame(e2, d2, s => s.Keys[(int)KeyCode.E] = true);
        Assert.True(e2.Input.GetButtonDown("Jump"));
        Assert.Equal(new[] { KeyCode.E, KeyCode.JoystickButton3 }, e2.Input.FindButton("Jump")!.Bindings);

        // Reset also removes the saved entry; if it stayed, a later engine would load the old
        // binding again.
        e2.Input.ResetButtonBindings();
        Assert.False(prefs.HasKey(Input.BindingPrefsPrefix + "Jump"));
        Assert.Equal(new[] { KeyCode.Space, KeyCode.JoystickButton0 }, e2.Input.FindButton("Jump")!.Bindings);
    }

    [Fact]
    public void CorruptSavedBindingFallsBackToDefaultsWithAWarning()
    {
        var prefs = new MemoryPreferences();
        // The first name is valid and the second is not. The whole entry is refused, so Kick gets
        // both default keys back rather than K alone.
        prefs.SetString(Input.BindingPrefsPrefix + "Kick", "K Banana");
        var e = new Engine(3) { Prefs = prefs };
        var sink = new MemorySink(); e.Log.AddSink(sink);
        e.Frame(0.02f);
        Assert.Equal(new[] { KeyCode.K, KeyCode.JoystickButton1 }, e.Input.FindButton("Kick")!.Bindings);
        Assert.True(sink.Contains("Banana"));
    }

    [Fact]
    public void LeftMouseButtonIsTouchZeroWithPhases()
    {
        var (e, d) = Make();
        var phases = new List<TouchPhase>();
        Frame(e, d, s => { s.PointerPosition = new Vector2(10, 10); s.Keys[(int)KeyCode.Mouse0] = true; });
        phases.Add(e.Input.GetTouch(0).Phase);
        Frame(e, d); phases.Add(e.Input.GetTouch(0).Phase);
        // The device supplies both the new position and the motion; the non-zero motion is what
        // turns the phase from Stationary to Moved.
        Frame(e, d, s => { s.PointerDelta = new Vector2(5, 0); s.PointerPosition = new Vector2(15, 10); });
        phases.Add(e.Input.GetTouch(0).Phase);
        Assert.Equal(new Vector2(5, 0), e.Input.GetTouch(0).DeltaPosition);
        Frame(e, d, s => s.Keys[(int)KeyCode.Mouse0] = false);
        phases.Add(e.Input.GetTouch(0).Phase);
        // A touch that has ended still counts during the frame that reports Ended, so game code
        // can see it; it is gone a frame later.
        Assert.Equal(1, e.Input.TouchCount);
        Frame(e, d);
        Assert.Equal(0, e.Input.TouchCount);
        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Stationary, TouchPhase.Moved, TouchPhase.Ended }, phases);
    }

    [Theory]
    [InlineData("space", KeyCode.Space)]
    [InlineData("32", KeyCode.Space)]
    [InlineData("e", KeyCode.E)]
    [InlineData("101", KeyCode.E)]
    [InlineData("Shift", KeyCode.LeftShift)]
    [InlineData("304", KeyCode.LeftShift)]
    [InlineData("Mouse0", KeyCode.Mouse0)]
    [InlineData("325", KeyCode.Mouse2)]
    [InlineData("enter", KeyCode.Return)]
    public void KeyNamesParse(string text, KeyCode expected)
    {
        // Accepts names in any case, the aliases Shift and enter, and numeric key codes such as 32
        // for Space or 325 for Mouse2.
        Assert.True(KeyNames.TryParse(text, out var k));
        Assert.Equal(expected, k);
    }

    [Theory]
    [InlineData("")]
    [InlineData("Banana")]
    [InlineData("0")]
    [InlineData("600")]
    [InlineData("None")]
    public void BadKeyNamesAreRefused(string text) => Assert.False(KeyNames.TryParse(text, out _));

    /// <summary>Moves the pointer and toggles keys and the mouse button on every poll, allocation-free.</summary>
    sealed class BusyDevice : IInputDevice
    {
        int n;
        public void Poll(int frame, InputState into)
        {
            n++;
            // Different periods keep the inputs out of step: W is down for 10 polls in 20, Space
            // for 1 in 7, and the mouse button for 15 in 30.
            into.Keys[(int)KeyCode.W] = n % 20 < 10;
            into.Keys[(int)KeyCode.Space] = n % 7 == 0;
            into.Keys[(int)KeyCode.Mouse0] = n % 30 < 15;
            var p = new Vector2(n % 640, n % 360);
            // The delta has to be taken before the position is overwritten, or it would be zero.
            into.PointerDelta += p - into.PointerPosition;
            into.PointerPosition = p;
            // One character arrives per poll, so the list would keep growing, and in time
            // allocate, if sampling did not empty it.
            into.Typed.Add('x');
        }
    }

    [Fact]
    public void SteadySamplingAllocatesNothing()
    {
        var e = new Engine(1);
        e.Input.AddDevice(new BusyDevice());
        e.Input.PressVirtualButton("Run");
        // Samples before measuring, so that buffers filled on first use do not count as steady
        // allocation.
        for (int i = 0; i < 20; i++) e.Input.Sample();
        int jumps = 0;
        float axis = 0f;
        long allocated = Allocations.SteadyBytes(() =>
        {
            for (int i = 0; i < 600; i++)
            {
                // Calls Sample directly, which keeps the rest of the engine's frame work out of
                // the measurement.
                e.Input.Sample();
                if (e.Input.GetButtonDown("Jump")) jumps++;
                axis += e.Input.GetAxisRaw("Vertical") + e.Input.GetAxis("Mouse X");
                // Multiplying by zero reads the touch without changing the sum that is checked
                // below.
                if (e.Input.TouchCount > 0) axis += e.Input.GetTouch(0).Position.X * 0f;
            }
        });
        // Space goes down once in 7 polls, about 85 times in 600 samples, so more than 50 jumps
        // shows that the loop saw real input and did not measure idle calls.
        Assert.True(jumps > 50 && axis != 0f, "the device really drove the facade");
        Assert.Equal(0, allocated);
    }
}
