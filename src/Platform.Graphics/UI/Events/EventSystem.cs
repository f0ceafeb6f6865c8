using System.Numerics;

namespace Platform.UI;

/// <summary>
/// The UI event dispatcher (a component; one per running game is expected). Each frame, early in
/// the update phase, its input module reads <c>Engine.Input</c> (pointer position, left button as
/// touch 0, wheel, keys) and sends pointer enter/exit/down/up/click, drag and scroll events to the
/// objects under the pointer, then navigation (arrow keys, gamepad stick), submit (Return, Enter,
/// gamepad A) and cancel (Escape, gamepad B) to the selected object.
/// Hits come from <see cref="UISystem.RaycastAll"/>: UI first, then the world raycasters.
/// Access the running one with <see cref="Current"/>.
/// </summary>
public sealed class EventSystem : Component
{
    public GameObject? FirstSelectedGameObject;
    public bool SendNavigationEvents = true;
    /// <summary>Pixels the pointer must travel after a press before a drag begins.</summary>
    public int PixelDragThreshold = 10;

    GameObject? selected;
    bool selecting;
    BaseEventData? baseData;

    public override int ExecutionOrder => -1000;

    /// <summary>The event system of the current engine (the most recently enabled one), or null.</summary>
    public static EventSystem? Current
    {
        get
        {
            var e = Engine.CurrentOrNull;
            if (e == null) return null;
            var list = UISystem.For(e).eventSystems;
            return list.Count > 0 ? list[^1] : null;
        }
    }

    public GameObject? CurrentSelectedGameObject => selected is not null && !selected.IsDestroyed ? selected : null;
    public bool AlreadySelecting => selecting;

    public BaseEventData BaseEventDataCache { get { baseData ??= new BaseEventData(this); baseData.Reset(); return baseData; } }

    BaseInputModule? module;
    public BaseInputModule? CurrentInputModule => module;

    protected override void OnEnable()
    {
        UISystem.For(Engine).eventSystems.Remove(this);
        UISystem.For(Engine).eventSystems.Add(this);
    }
    protected override void OnDisable() => UISystem.For(Engine).eventSystems.Remove(this);

    protected override void Start()
    {
        if (FirstSelectedGameObject != null && selected is null) SetSelectedGameObject(FirstSelectedGameObject);
    }

    protected override void Update()
    {
        if (Current != this) return;
        if (module == null || module.IsDestroyed || !module.Enabled)
        {
            module = GetComponent<BaseInputModule>();
            if (module == null) module = GameObject.AddComponent<StandaloneInputModule>();
        }
        if (module.Enabled) module.Process();
    }

    /// <summary>Selects an object (deselecting the previous one); null clears the selection.</summary>
    public void SetSelectedGameObject(GameObject? go) => SetSelectedGameObject(go, BaseEventDataCache);

    public void SetSelectedGameObject(GameObject? go, BaseEventData data)
    {
        if (selecting) { Log.Error($"SetSelectedGameObject({go?.Name}) called while already selecting"); return; }
        if (go is not null && go.IsDestroyed) go = null;
        if (ReferenceEquals(go, CurrentSelectedGameObject)) return;
        selecting = true;
        try
        {
            ExecuteEvents.Execute(CurrentSelectedGameObject, data, ExecuteEvents.Deselect);
            selected = go;
            ExecuteEvents.Execute(selected, data, ExecuteEvents.Select);
        }
        finally { selecting = false; }
    }

    /// <summary>True when the pointer (-1 or 0: the mouse / first finger; -2, -3 other buttons) is over a UI element.</summary>
    public bool IsPointerOverGameObject(int pointerId = -1) => IsPointerOverUI(pointerId);
    public bool IsPointerOverUI(int pointerId = -1)
    {
        var d = module?.GetLastPointerEventData(pointerId);
        return d != null && d.PointerCurrentRaycast.IsValid && d.PointerCurrentRaycast.IsUI && d.PointerEnter is not null;
    }

    /// <summary>The hits under a screen point (UI first, then world).</summary>
    public void RaycastAll(Vector2 screen, List<RaycastResult> results) => UISystem.For(Engine).RaycastAll(screen, results);

