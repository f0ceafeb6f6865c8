using System.Numerics;
using Platform;
using Platform.UI;

/// <summary>
/// An on-screen button that holds a named input button ("Punch", "Run", ...) while the pointer is down on it,
/// like a touch button: the game reads it through <see cref="Input.GetButton"/> exactly like its key.
/// </summary>
public sealed class VirtualButtonHold : Component, IPointerDownHandler, IPointerUpHandler
{
    public string buttonName = "";
    [NonSerialized] bool down;

    public bool IsDown => down;

    public void OnPointerDown(PointerEventData e)
    {
        if (down || buttonName.Length == 0) return;
        down = true;
        Input.PressVirtualButton(buttonName);
    }

    public void OnPointerUp(PointerEventData e) => Release();
    protected override void OnDisable() => Release();

    void Release()
    {
        if (!down) return;
        down = false;
        Input.ReleaseVirtualButton(buttonName);
    }
}

/// <summary>
/// An on-screen movement stick: pressing in its area and dragging sets the "Horizontal" and "Vertical" virtual axes
/// from the offset to the press point (full deflection at <see cref="radius"/> pixels); releasing clears them.
/// The knob child (if any) follows the offset.
/// </summary>
public sealed class OnScreenStick : Component, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    public float radius = 90f;
    public RectTransform? knob;
    [NonSerialized] bool held;
    [NonSerialized] Vector2 value;

    public Vector2 Value => value;

    public void OnPointerDown(PointerEventData e) { held = true; Set(e.Position - e.PressPosition); }
    public void OnDrag(PointerEventData e) { if (held) Set(e.Position - e.PressPosition); }
    public void OnPointerUp(PointerEventData e) => Clear();
    protected override void OnDisable() => Clear();

    void Set(Vector2 offsetPixels)
    {
        var v = new Vector2(offsetPixels.X, -offsetPixels.Y) / MathF.Max(1f, radius); // screen y grows downward
        if (v.LengthSquared() > 1f) v = Vector2.Normalize(v);
        value = v;
        Input.SetVirtualAxis("Horizontal", v.X);
        Input.SetVirtualAxis("Vertical", v.Y);
        if (knob != null) knob.AnchoredPosition = v * radius;
    }

    void Clear()
    {
        if (!held) return;
        held = false;
        value = Vector2.Zero;
        Input.ClearVirtualAxis("Horizontal");
        Input.ClearVirtualAxis("Vertical");
        if (knob != null) knob.AnchoredPosition = Vector2.Zero;
    }
}

/// <summary>
/// Wires the HUD to the input facade when the mission starts: every UI button named like an input button
/// (<see cref="buttonNames"/>) gets a <see cref="VirtualButtonHold"/> and the area named <see cref="stickName"/> an
/// <see cref="OnScreenStick"/> (inactive objects included), so the hero can be played with the mouse alone.
/// </summary>
public sealed class OnScreenControlsBinder : Component
{
    public string[] buttonNames = { "Punch", "Kick", "Run", "Fly", "Jump" };
    public string stickName = "JoystickArea";

    [NonSerialized] int bound;
    public int BoundCount => bound;

    protected override void Start() => Bind();

    public void Bind()
    {
        var selectables = GameObject.FindObjectsOfType<Selectable>(true);
        foreach (var s in selectables)
        {
            var go = s.GameObject;
            if (Array.IndexOf(buttonNames, go.Name) < 0 || go.GetComponent<VirtualButtonHold>() != null) continue;
            go.AddComponent<VirtualButtonHold>().buttonName = go.Name;
            bound++;
        }
        foreach (var g in GameObject.FindObjectsOfType<RectTransform>(true))
        {
            var go = g.GameObject;
            if (go.Name != stickName || go.GetComponent<OnScreenStick>() != null) continue;
            var stick = go.AddComponent<OnScreenStick>();
            stick.knob = go.Transform.Find("Knob")?.GetComponent<RectTransform>();
            bound++;
        }
    }
}
