/*
 * Implements value controls that are dragged along an axis, a slider and a scroll bar, plus
 * helpers that map screen pixels into a rectangle. A press or drag is converted to the local space
 * of the track, turned into a fraction from 0 to 1, flipped for reversed directions and assigned
 * through the value property. That assignment limits the value, moves the anchors of the visible
 * parts and then raises the change event if one is due. A press first records where the handle was
 * grabbed, and later drags subtract that offset.
 */
using System.Numerics;

namespace Platform.UI;

public enum SliderDirection { LeftToRight = 0, RightToLeft = 1, BottomToTop = 2, TopToBottom = 3 }

/// <summary>Helpers shared by the slider and the scroll bar: points in a rectangle along an axis.</summary>
public static class RectTransformUtility
{
    /// <summary>
    /// A screen pixel (origin top-left) in a rectangle's local space (pivot at the origin, Y up).
    /// <paramref name="cam"/> is the event camera for world canvases (null = the canvas' own camera).
    /// False when the point cannot be mapped (a world canvas seen edge-on or from behind).
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screen, Camera? cam, out Vector2 local)
    {
        local = default;
        var canvas = rect.Canvas;
        // Without a canvas there is no mapping, so the result is false and local stays zero.
        if (canvas == null) return false;
        // The mapping has two steps, screen to canvas and canvas to rectangle; only the first can
        // fail.
        if (!canvas.ScreenToCanvas(screen, cam, out var p, out _)) return false;
        local = rect.CanvasToLocal(p);
        return true;
    }

    /// <summary>True when a screen pixel lies inside the rectangle.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screen, Camera? cam = null)
        => ScreenPointToLocalPointInRectangle(rect, screen, cam, out var l) && rect.Rect.Contains(l);

    /// <summary>A world point to screen pixels through a camera (or straight through when null).</summary>
    public static Vector2 WorldToScreenPoint(Camera? cam, Vector3 world)
    {
        // Without a camera the world X and Y already count as pixels. In both cases the depth is
        // dropped.
        if (cam == null) return new Vector2(world.X, world.Y);
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }
}

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> (0..1 by default), set by
/// pressing or dragging inside it or by navigation. <see cref="FillRect"/> stretches to the value,
/// <see cref="HandleRect"/> sits at it. Changes invoke <see cref="OnValueChanged"/>.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public RectTransform? FillRect;
    public RectTransform? HandleRect;
    public SliderDirection Direction = SliderDirection.LeftToRight;
    float minValue, maxValue = 1f, value;
    bool wholeNumbers;
    public EditorEvent<float> OnValueChanged = new();
    /// <summary>
    /// Distance from the handle's centre to the point where it was grabbed; zero when the press
    /// landed elsewhere.
    /// </summary>
    Vector2 handleOffset;

    /// <summary>
    /// Moving a limit puts the current value through Set again, so it can change the value and
    /// raise OnValueChanged.
    /// </summary>
    public float MinValue { get => minValue; set { minValue = value; Set(this.value, true); } }
    public float MaxValue { get => maxValue; set { maxValue = value; Set(this.value, true); } }
    public bool WholeNumbers { get => wholeNumbers; set { wholeNumbers = value; Set(this.value, true); } }

    public float Value { get => wholeNumbers ? MathF.Round(value) : value; set => Set(value, true); }
    public void SetValueWithoutNotify(float v) => Set(v, false);

    public float NormalizedValue
    {
        // Equal limits would divide by zero and give 0 instead. A descending range works too: with
        // min 10, max 0 and value 4 the result is -6 / -10 = 0.6.
        get => MathUtil.Approximately(minValue, maxValue) ? 0f : Math.Clamp((Value - minValue) / (maxValue - minValue), 0f, 1f);
        set => Value = minValue + (maxValue - minValue) * Math.Clamp(value, 0f, 1f);
    }

    int Axis => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
    bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    float Clamp(float v)
    {
        // NaN or infinity falls back to the minimum, so it cannot reach the anchors.
        if (!float.IsFinite(v)) v = minValue;
        // Math.Clamp throws when its lower bound exceeds the upper one, so the limits are sorted
        // first. This also covers the moment between two assignments, such as MinValue = 10 while
        // MaxValue is still 1.
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        // MathF.Round sends halves to the even number: 2.5 becomes 2 and 3.5 becomes 4.
        return wholeNumbers ? MathF.Round(v) : v;
    }

    void Set(float v, bool notify)
    {
        float nv = Clamp(v);
        bool changed = value != nv;
        value = nv;
        // The visuals are refreshed even for an unchanged value, because the limits may have
        // moved; they are also in place before listeners run.
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(nv);
    }

    /// <summary>
    /// Brings the stored value within the limits and places the parts without telling listeners.
    /// </summary>
    protected override void OnEnable() { base.OnEnable(); Set(value, false); }

    /// <summary>Places the fill and the handle for the current value.</summary>
    public void UpdateVisuals()
    {
        float n = NormalizedValue;
        int a = Axis;
        if (FillRect != null)
        {
            var min = Vector2.Zero; var max = Vector2.One;
            // The fill grows from the end where the value is lowest. At n = 0.25 it spans 0 to
            // 0.25, or 0.75 to 1 when reversed.
            if (Reversed) { if (a == 0) min.X = 1 - n; else min.Y = 1 - n; }
            else { if (a == 0) max.X = n; else max.Y = n; }
            FillRect.AnchorMin = min; FillRect.AnchorMax = max;
        }
        if (HandleRect != null)
        {
            var min = Vector2.Zero; var max = Vector2.One;
            float p = Reversed ? 1 - n : n;
            // Both anchors meet at one point along the axis, so the handle's length there comes
            // from its own size, while across the axis it stretches with its parent.
            if (a == 0) { min.X = max.X = p; } else { min.Y = max.Y = p; }
            HandleRect.AnchorMin = min; HandleRect.AnchorMax = max;
        }
    }

    /// <summary>
    /// Pointer positions are measured in the same rectangle the handle's anchors refer to, so the
    /// handle lands under the pointer. The fill's parent and then the slider itself are the
    /// fallbacks.
    /// </summary>
    RectTransform ClickRect => HandleRect?.ParentRect ?? FillRect?.ParentRect ?? RectTransform;

    public override void OnPointerDown(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable() || e.Button != PointerButton.Left) return;
        base.OnPointerDown(e);
        handleOffset = Vector2.Zero;
        // Grabbing the handle only stores the offset and leaves the value as it is; a press
        // elsewhere moves the value there at once.
        if (HandleRect != null && RectTransformUtility.ScreenPointToLocalPointInRectangle(HandleRect, e.Position, e.PressEventCamera, out var local) && HandleRect.Rect.Contains(local))
            handleOffset = local - HandleRect.Rect.Center;
        else UpdateDrag(e);
    }

    public virtual void OnDrag(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable() || e.Button != PointerButton.Left) return;
        UpdateDrag(e);
    }

    /// <summary>
    /// Lets dragging begin without the usual threshold, so small movements already count.
    /// </summary>
    public virtual void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    void UpdateDrag(PointerEventData e)
    {
        var rect = ClickRect;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, e.Position, e.PressEventCamera, out var local)) return;
        local -= handleOffset;
        var r = rect.Rect;
        int a = Axis;
        float len = a == 0 ? r.Width : r.Height;
        // A track without length has no fraction to compute, and dividing by it would fail.
        if (len <= 0) return;
        // With a left edge at -240, a width of 480 and a pointer at 120, the fraction is 360 / 480
        // = 0.75; a reversed slider stores 0.25.
        float t = Math.Clamp(((a == 0 ? local.X - r.X : local.Y - r.Y)) / len, 0f, 1f);
        NormalizedValue = Reversed ? 1 - t : t;
    }

    public override void OnMove(AxisEventData e)
    {
        // A control that cannot be changed still passes the move on, so the selection can leave
        // it.
        if (!IsActiveAndEnabled || !IsInteractable()) { base.OnMove(e); return; }
        // The step is a fraction of the range. For whole numbers it equals one unit: a range of 20
        // gives 0.05, and 0.05 * 20 = 1. Otherwise each move covers a tenth.
        float step = wholeNumbers ? 1f / MathF.Max(1f, MathF.Abs(maxValue - minValue)) : 0.1f;
        int a = Axis; float sign = Reversed ? -1 : 1;
        switch (e.MoveDir)
        {
            case MoveDirection.Left when a == 0: NormalizedValue -= step * sign; break;
            case MoveDirection.Right when a == 0: NormalizedValue += step * sign; break;
            case MoveDirection.Down when a == 1: NormalizedValue -= step * sign; break;
            case MoveDirection.Up when a == 1: NormalizedValue += step * sign; break;
            // Moves across the axis do not change the value and navigate to a neighbour instead.
            default: base.OnMove(e); break;
        }
    }
}

