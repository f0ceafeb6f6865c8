using System.Globalization;
using System.Numerics;

namespace Platform;

/// <summary>
/// Replays a text file of timed input events frame-exactly, in headless and window runs alike.
/// Each line is "WHEN COMMAND ARGS"; WHEN is an engine frame number (the first frame is 1), a time in
/// seconds at the script's frame rate ("2.5s", frame = round(seconds × rate)), or "+N" frames after the
/// previous line. Events of frame N are applied when the engine samples input at the start of frame N,
/// in file order. Lines starting with '#' and blank lines are ignored.
/// "type" takes the rest of its line verbatim (so no comment there); other lines may end in "# comment".
/// <code>
/// rate 60                     # frames per second for times in seconds (default 60)
/// 120 key down Space          # key down|up|tap NAME   (names, codes, single letters, Shift, Enter...)
/// 130 click 640 360           # left button down at (x, y) on 130, up on 131; "click X Y right" for others
/// 140 drag 100 500 900 500 30 # down at the start, moves linearly for 30 frames, up on the frame after
/// 150 type hello world
/// 160 mouse down 1 200 200    # mouse down|up [BUTTON 0-4 or left/right/middle] [X Y]
/// 165 move 320 240            # pointer move
/// 170 wheel -1                # mouse wheel
/// 2.5s button down Jump       # button down|up|tap NAME — the named on-screen buttons
/// +10 button up Jump
/// 200 axis Horizontal 0.5     # a virtual axis (name may contain spaces: axis Mouse X 0.2)
/// 400 quit                    # ask the engine to quit after that frame
/// </code>
/// </summary>
public sealed class ScriptedInputDevice : IInputDevice
{
    enum Kind : byte { KeyDown, KeyUp, Move, Wheel, Type, ButtonDown, ButtonUp, Axis, Quit }

    readonly record struct Step(int Frame, Kind Kind, int Key, Vector2 At, float Value, string? Text);

    readonly Step[] steps;
    int cursor;

    ScriptedInputDevice(Step[] steps, string source) { this.steps = steps; Source = source; }

    /// <summary>The file name (or label) the script came from.</summary>
    public string Source { get; }
    /// <summary>The last frame that has an event (0 for an empty script).</summary>
    public int LastFrame => steps.Length == 0 ? 0 : steps[^1].Frame;
    /// <summary>All events have been applied.</summary>
    public bool Finished => cursor >= steps.Length;
    public int EventCount => steps.Length;

