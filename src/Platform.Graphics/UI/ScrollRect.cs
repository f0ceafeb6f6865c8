/*
 * Moves a content rectangle by writing its AnchoredPosition, from drags, the wheel, scroll bars or
 * code. Limits are computed in canvas space by GetBounds and CalculateOffset, while positions and
 * velocity are in units of the content's parent, so results are divided by ContentParentScale
 * before use. Pointer handlers move the content at once. LateUpdate then applies spring and
 * inertia, samples the drag velocity, and compares the position with the previous frame's to
 * refresh the bars and raise OnValueChanged.
 */
using System.Numerics;

namespace Platform.UI;

public enum MovementType { Unrestricted = 0, Elastic = 1, Clamped = 2 }

/// <summary>
/// A scroll view: <see cref="Content"/> moves inside <see cref="Viewport"/> (or this rectangle) when
/// dragged by the pointer or scrolled by the wheel, keeps moving with inertia after release and
/// springs back (elastic) or stops (clamped) at the edges. Drags that start on a button inside the
/// content scroll the view and cancel that button's click. Linked scroll bars follow and steer it.
/// Add a <see cref="RectMask2D"/> to the viewport to clip the content.
/// </summary>
public class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectTransform? Content;
    public RectTransform? Viewport;
    public bool Horizontal = true;
    public bool Vertical = true;
    public MovementType MovementType = MovementType.Elastic;
    /// <summary>
    /// Smoothing time given to SmoothDamp for the spring back; larger values return more slowly.
    /// </summary>
    public float Elasticity = 0.1f;
    public bool Inertia = true;
    /// <summary>Fraction of the velocity left after one second.</summary>
    public float DecelerationRate = 0.135f;
    /// <summary>
    /// Distance moved, in content-parent units, per unit of wheel delta.
    /// </summary>
    public float ScrollSensitivity = 30f;
    public Scrollbar? HorizontalScrollbar;
    public Scrollbar? VerticalScrollbar;
    public EditorEvent<Vector2> OnValueChanged = new();

    /// <summary>
    /// The velocity is in content-parent units per second. pointerStartLocal is in the view's local
    /// space, and both start values stay fixed for a whole drag.
    /// </summary>
    Vector2 velocity, pointerStartLocal, contentStartPosition, prevPosition;
    bool dragging, hasPrev;
    Action<float>? hListener, vListener;

    public Vector2 Velocity { get => velocity; set => velocity = value; }
    public bool IsDragging => dragging;
    /// <summary>
    /// Falls back to this object's own rectangle, and adds a RectTransform if there is none, so
    /// reading it can change the object.
    /// </summary>
    public RectTransform ViewRect => Viewport ?? GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>
    /// The bars that currently carry the listeners, which can differ from the public fields until
    /// HookScrollbars runs again.
    /// </summary>
    Scrollbar? hookedH, hookedV;

    protected override void OnEnable() => HookScrollbars();

    /// <summary>Listens to the linked scroll bars (again, when they were assigned or swapped after enabling).</summary>
    void HookScrollbars()
    {
        // The delegates are created once and kept, so removal passes the same instance that was
        // added.
        hListener ??= SetHorizontalNormalizedPosition;
        vListener ??= SetVerticalNormalizedPosition;
        if (!ReferenceEquals(hookedH, HorizontalScrollbar))
        {
            hookedH?.OnValueChanged.RemoveListener(hListener);
            hookedH = HorizontalScrollbar;
            hookedH?.OnValueChanged.AddListener(hListener);
        }
        if (!ReferenceEquals(hookedV, VerticalScrollbar))
        {
            hookedV?.OnValueChanged.RemoveListener(vListener);
            hookedV = VerticalScrollbar;
            hookedV?.OnValueChanged.AddListener(vListener);
        }
    }

    protected override void OnDisable()
    {
        if (hListener != null) hookedH?.OnValueChanged.RemoveListener(hListener);
        if (vListener != null) hookedV?.OnValueChanged.RemoveListener(vListener);
        // Forgetting the bars makes the next OnEnable see a difference and subscribe again.
        hookedH = hookedV = null;
        dragging = false; velocity = Vector2.Zero;
    }

    // ---- bounds (canvas space) -----------------------------------------------------------

    /// <summary>Canvas units per content-parent unit (1 unless something is scaled).</summary>
    Vector2 ContentParentScale()
    {
        var p = Content?.ParentRect;
        if (p == null) return Vector2.One;
        var s = p.ComputeMap(out _).Scale;
        // A scale near zero is replaced by 1 because callers divide by the result.
        return new Vector2(MathF.Abs(s.X) < 1e-6f ? 1 : s.X, MathF.Abs(s.Y) < 1e-6f ? 1 : s.Y);
    }

    void GetBounds(out Rect view, out Rect content)
    {
        view = ViewRect.CanvasRect;
        // Without content both rectangles are equal, so no offset arises.
        if (Content == null) { content = view; return; }
        content = Content.CanvasRect;
        // content smaller than the view counts as view-sized around its pivot
        var size = content.Size; var pos = content.Min; var piv = Content.Pivot;
        var excess = view.Size - size;
        // The padding is shared out by the pivot. A view 300 wide and content 100 wide at x = 100
        // with pivot 0.5 give an excess of 200, so the content counts as 0 to 300. With a Y pivot
        // of 1, short content rests at the top.
        if (excess.X > 0) { pos.X -= excess.X * piv.X; size.X = view.Width; }
        if (excess.Y > 0) { pos.Y -= excess.Y * piv.Y; size.Y = view.Height; }
        content = new Rect(pos.X, pos.Y, size.X, size.Y);
    }

    /// <summary>Canvas-space shift that brings content (moved by <paramref name="delta"/>) back inside the view's limits.</summary>
    Vector2 CalculateOffset(Vector2 delta)
    {
        // Without limits the offset is zero, which also switches off the spring and the clamping.
        if (MovementType == MovementType.Unrestricted) return Vector2.Zero;
        GetBounds(out var view, out var content);
        var offset = Vector2.Zero;
        if (Horizontal)
        {
            float minX = content.X + delta.X, maxX = content.XMax + delta.X;
            float minOff = view.X - minX, maxOff = view.XMax - maxX;
            // With a view from 0 to 100 and content from 0 to 300, a delta of 20 leaves a gap on
            // the left and gives -20; a delta of -220 puts the right edge at 80 and gives +20.
            // Padded content is at least as large as the view, so both sides cannot gap at once.
            // The 0.001 tolerance keeps rounding from restarting the spring.
            if (minOff < -0.001f) offset.X = minOff; else if (maxOff > 0.001f) offset.X = maxOff;
        }
        if (Vertical)
        {
            float minY = content.Y + delta.Y, maxY = content.YMax + delta.Y;
            float minOff = view.Y - minY, maxOff = view.YMax - maxY;
            if (maxOff > 0.001f) offset.Y = maxOff; else if (minOff < -0.001f) offset.Y = minOff;
        }
        return offset;
    }

    /// <summary>
    /// Compresses a distance so that it grows ever more slowly and stays below viewSize, keeping
    /// its sign: 100 over a view of 100 gives about 35.5.
    /// </summary>
    static float RubberDelta(float over, float viewSize) => (1 - 1 / (MathF.Abs(over) * 0.55f / MathF.Max(1e-3f, viewSize) + 1)) * viewSize * MathF.Sign(over);

    void SetContentAnchoredPosition(Vector2 p)
    {
        if (Content == null) return;
        // A disabled axis keeps its current coordinate, whatever the caller computed.
        if (!Horizontal) p.X = Content.AnchoredPosition.X;
        if (!Vertical) p.Y = Content.AnchoredPosition.Y;
        if (p != Content.AnchoredPosition) Content.AnchoredPosition = p;
    }

    // ---- pointer --------------------------------------------------------------------------------

    public virtual void OnInitializePotentialDrag(PointerEventData e) { if (e.Button == PointerButton.Left) velocity = Vector2.Zero; }

    public virtual void OnBeginDrag(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || !IsActiveAndEnabled || Content == null) return;
        // measured from the press, so the content stays under the finger from the first pixel
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, e.PressPosition, e.PressEventCamera, out pointerStartLocal)) return;
        contentStartPosition = Content.AnchoredPosition;
        dragging = true;
    }

    public virtual void OnDrag(PointerEventData e)
    {
        if (!dragging || e.Button != PointerButton.Left || !IsActiveAndEnabled || Content == null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, e.Position, e.PressEventCamera, out var local)) return;
        var viewScale = ViewRect.ComputeMap(out _).Scale;
        var k = ContentParentScale();
        var deltaCanvas = (local - pointerStartLocal) * viewScale;
        // Computed from the drag's start instead of adding up steps, so errors do not accumulate.
        // The pointer's shift goes from view units to canvas units and then to parent units: 50
        // with both scales at 2 is 100 on the canvas and 50 in position.
        var position = contentStartPosition + deltaCanvas / k;
        // GetBounds reads where the content is now, so the delta must be the move from the current
        // position, not from the start of the drag.
        var offset = CalculateOffset((position - Content.AnchoredPosition) * k);
        if (MovementType == MovementType.Elastic)
        {
            GetBounds(out var view, out _);
            if (offset.X != 0) position.X -= RubberDelta(offset.X, view.Width) / k.X;
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, view.Height) / k.Y;
        }
        else if (MovementType == MovementType.Clamped) position += offset / k;
        SetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData e) { if (e.Button == PointerButton.Left) dragging = false; }

    public virtual void OnScroll(PointerEventData e)
    {
        if (!IsActiveAndEnabled || Content == null) return;
        // Y is flipped so that a positive wheel delta lowers the content and reveals what lies
        // above.
        var delta = e.ScrollDelta; delta.Y *= -1;
        // With a single scrolling axis the larger component drives it, so a sideways wheel also
        // scrolls a vertical list.
        if (Vertical && !Horizontal) { if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X; delta.X = 0; }
        if (Horizontal && !Vertical) { if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y; delta.Y = 0; }
        var position = Content.AnchoredPosition + delta * ScrollSensitivity;
        var k = ContentParentScale();
        // Only clamped content is limited here; elastic content may pass the edge, and LateUpdate
        // brings it back.
        if (MovementType == MovementType.Clamped) position += CalculateOffset((position - Content.AnchoredPosition) * k) / k;
        SetContentAnchoredPosition(position);
        e.Use();
    }

    // ---- per frame ---------------------------------------------------------------------------

    protected override void LateUpdate()
    {
        // Repeated each frame to pick up bars assigned since the last one; it costs two reference
        // checks when nothing changed.
        HookScrollbars();
        if (Content == null) return;
        float dt = Time.UnscaledDeltaTime;
        var k = ContentParentScale();
        var offset = CalculateOffset(Vector2.Zero) / k;
        // A drag owns the position, so spring and inertia wait for its end. A zero time step is
        // skipped as well.
        if (!dragging && (offset != Vector2.Zero || velocity != Vector2.Zero) && dt > 0f)
        {
            var position = Content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float pos = axis == 0 ? position.X : position.Y;
                float vel = axis == 0 ? velocity.X : velocity.Y;
                if (MovementType == MovementType.Elastic && off != 0)
                {
                    // Past an edge the spring takes over from inertia, starting with the current
                    // velocity, and it works even when Inertia is off.
                    pos = MathUtil.SmoothDamp(pos, pos + off, ref vel, Elasticity, float.PositiveInfinity, dt);
                    if (MathF.Abs(vel) < 1) vel = 0;
                }
                else if (Inertia)
                {
                    // Raising the rate to dt makes the decay independent of frame rate. At 0.135
                    // and 1/60 s the factor is about 0.967, so a speed of 600 drops to about 580.
                    // Below 1 it becomes zero, which ends the glide.
                    vel *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(vel) < 1) vel = 0;
                    pos += vel * dt;
                }
                else vel = 0;
                if (axis == 0) { position.X = pos; velocity.X = vel; } else { position.Y = pos; velocity.Y = vel; }
            }
            if (MovementType == MovementType.Clamped)
            {
                var o = CalculateOffset((position - Content.AnchoredPosition) * k) / k;
                position += o;
                // Hitting an edge ends the motion on that axis only.
                if (o.X != 0) velocity.X = 0; if (o.Y != 0) velocity.Y = 0;
            }
            SetContentAnchoredPosition(position);
        }
        if (dragging && Inertia && dt > 0f)
        {
            var newVel = (Content.AnchoredPosition - prevPosition) / dt;
            // Blends towards the speed measured this frame, by about 17% at 1/60 s and fully from
            // 0.1 s. One uneven frame thus hardly alters the release speed, and holding still lets
            // it fade. It needs prevPosition before the update below.
            velocity = Vector2.Lerp(velocity, newVel, MathF.Min(1f, dt * 10f));
        }
        // Comparing positions catches moves from any source. The first pass only sets up the bars
        // and raises no event. prevPosition is taken after the event, so a move made by a handler
        // does not raise another one.
        if (!hasPrev || Content.AnchoredPosition != prevPosition)
        {
            UpdateScrollbars();
            if (hasPrev) OnValueChanged.Invoke(NormalizedPosition);
            prevPosition = Content.AnchoredPosition;
            hasPrev = true;
        }
    }

    void UpdateScrollbars()
    {
        GetBounds(out var view, out var content);
        if (HorizontalScrollbar != null)
        {
            // The handle shows the visible share and shrinks while content is past an edge: a view
            // of 100 over content of 400 gives 0.25, and 20 past the edge gives 0.2.
            HorizontalScrollbar.Size = content.Width > 0 ? Math.Clamp((view.Width - MathF.Abs(CalculateOffset(Vector2.Zero).X)) / content.Width, 0f, 1f) : 1f;
            // Set without notifying, since the listener would call SetNormalized and could stop
            // the motion being shown.
            HorizontalScrollbar.SetValueWithoutNotify(HorizontalNormalizedPosition);
        }
        if (VerticalScrollbar != null)
        {
            VerticalScrollbar.Size = content.Height > 0 ? Math.Clamp((view.Height - MathF.Abs(CalculateOffset(Vector2.Zero).Y)) / content.Height, 0f, 1f) : 1f;
            VerticalScrollbar.SetValueWithoutNotify(VerticalNormalizedPosition);
        }
    }

    // ---- normalized position --------------------------------------------------------------------

    /// <summary>0 = content's left (bottom) edge at the view's, 1 = right (top) edge at the view's.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { SetNormalized(value.X, 0); SetNormalized(value.Y, 1); }
    }
    public float HorizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(value, 0); }
    public float VerticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(value, 1); }
    void SetHorizontalNormalizedPosition(float v) => SetNormalized(v, 0);
    void SetVerticalNormalizedPosition(float v) => SetNormalized(v, 1);

    float GetNormalized(int axis)
    {
        GetBounds(out var view, out var content);
        float cs = axis == 0 ? content.Width : content.Height, vs = axis == 0 ? view.Width : view.Height;
        float cmin = axis == 0 ? content.X : content.Y, vmin = axis == 0 ? view.X : view.Y;
        // Content that fits has no range to divide by, so the answer is just 0 or 1.
        if (cs <= vs + 0.001f) return (vmin > cmin + 0.001f) ? 1f : 0f;
        // A view from 0 to 100 and content from -150 to 250 give 150 / 300 = 0.5. The result is
        // not clamped and leaves 0..1 past an edge.
        return (vmin - cmin) / (cs - vs);
    }

    /// <summary>
    /// Inverse of GetNormalized: with 300 hidden, 0.5 puts the content's lower edge 150 before the
    /// view's. It writes the position directly, so it also works on an axis whose scrolling is
    /// disabled, and values outside 0..1 go past the edge. NaN and infinity are ignored.
    /// </summary>
    void SetNormalized(float value, int axis)
    {
        if (Content == null || !float.IsFinite(value)) return;
        GetBounds(out var view, out var content);
        float cs = axis == 0 ? content.Width : content.Height, vs = axis == 0 ? view.Width : view.Height;
        float cmin = axis == 0 ? content.X : content.Y, vmin = axis == 0 ? view.X : view.Y;
        float hidden = cs - vs;
        float targetMin = vmin - value * hidden;
        float deltaCanvas = targetMin - cmin;
        var k = ContentParentScale();
        var p = Content.AnchoredPosition;
        if (axis == 0) p.X += deltaCanvas / k.X; else p.Y += deltaCanvas / k.Y;
        // A negligible move leaves the velocity alone; a real one cancels the glide, which would
        // otherwise carry the content off the requested place.
        if (MathF.Abs(deltaCanvas) > 0.001f) { Content.AnchoredPosition = p; velocity = Vector2.Zero; }
    }

    /// <summary>
    /// Stops the glide only; elastic content past an edge is still pulled back by LateUpdate.
    /// </summary>
    public void StopMovement() => velocity = Vector2.Zero;
}