/// <summary>
/// A scroll bar: a handle of relative <see cref="Size"/> at <see cref="Value"/> (0..1) along its
/// track, dragged by the pointer. Pressing the track outside the handle jumps the handle there.
/// <see cref="NumberOfSteps"/> &gt; 1 snaps the value.
/// </summary>
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    public RectTransform? HandleRect;
    public SliderDirection Direction = SliderDirection.LeftToRight;
    float value, size = 0.2f;
    public int NumberOfSteps;
    public EditorEvent<float> OnValueChanged = new();
    Vector2 offset;

    public float Value
    {
        // The raw value is stored and snapping happens on reading. With 5 steps the stops are 0.25
        // apart, so 0.6 becomes round(2.4) / 4 = 0.5. Values of 0 or 1 for NumberOfSteps mean no
        // snapping.
        get { float v = value; if (NumberOfSteps > 1) v = MathF.Round(v * (NumberOfSteps - 1)) / (NumberOfSteps - 1); return v; }
        set => Set(value, true);
    }
    public void SetValueWithoutNotify(float v) => Set(v, false);
    public float Size { get => size; set { size = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; UpdateVisuals(); } }

    int Axis => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
    bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    void Set(float v, bool notify)
    {
        if (!float.IsFinite(v)) v = 0f;
        v = Math.Clamp(v, 0f, 1f);
        // The snapped values are compared, so a drag that stays within one step raises no event:
        // with 5 steps, going from 0.5 to 0.6 is silent.
        float before = Value;
        value = v;
        UpdateVisuals();
        if (notify && before != Value) OnValueChanged.Invoke(Value);
    }

    protected override void OnEnable() { base.OnEnable(); UpdateVisuals(); }

    public void UpdateVisuals()
    {
        if (HandleRect == null) return;
        float v = Reversed ? 1 - Value : Value;
        // The handle travels only over the part of the track it does not cover. With size 0.2,
        // value 0.5 spans 0.4 to 0.6 and value 1 spans 0.8 to 1.
        float start = v * (1 - size), end = start + size;
        var min = Vector2.Zero; var max = Vector2.One;
        if (Axis == 0) { min.X = start; max.X = end; } else { min.Y = start; max.Y = end; }
        HandleRect.AnchorMin = min; HandleRect.AnchorMax = max;
    }

    RectTransform Track => HandleRect?.ParentRect ?? RectTransform;

    public override void OnPointerDown(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        base.OnPointerDown(e);
        offset = Vector2.Zero;
        if (HandleRect != null && RectTransformUtility.ScreenPointToLocalPointInRectangle(HandleRect, e.Position, e.PressEventCamera, out var l) && HandleRect.Rect.Contains(l))
            offset = l - HandleRect.Rect.Center;
        else UpdateDrag(e);
    }

    /// <summary>
    /// Nothing to prepare, since OnPointerDown has already stored the grab offset.
    /// </summary>
    public virtual void OnBeginDrag(PointerEventData e) { }
    public virtual void OnDrag(PointerEventData e) { if (IsActiveAndEnabled && IsInteractable()) UpdateDrag(e); }
    public virtual void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    void UpdateDrag(PointerEventData e)
    {
        var track = Track;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(track, e.Position, e.PressEventCamera, out var local)) return;
        var r = track.Rect;
        local -= offset;
        int a = Axis;
        float len = (a == 0 ? r.Width : r.Height), handleLen = len * size, free = len - handleLen;
        // A handle that fills the track has nowhere to go, so the value stays.
        if (free <= 0) return;
        // Half the handle is subtracted so that its centre follows the pointer. On a track of 200
        // with size 0.2 the handle is 40 and the free length 160; a pointer at 120 gives (120 -
        // 20) / 160 = 0.625, which puts the handle at 100 to 140.
        float pos = (a == 0 ? local.X - r.X : local.Y - r.Y) - handleLen * 0.5f;
        float t = Math.Clamp(pos / free, 0f, 1f);
        Value = Reversed ? 1 - t : t;
    }

    public override void OnMove(AxisEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) { base.OnMove(e); return; }
        // One step is exactly the distance between two stops. Since the move starts from the
        // snapped value, it reaches the next stop.
        float step = NumberOfSteps > 1 ? 1f / (NumberOfSteps - 1) : 0.1f;
        int a = Axis; float sign = Reversed ? -1 : 1;
        switch (e.MoveDir)
        {
            case MoveDirection.Left when a == 0: Value -= step * sign; break;
            case MoveDirection.Right when a == 0: Value += step * sign; break;
            case MoveDirection.Down when a == 1: Value -= step * sign; break;
            case MoveDirection.Up when a == 1: Value += step * sign; break;
            default: base.OnMove(e); break;
        }
    }
}
