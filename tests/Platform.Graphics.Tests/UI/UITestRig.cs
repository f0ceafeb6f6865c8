/*
 * Feeds scripted input to an engine by acting as its input device. The helpers change the stored
 * pointer, button, key or text state and then run frames, in which the engine calls Poll to copy
 * that state into its input. Nothing reaches the controls until a frame runs, so each helper runs
 * at least one itself.
 */
using System.Numerics;
using Platform.UI;

namespace Platform.Graphics.Tests.UI;

/// <summary>A headless engine with a 1920x1080 screen, a canvas, an event system and scripted pointer/keys.</summary>
sealed class UITestRig : IInputDevice
{
    public readonly Engine Engine = new(1);
    public readonly Canvas Canvas;
    public readonly EventSystem EventSystem;
    Vector2 pointer;
    bool down;
    readonly HashSet<KeyCode> keys = new();
    readonly List<char> typed = new();

    public UITestRig(int width = 1920, int height = 1080)
    {
        // The size must be set before the first frame, because Poll reads it.
        Width = width; Height = height;
        Engine.Input.AddDevice(this);
        Canvas = UIFactory.CreateCanvas(Engine);
        EventSystem = UIFactory.CreateEventSystem(Engine);
        // This frame makes the screen size known before a test lays anything out.
        Frame();
    }

    public int Width { get; }
    public int Height { get; }
    public Transform Root => Canvas.Transform;

    public void Poll(int frame, InputState s)
    {
        s.ScreenWidth = Width; s.ScreenHeight = Height;
        s.PointerPosition = pointer;
        // Keys are rewritten from scratch on each poll, so one dropped from the set reads as
        // released.
        Array.Clear(s.Keys);
        s.Keys[(int)KeyCode.Mouse0] = down;
        foreach (var k in keys) s.Keys[(int)k] = true;
        s.Typed.AddRange(typed);
        // Typed characters are handed over once; keeping them would type them again in the next
        // frame.
        typed.Clear();
    }

    public void Frame(int n = 1) { for (int i = 0; i < n; i++) Engine.Frame(1f / 60f); }

    /// <summary>Screen pixel (top-left origin) of an element's centre.</summary>
    public Vector2 CenterOf(RectTransform rt) { var r = rt.ScreenRect; return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2); }

    public void MoveTo(Vector2 p) { pointer = p; Frame(); }
    public void Press() { down = true; Frame(); }
    public void Release() { down = false; Frame(); }
    public void Click(Vector2 p) { MoveTo(p); Press(); Release(); }

    /// <summary>Presses at <paramref name="from"/>, moves in steps to <paramref name="to"/>, releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 8)
    {
        MoveTo(from); Press();
        // Starts at 1 because the pointer is already at the first point; the last step lands
        // exactly on the target.
        for (int i = 1; i <= steps; i++) MoveTo(Vector2.Lerp(from, to, i / (float)steps));
        Release();
    }

    public void Type(string s) { typed.AddRange(s); Frame(); }
    /// <summary>
    /// The second frame shows the key as up, so tapping it again counts as a new press.
    /// </summary>
    public void Tap(KeyCode k) { keys.Add(k); Frame(); keys.Remove(k); Frame(); }
}