    /// <summary>The last pointer raycast for a pointer, or an empty result.</summary>
    public RaycastResult LastRaycast(int pointerId = -1) => module?.GetLastPointerEventData(pointerId)?.PointerCurrentRaycast ?? default;
}

/// <summary>Base of input modules: turn the engine's input into UI events. The event system runs the enabled one.</summary>
public abstract class BaseInputModule : Component
{
    public EventSystem EventSystem => GetComponent<EventSystem>() ?? throw new InvalidOperationException("input module without an event system");
    /// <summary>Called once per frame by the event system.</summary>
    public abstract void Process();
    /// <summary>The last pointer data of a pointer id, or null when it has none.</summary>
    public abstract PointerEventData? GetLastPointerEventData(int pointerId);
}

/// <summary>
/// Mouse, keyboard and gamepad input for the UI. Pointer -1 is the left mouse button, which is also
/// touch 0 (id 0 answers with the same data). Navigation repeats after 0.5 s, then every 0.1 s.
/// </summary>
public class StandaloneInputModule : BaseInputModule
{
    public float InputActionsPerSecond = 10f;
    public float RepeatDelay = 0.5f;
    public float DoubleClickTime = 0.3f;

    PointerEventData? left;
    AxisEventData? axisData;
    readonly List<RaycastResult> hits = new();
    Vector2 lastPosition;
    bool hasLastPosition;
    MoveDirection lastMove = MoveDirection.None;
    float nextMoveTime;
    int consecutiveMoves;

    public override PointerEventData? GetLastPointerEventData(int pointerId)
        => pointerId is -1 or 0 ? left : null;

    protected PointerEventData LeftPointer => left ??= new PointerEventData(EventSystem) { PointerId = -1 };

    public override void Process()
    {
        var es = EventSystem;
        var input = Engine.Input;
        bool used = SendUpdateSelected(es);
        ProcessPointer(es, input);
        if (es.SendNavigationEvents && !used) ProcessNavigation(es, input);
    }

    /// <summary>True when the selected object used the frame's keys (a focused input field).</summary>
    bool SendUpdateSelected(EventSystem es)
    {
        var sel = es.CurrentSelectedGameObject;
        if (sel is null) return false;
        var data = es.BaseEventDataCache;
        ExecuteEvents.Execute(sel, data, ExecuteEvents.UpdateSelected);
        return data.Used;
    }

    bool SelectedWantsKeys(EventSystem es)
    {
        var sel = es.CurrentSelectedGameObject;
        var f = sel?.GetComponent<InputField>();
        return f != null && f.IsFocused;
    }

    // ---- pointer ----------------------------------------------------------------------------

    void ProcessPointer(EventSystem es, Input input)
    {
        var d = LeftPointer;
        d.Reset();
        var pos = input.MousePosition;
        d.Delta = hasLastPosition ? pos - lastPosition : Vector2.Zero;
        lastPosition = pos; hasLastPosition = true;
        d.Position = pos;
        d.ScrollDelta = new Vector2(0f, input.MouseWheel);
        d.Button = PointerButton.Left;

        UISystem.For(Engine).RaycastAll(pos, hits);
        d.PointerCurrentRaycast = hits.Count > 0 ? hits[0] : default;
        var over = d.PointerCurrentRaycast.GameObject;

        bool pressed = input.GetMouseButtonDown(0), released = input.GetMouseButtonUp(0);
        ProcessPress(es, d, over, pressed, released);
        if (!released) { ProcessMove(d, over); ProcessDrag(d); }
        if (d.IsScrolling && over is not null) ExecuteEvents.ExecuteHierarchy(over, d, ExecuteEvents.Scroll);
    }

