using System.Numerics;

namespace Platform.UI;

/// <summary>Data passed to every UI event handler. <see cref="Use"/> marks it handled.</summary>
public class BaseEventData
{
    public EventSystem EventSystem { get; }
    public bool Used { get; private set; }
    public BaseEventData(EventSystem eventSystem) => EventSystem = eventSystem;
    public void Use() => Used = true;
    public void Reset() => Used = false;
    public GameObject? SelectedObject { get => EventSystem.CurrentSelectedGameObject; set => EventSystem.SetSelectedGameObject(value); }
}

public enum PointerButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>
/// One pointer's state as the input module tracks it. Pointer ids: -1 the left mouse button
/// (also finger 0: on the desktop the left button is touch 0), -2 right, -3 middle.
/// </summary>
public sealed class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem es) : base(es) { }
    public int PointerId;
    public PointerButton Button;
    /// <summary>Screen pixels, origin top-left.</summary>
    public Vector2 Position;
    public Vector2 Delta;
    public Vector2 PressPosition;
    public Vector2 ScrollDelta;
    /// <summary>The object that got pointer-enter (deepest).</summary>
    public GameObject? PointerEnter;
    /// <summary>The object that handled pointer-down (or takes the click).</summary>
    public GameObject? PointerPress;
    /// <summary>The object hit at press time, whether or not it handles anything.</summary>
    public GameObject? RawPointerPress;
    public GameObject? PointerDrag;
    public RaycastResult PointerCurrentRaycast;
    public RaycastResult PointerPressRaycast;
    public readonly List<GameObject> Hovered = new();
    public bool EligibleForClick;
    public bool Dragging;
    public bool UseDragThreshold = true;
    public int ClickCount;
    public float ClickTime;
    public bool IsPointerMoving => Delta.LengthSquared() > 0f;
    public bool IsScrolling => ScrollDelta.LengthSquared() > 0f;
    /// <summary>The camera of the canvas hit by the press (null for overlay canvases).</summary>
    public Camera? PressEventCamera => PointerPressRaycast.Canvas?.EventCamera;
    public Camera? EnterEventCamera => PointerCurrentRaycast.Canvas?.EventCamera;
}

public enum MoveDirection { Left = 0, Up = 1, Right = 2, Down = 3, None = 4 }

/// <summary>A navigation move (arrow keys, gamepad stick).</summary>
public sealed class AxisEventData : BaseEventData
{
    public AxisEventData(EventSystem es) : base(es) { }
    public Vector2 MoveVector;
    public MoveDirection MoveDir = MoveDirection.None;
}
