/*
 * Tests the text format that replays input frame by frame. Run parses a script into a device, adds
 * it to an engine, steps frames, and collects what a probe reads from the input facade after each
 * one. Script frames count from 1 and list indexes from 0, so frame n is found at index n - 1. The
 * remaining tests look at parse errors and at loading from disk.
 */
using System.Numerics;
using Platform;

/// <summary>Scripted input: frame-exact replay and clear errors.</summary>
public class InputScriptTests
{
    /// <summary>Runs <paramref name="frames"/> frames and records what <paramref name="probe"/> reads in each (index 0 is frame 1).</summary>
    static List<T> Run<T>(string script, int frames, Func<Input, T> probe, Engine? engine = null)
    {
        // Pass an engine when its state must be inspected after the run; otherwise a new one keeps
        // runs independent.
        var e = engine ?? new Engine(1);
        e.Input.AddDevice(ScriptedInputDevice.Parse(script, "test.input"));
        var seen = new List<T>();
        for (int i = 0; i < frames; i++) { e.Frame(1 / 60f); seen.Add(probe(e.Input)); }
        return seen;
    }

    [Fact]
    public void KeyEventsLandOnTheirFrames()
    {
        // The two spellings of the key show that names ignore case. Down is true on frame 3 alone,
        // while held covers frames 3 and 4, because the release already counts on frame 5.
        var down = Run("3 key down Space\n5 key up space\n", 6, i => i.GetKeyDown(KeyCode.Space));
        var held = Run("3 key down Space\n5 key up space\n", 6, i => i.GetKey(KeyCode.Space));
        Assert.Equal(new[] { false, false, true, false, false, false }, down);
        Assert.Equal(new[] { false, false, true, true, false, false }, held);
    }

    [Fact]
    public void ClickPressesOnItsFrameAndReleasesOnTheNext()
    {
        var seen = Run("# a click\n4 click 640 360   # with a comment\n", 6, i => (i.GetMouseButton(0), i.MousePosition));
        Assert.Equal((false, Vector2.Zero), seen[2]);
        Assert.Equal((true, new Vector2(640, 360)), seen[3]);
        // After the release the pointer stays where the click put it; it does not return to zero.
        Assert.Equal((false, new Vector2(640, 360)), seen[4]);
    }

    [Fact]
    public void DragMovesLinearlyThenReleases()
    {
        // The drag covers 800 pixels in 4 frames, so 200 a frame: x is 100, 300, 500, 700 and 900
        // on frames 2 to 6, and the button lifts on frame 7.
        var seen = Run("2 drag 100 500 900 500 4", 8, i => (i.GetMouseButton(0), i.MousePosition.X, i.MouseDelta.X));
        Assert.Equal((true, 100f, 100f), seen[1]);   // frame 2: pressed at the start (moved from 0)
        Assert.Equal((true, 300f, 200f), seen[2]);
        Assert.Equal((true, 900f, 200f), seen[5]);   // frame 6: at the end
        Assert.Equal((false, 900f, 0f), seen[6]);    // frame 7: released
    }

    [Fact]
    public void ButtonsAxesTypingAndTimesInSeconds()
    {
        // Shows three ways to give a time: seconds converted through the rate, an offset from the
        // previous event, and a plain frame number.
        const string script = """
            rate 60
            0.05s button tap Jump
            +2 axis Horizontal -0.5
            10 type hé!
            11 button down Mouse Look # a button name with a space
            12 quit
            """;
        var e = new Engine(1);
        var seen = Run(script, 12, i => (i.GetButtonDown("Jump"), i.GetAxisRaw("Horizontal"), new string(i.TypedCharacters.ToArray())), e);
        Assert.Equal(2, seen.FindIndex(s => s.Item1));          // 0.05 s × 60 = frame 3
        Assert.Single(seen, s => s.Item1);
        // Index 3 is frame 4, one before the axis event, so the value must still be zero.
        Assert.Equal(0f, seen[3].Item2);
        Assert.Equal(-0.5f, seen[4].Item2);                     // frame 5 = 3 + 2
        Assert.Equal("hé!", seen[9].Item3);
        Assert.Equal("", seen[10].Item3);
        // Nothing releases this button, so it is still held after the run. It also shows that the
        // name keeps its inner space but not the trailing comment.
        Assert.True(e.Input.GetButton("Mouse Look"));
        Assert.True(e.QuitRequested);
    }

    [Fact]
    public void WindowKeysAndScriptKeysCoexistAcrossDevices()
    {
        // a script holds W while the window device reports nothing new: the key stays held
        var seen = Run("1 key down W\n", 3, i => i.GetAxisRaw("Vertical"));
        Assert.Equal(new[] { 1f, 1f, 1f }, seen);
    }

    [Theory]
    [InlineData("10 jump\n", ":1:", "unknown command \"jump\"")]
    [InlineData("\n\n10 key down Banana\n", ":3:", "unknown key \"Banana\"")]
    [InlineData("ten key down Space\n", ":1:", "\"ten\" is not a frame number")]
    [InlineData("5 click 10\n", ":1:", "expected a y coordinate")]
    [InlineData("5 drag 0 0 10 10 0\n", ":1:", "drag frame count 0")]
    [InlineData("5 key down Space extra\n", ":1:", "unexpected \"extra\"")]
    [InlineData("5 key press Space\n", ":1:", "expected down, up or tap")]
    [InlineData("5 axis Horizontal\n", ":1:", "needs a name and a value")]
    [InlineData("5 mouse down 9\n", ":1:", "unknown mouse button \"9\"")]
    [InlineData("rate 0\n", ":1:", "rate 0")]
    [InlineData("5 type\n", ":1:", "needs text")]
    public void FaultsNameFileAndLine(string script, string line, string message)
    {
        var ex = Assert.Throws<ScriptedInputException>(() => ScriptedInputDevice.Parse(script, "demo.input"));
        Assert.StartsWith("demo.input" + line, ex.Message);
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void MissingFileIsAClearError()
    {
        // The folder does not exist either, so the read must fail; that failure has to arrive as a
        // script exception carrying the path.
        string path = Path.Combine(Path.GetTempPath(), "no-such-dir-" + Guid.NewGuid(), "x.input");
        var ex = Assert.Throws<ScriptedInputException>(() => ScriptedInputDevice.Load(path));
        Assert.StartsWith(path + ": cannot read input file", ex.Message);
    }

    [Fact]
    public void LoadReadsAFile()
    {
        string path = Path.Combine(Path.GetTempPath(), $"script-{Guid.NewGuid()}.input");
        // Windows line endings are used on purpose: a carriage return left on the line would spoil
        // the key name.
        File.WriteAllText(path, "1 key down E\r\n2 key up E\r\n");
        try
        {
            var dev = ScriptedInputDevice.Load(path);
            Assert.Equal(2, dev.LastFrame);
            Assert.Equal(path, dev.Source);
        }
        finally { File.Delete(path); }
    }
}