    void ProcessPress(EventSystem es, PointerEventData d, GameObject? over, bool pressed, bool released)
    {
        if (pressed)
        {
            d.EligibleForClick = true;
            d.Delta = Vector2.Zero;
            d.Dragging = false;
            d.UseDragThreshold = true;
            d.PressPosition = d.Position;
            d.PointerPressRaycast = d.PointerCurrentRaycast;
            if (!ReferenceEquals(d.PointerEnter, over)) { HandlePointerExitAndEnter(d, over); d.PointerEnter = over; }

            // deselect when pressing anything that is not the selection's own handler
            var selectHandler = ExecuteEvents.GetEventHandler<ISelectHandler>(over);
            if (!ReferenceEquals(selectHandler, es.CurrentSelectedGameObject)) es.SetSelectedGameObject(null, d);

            var newPressed = ExecuteEvents.ExecuteHierarchy(over, d, ExecuteEvents.PointerDown);
            newPressed ??= ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            float now = Engine.Time.UnscaledTime;
            if (newPressed is not null && ReferenceEquals(newPressed, d.PointerPress) && now - d.ClickTime < DoubleClickTime) d.ClickCount++;
            else d.ClickCount = 1;
            d.ClickTime = now;
            d.PointerPress = newPressed;
            d.RawPointerPress = over;
            d.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
            if (d.PointerDrag is not null) ExecuteEvents.Execute(d.PointerDrag, d, ExecuteEvents.InitializePotentialDrag);
        }
        if (released)
        {
            ExecuteEvents.Execute(d.PointerPress, d, ExecuteEvents.PointerUp);
            var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            if (d.PointerPress is not null && ReferenceEquals(d.PointerPress, clickHandler) && d.EligibleForClick)
                ExecuteEvents.Execute(d.PointerPress, d, ExecuteEvents.PointerClick);
            else if (d.PointerDrag is not null && d.Dragging)
                ExecuteEvents.ExecuteHierarchy(over, d, ExecuteEvents.Drop);
            d.EligibleForClick = false;
            d.PointerPress = null;
            d.RawPointerPress = null;
            if (d.PointerDrag is not null && d.Dragging) ExecuteEvents.Execute(d.PointerDrag, d, ExecuteEvents.EndDrag);
            d.Dragging = false;
            d.PointerDrag = null;
            if (!ReferenceEquals(over, d.PointerEnter)) { HandlePointerExitAndEnter(d, null); HandlePointerExitAndEnter(d, over); }
        }
    }

    void ProcessMove(PointerEventData d, GameObject? over) => HandlePointerExitAndEnter(d, over);

    void ProcessDrag(PointerEventData d)
    {
        if (d.PointerDrag is null || d.PointerDrag.IsDestroyed) { d.PointerDrag = null; return; }
        if (!d.IsPointerMoving) return;
        if (!d.Dragging)
        {
            float threshold = EventSystem.PixelDragThreshold;
            if (!d.UseDragThreshold || (d.PressPosition - d.Position).LengthSquared() >= threshold * threshold)
            {
                ExecuteEvents.Execute(d.PointerDrag, d, ExecuteEvents.BeginDrag);
                d.Dragging = true;
            }
        }
        if (d.Dragging)
        {
            // a drag that is not the pressed object's own cancels the press (no click after scrolling a strip)
            if (!ReferenceEquals(d.PointerPress, d.PointerDrag))
            {
                ExecuteEvents.Execute(d.PointerPress, d, ExecuteEvents.PointerUp);
                d.EligibleForClick = false;
                d.PointerPress = null;
                d.RawPointerPress = null;
            }
            ExecuteEvents.Execute(d.PointerDrag, d, ExecuteEvents.Drag);
        }
    }

    /// <summary>Sends exit to the old hovered chain and enter to the new one, up to their common ancestor.</summary>
    protected void HandlePointerExitAndEnter(PointerEventData d, GameObject? newEnter)
    {
        if (newEnter is null || d.PointerEnter is null || d.PointerEnter.IsDestroyed)
        {
            for (int i = d.Hovered.Count - 1; i >= 0; i--) ExecuteEvents.Execute(d.Hovered[i], d, ExecuteEvents.PointerExit);
            d.Hovered.Clear();
            d.PointerEnter = null;
            if (newEnter is null) return;
        }
        if (ReferenceEquals(d.PointerEnter, newEnter)) return;
        var common = CommonRoot(d.PointerEnter, newEnter);
        if (d.PointerEnter is not null)
        {
            for (var t = d.PointerEnter.Transform; t != null; t = t.Parent)
            {
                if (common is not null && ReferenceEquals(common.Transform, t)) break;
                ExecuteEvents.Execute(t.GameObject, d, ExecuteEvents.PointerExit);
                d.Hovered.Remove(t.GameObject);
            }
        }
        d.PointerEnter = newEnter;
        for (var t = newEnter.Transform; t != null; t = t.Parent)
        {
            if (common is not null && ReferenceEquals(common.Transform, t)) break;
            ExecuteEvents.Execute(t.GameObject, d, ExecuteEvents.PointerEnter);
            d.Hovered.Add(t.GameObject);
        }
    }