    /// <summary>Reads a script file. Throws <see cref="ScriptedInputException"/> naming the file and line on any fault.</summary>
    public static ScriptedInputDevice Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ScriptedInputException(path, 0, $"cannot read input file: {e.Message}");
        }
        return Parse(text, path);
    }

    /// <summary>Parses script text; <paramref name="source"/> names it in errors.</summary>
    public static ScriptedInputDevice Parse(string text, string source = "input")
    {
        var list = new List<Step>();
        int rate = 60, previousFrame = 0, lineNo = 0;
        foreach (var rawLine in text.Split('\n'))
        {
            lineNo++;
            string line = rawLine.TrimEnd('\r');
            string trimmed = line.TrimStart();
            if (trimmed.Length == 0 || trimmed[0] == '#') continue;
            var p = new LineParser(trimmed, source, lineNo);
            string when = p.Word("a frame number, a time such as 2.5s, or +N");
            if (when.Equals("rate", StringComparison.OrdinalIgnoreCase))
            {
                rate = p.Int("frames per second");
                if (rate < 1 || rate > 10000) throw p.Error($"rate {rate} must be between 1 and 10000");
                p.End();
                continue;
            }
            int frame = ParseWhen(when, rate, previousFrame, p);
            previousFrame = frame;
            string cmd = p.Word("a command").ToLowerInvariant();
            switch (cmd)
            {
                case "key":
                {
                    string action = p.Word("down, up or tap").ToLowerInvariant();
                    string name = p.Word("a key name");
                    if (!KeyNames.TryParse(name, out var key)) throw p.Error($"unknown key \"{name}\"");
                    p.End();
                    AddPress(list, p, frame, action, (int)key, null);
                    break;
                }
                case "mouse":
                {
                    string action = p.Word("down or up").ToLowerInvariant();
                    int left = p.WordsLeft();
                    int button = left is 1 or 3 ? MouseButton(p.Word("a mouse button"), p) : 0;
                    if (!p.AtEnd) { var at = p.Point(); list.Add(new Step(frame, Kind.Move, 0, at, 0, null)); }
                    p.End();
                    if (action == "down") list.Add(new Step(frame, Kind.KeyDown, (int)KeyCode.Mouse0 + button, default, 0, null));
                    else if (action == "up") list.Add(new Step(frame, Kind.KeyUp, (int)KeyCode.Mouse0 + button, default, 0, null));
                    else throw p.Error($"expected down or up after \"mouse\", found \"{action}\"");
                    break;
                }
                case "move":
                    list.Add(new Step(frame, Kind.Move, 0, p.Point(), 0, null));
                    p.End();
                    break;
                case "click":
                {
                    var at = p.Point();
                    int button = p.AtEnd ? 0 : MouseButton(p.Word("a mouse button"), p);
                    p.End();
                    list.Add(new Step(frame, Kind.Move, 0, at, 0, null));
                    list.Add(new Step(frame, Kind.KeyDown, (int)KeyCode.Mouse0 + button, default, 0, null));
                    list.Add(new Step(frame + 1, Kind.KeyUp, (int)KeyCode.Mouse0 + button, default, 0, null));
                    break;
                }
                case "drag":
                {
                    var from = p.Point();
                    var to = p.Point();
                    int n = p.Int("the number of frames");
                    if (n < 1 || n > 100000) throw p.Error($"drag frame count {n} must be between 1 and 100000");
                    p.End();
                    list.Add(new Step(frame, Kind.Move, 0, from, 0, null));
                    list.Add(new Step(frame, Kind.KeyDown, (int)KeyCode.Mouse0, default, 0, null));
                    for (int i = 1; i <= n; i++) list.Add(new Step(frame + i, Kind.Move, 0, Vector2.Lerp(from, to, i / (float)n), 0, null));
                    list.Add(new Step(frame + n + 1, Kind.KeyUp, (int)KeyCode.Mouse0, default, 0, null));
                    break;
                }
                case "wheel":
                    list.Add(new Step(frame, Kind.Wheel, 0, default, p.Float("a wheel amount"), null));
                    p.End();
                    break;
                case "type":
                {
                    string t = p.Rest();
                    if (t.Length == 0) throw p.Error("\"type\" needs text");
                    list.Add(new Step(frame, Kind.Type, 0, default, 0, t));
                    break;
                }
                case "button":
                {
                    string action = p.Word("down, up or tap").ToLowerInvariant();
                    string name = p.RestWithoutComment();
                    if (name.Length == 0) throw p.Error("\"button\" needs a button name");
                    AddPress(list, p, frame, action, 0, name);
                    break;
                }
                case "axis":
                {
                    string rest = p.RestWithoutComment();
                    int cut = rest.LastIndexOf(' ');
                    if (cut <= 0) throw p.Error("\"axis\" needs a name and a value");
                    string name = rest[..cut].Trim();
                    if (!float.TryParse(rest[(cut + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
                        throw p.Error($"axis value \"{rest[(cut + 1)..]}\" is not a number");
                    list.Add(new Step(frame, Kind.Axis, 0, default, v, name));
                    break;
                }
                case "quit":
                    p.End();
                    list.Add(new Step(frame, Kind.Quit, 0, default, 0, null));
                    break;
                default:
                    throw p.Error($"unknown command \"{cmd}\" (expected key, mouse, move, click, drag, wheel, type, button, axis or quit)");
            }
        }
        // stable by frame: events of one frame keep file order
        var sorted = list.Select((s, i) => (s, i)).OrderBy(x => x.s.Frame).ThenBy(x => x.i).Select(x => x.s).ToArray();
        return new ScriptedInputDevice(sorted, source);
    }

    static void AddPress(List<Step> list, LineParser p, int frame, string action, int key, string? name)
    {
        Kind down = name == null ? Kind.KeyDown : Kind.ButtonDown, up = name == null ? Kind.KeyUp : Kind.ButtonUp;
        switch (action)
        {
            case "down": list.Add(new Step(frame, down, key, default, 0, name)); break;
            case "up": list.Add(new Step(frame, up, key, default, 0, name)); break;
            case "tap":
                list.Add(new Step(frame, down, key, default, 0, name));
                list.Add(new Step(frame + 1, up, key, default, 0, name));
                break;
            default: throw p.Error($"expected down, up or tap, found \"{action}\"");
        }
    }

    static int ParseWhen(string when, int rate, int previous, LineParser p)
    {
        if (when.StartsWith('+') && int.TryParse(when.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out int rel))
            return previous + rel;
        if (int.TryParse(when, NumberStyles.None, CultureInfo.InvariantCulture, out int f)) return f;
        if (when.EndsWith('s') && double.TryParse(when.AsSpan(0, when.Length - 1), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double sec)
            && sec < int.MaxValue / (double)rate)
            return (int)Math.Round(sec * rate, MidpointRounding.AwayFromZero);
        throw p.Error($"\"{when}\" is not a frame number, a time such as 2.5s, or +N");
    }

    static int MouseButton(string w, LineParser p) => w.ToLowerInvariant() switch
    {
        "0" or "left" => 0, "1" or "right" => 1, "2" or "middle" => 2, "3" => 3, "4" => 4,
        _ => throw p.Error($"unknown mouse button \"{w}\" (0-4, left, right or middle)"),
    };

    /// <summary>Applies every event due by <paramref name="frame"/> that has not been applied yet.</summary>
    public void Poll(int frame, InputState into)
    {
        while (cursor < steps.Length && steps[cursor].Frame <= frame)
        {
            ref readonly var s = ref steps[cursor++];
            switch (s.Kind)
            {
                case Kind.KeyDown: into.Keys[s.Key] = true; break;
                case Kind.KeyUp: into.Keys[s.Key] = false; break;
                case Kind.Move:
                    into.PointerDelta += s.At - into.PointerPosition;
                    into.PointerPosition = s.At;
                    break;
                case Kind.Wheel: into.Wheel += s.Value; break;
                case Kind.Type: foreach (char c in s.Text!) into.Typed.Add(c); break;
                case Kind.ButtonDown: into.ButtonEvents.Add((s.Text!, true)); break;
                case Kind.ButtonUp: into.ButtonEvents.Add((s.Text!, false)); break;
                case Kind.Axis: into.AxisEvents.Add((s.Text!, s.Value)); break;
                case Kind.Quit: into.QuitRequested = true; break;
            }
        }
    }

    /// <summary>Splits one script line into words with errors that name the file and line.</summary>
    sealed class LineParser(string line, string source, int lineNo)
    {
        int pos;

        public bool AtEnd { get { Skip(); return pos >= line.Length || line[pos] == '#'; } }

        void Skip() { while (pos < line.Length && char.IsWhiteSpace(line[pos])) pos++; }

        string? TryWord()
        {
            Skip();
            if (pos >= line.Length || line[pos] == '#') return null;
            int start = pos;
            while (pos < line.Length && !char.IsWhiteSpace(line[pos])) pos++;
            return line[start..pos];
        }

        public string Word(string expected) => TryWord() ?? throw Error($"expected {expected}");

        public int Int(string what)
        {
            string w = Word(what);
            return int.TryParse(w, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) ? v : throw Error($"expected {what}, found \"{w}\"");
        }

        public float Float(string what)
        {
            string w = Word(what);
            return float.TryParse(w, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v) ? v : throw Error($"expected {what}, found \"{w}\"");
        }

        public Vector2 Point() => new(Float("an x coordinate"), Float("a y coordinate"));

        public int WordsLeft()
        {
            int save = pos, n = 0;
            while (TryWord() != null) n++;
            pos = save;
            return n;
        }

        /// <summary>The rest of the line without a trailing "# comment", trimmed.</summary>
        public string RestWithoutComment()
        {
            string r = Rest();
            int hash = r.IndexOf('#');
            return (hash >= 0 ? r[..hash] : r).Trim();
        }

        /// <summary>The rest of the line after one separating space, verbatim.</summary>
        public string Rest()
        {
            if (pos < line.Length && char.IsWhiteSpace(line[pos])) pos++;
            string r = pos < line.Length ? line[pos..] : "";
            pos = line.Length;
            return r;
        }

        public void End()
        {
            var w = TryWord();
            if (w != null) throw Error($"unexpected \"{w}\" at the end of the line");
        }

        public ScriptedInputException Error(string message) => new(source, lineNo, message);
    }
}

/// <summary>A fault in an input script; the message reads "file:line: what is wrong".</summary>
public sealed class ScriptedInputException(string file, int line, string problem)
    : Exception(line > 0 ? $"{file}:{line}: {problem}" : $"{file}: {problem}")
{
    public string File { get; } = file;
    public int Line { get; } = line;
}