    static GameObject? CommonRoot(GameObject? a, GameObject? b)
    {
        if (a is null || b is null) return null;
        for (var ta = a.Transform; ta != null; ta = ta.Parent)
            for (var tb = b.Transform; tb != null; tb = tb.Parent)
                if (ReferenceEquals(ta, tb)) return ta.GameObject;
        return null;
    }

    // ---- keys and gamepad ------------------------------------------------------------------------

    void ProcessNavigation(EventSystem es, Input input)
    {
        if (SelectedWantsKeys(es)) { lastMove = MoveDirection.None; return; }
        var sel = es.CurrentSelectedGameObject;
        if (sel is not null)
        {
            if (input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.KeypadEnter) || input.GetKeyDown(KeyCode.JoystickButton0))
                ExecuteEvents.Execute(sel, es.BaseEventDataCache, ExecuteEvents.Submit);
            if (input.GetKeyDown(KeyCode.Escape) || input.GetKeyDown(KeyCode.JoystickButton1))
                ExecuteEvents.Execute(es.CurrentSelectedGameObject, es.BaseEventDataCache, ExecuteEvents.Cancel);
        }
        var dir = ReadMove(input, out var vec);
        if (dir == MoveDirection.None) { lastMove = MoveDirection.None; consecutiveMoves = 0; return; }
        float now = Engine.Time.UnscaledTime;
        if (dir == lastMove && now < nextMoveTime) return;
        nextMoveTime = now + (dir == lastMove && consecutiveMoves > 0 ? 1f / MathF.Max(1f, InputActionsPerSecond) : RepeatDelay);
        consecutiveMoves = dir == lastMove ? consecutiveMoves + 1 : 1;
        lastMove = dir;
        if (es.CurrentSelectedGameObject is null)
        {
            // nothing selected yet: the first move selects the first-selected object or any selectable
            var first = es.FirstSelectedGameObject;
            if (first is null || first.IsDestroyed || !first.ActiveInHierarchy)
            {
                var list = UISystem.For(Engine).Selectables;
                for (int i = 0; i < list.Count; i++) if (list[i].IsInteractable() && list[i].Navigation.Mode != NavigationMode.None) { first = list[i].GameObject; break; }
            }
            if (first is not null) es.SetSelectedGameObject(first);
            return;
        }
        axisData ??= new AxisEventData(es);
        axisData.Reset();
        axisData.MoveVector = vec; axisData.MoveDir = dir;
        ExecuteEvents.Execute(es.CurrentSelectedGameObject, axisData, ExecuteEvents.Move);
    }

    static MoveDirection ReadMove(Input input, out Vector2 v)
    {
        float x = 0, y = 0;
        if (input.GetKey(KeyCode.RightArrow)) x += 1;
        if (input.GetKey(KeyCode.LeftArrow)) x -= 1;
        if (input.GetKey(KeyCode.UpArrow)) y += 1;
        if (input.GetKey(KeyCode.DownArrow)) y -= 1;
        var s = input.State;
        if (s.GamepadConnected)
        {
            if (MathF.Abs(s.GamepadAxes[0]) > 0.5f) x += MathF.Sign(s.GamepadAxes[0]);
            if (MathF.Abs(s.GamepadAxes[1]) > 0.5f) y += MathF.Sign(s.GamepadAxes[1]);
        }
        v = new Vector2(x, y);
        if (x == 0 && y == 0) return MoveDirection.None;
        if (MathF.Abs(x) > MathF.Abs(y)) return x > 0 ? MoveDirection.Right : MoveDirection.Left;
        return y > 0 ? MoveDirection.Up : MoveDirection.Down;
    }
}
