/*
 * Provides the interactive base control with its button, toggle and toggle group. Pointer,
 * selection and move callbacks set flags on a selectable, CurrentSelectionState turns those flags
 * and the interactable check into one state, and ApplyState sends that state's tint to the target
 * graphic. Update advances the fade and picks up state changes that arrive without a callback.
 * Enabled selectables register with the UISystem of their engine, and directional navigation
 * searches that list. Toggles report to their group when they come on, and the group then switches
 * its other registered toggles off.
 */
using System.Numerics;

namespace Platform.UI;

/// <summary>Tints of a selectable in each state (multiplied with the target graphic's colour).</summary>
public struct ColorBlock
{
    public Vector4 NormalColor, HighlightedColor, PressedColor, SelectedColor, DisabledColor;
    public float ColorMultiplier, FadeDuration;
    public static ColorBlock Default => new()
    {
        NormalColor = Vector4.One,
        HighlightedColor = new(0.92f, 0.92f, 0.92f, 1f),
        PressedColor = new(0.78f, 0.78f, 0.78f, 1f),
        SelectedColor = new(0.96f, 0.96f, 0.96f, 1f),
        DisabledColor = new(0.78f, 0.78f, 0.78f, 0.5f),
        ColorMultiplier = 1f, FadeDuration = 0.1f,
    };
}

/// <summary>
/// The values work as bits: Automatic (3) is Horizontal (1) plus Vertical (2), so a mask test for
/// either axis accepts it. Explicit (4) shares no bit with them and has to be tested by equality.
/// </summary>
public enum NavigationMode { None = 0, Horizontal = 1, Vertical = 2, Automatic = 3, Explicit = 4 }

/// <summary>How keyboard and gamepad moves leave a selectable.</summary>
public struct Navigation
{
    public NavigationMode Mode;
    /// <summary>
    /// Read only in Explicit mode; a null link means a move in that direction goes nowhere.
    /// </summary>
    public Selectable? SelectOnUp, SelectOnDown, SelectOnLeft, SelectOnRight;
    public static Navigation DefaultNavigation => new() { Mode = NavigationMode.Automatic };
}

/// <summary>
/// The numbers are not a ranking; CurrentSelectionState decides which state wins when several
/// apply.
/// </summary>
public enum SelectionState { Normal = 0, Highlighted = 1, Pressed = 2, Selected = 3, Disabled = 4 }

/// <summary>
/// Base of interactive controls: state tints (normal, highlighted when hovered, pressed, selected,
/// disabled) on <see cref="TargetGraphic"/>, the interactable flag (combined with canvas groups),
/// selection on press, and navigation to the nearest selectable in a direction.
/// </summary>
public class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    ISelectHandler, IDeselectHandler, IMoveHandler
{
    public Graphic? TargetGraphic;
    public ColorBlock Colors = ColorBlock.Default;
    public Navigation Navigation = Navigation.DefaultNavigation;
    bool interactable = true;

    protected bool IsPointerInside { get; private set; }
    protected bool IsPointerDown { get; private set; }
    protected bool HasSelection { get; private set; }
    /// <summary>
    /// Starts at -1, which equals no state, so the comparison in Update cannot mistake a control
    /// that was never tinted for an up-to-date one.
    /// </summary>
    SelectionState lastApplied = (SelectionState)(-1);

    public bool Interactable
    {
        get => interactable;
        // The field changes before the selection is cleared, so callbacks raised by that already
        // see the control as not interactable.
        set { if (interactable == value) return; interactable = value; if (!value && HasSelection) EventSystem.Current?.SetSelectedGameObject(null); ApplyState(false); }
    }

    /// <summary>Interactable, and no canvas group above it says otherwise.</summary>
    public bool IsInteractable()
    {
        if (!interactable) return false;
        // The walk starts at the control's own object, so a group placed on it counts too. An
        // enabled group that forbids interaction ends the search with false; one that ignores its
        // parents ends it with true, whatever the groups higher up say. Disabled groups are passed
        // over.
        for (var t = Transform; t != null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g != null && g.Enabled) { if (!g.Interactable) return false; if (g.IgnoreParentGroups) break; }
        }
        return true;
    }

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    public SelectionState CurrentSelectionState
    {
        // The order of the tests is the precedence: a control that is pressed, selected and
        // hovered reports Pressed, and after release it reports Selected rather than Highlighted.
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (IsPointerDown) return SelectionState.Pressed;
            if (HasSelection) return SelectionState.Selected;
            if (IsPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>
    /// Fills in a graphic from the same object only when none was assigned, so an explicit choice
    /// is kept.
    /// </summary>
    protected override void Awake() { if (TargetGraphic is null) TargetGraphic = GetComponent<Graphic>(); }
    protected override void OnEnable() { UISystem.For(Engine).Register(this); ApplyState(true); }
    protected override void OnDisable()
    {
        UISystem.For(Engine).Unregister(this);
        // A disabled control may not receive the matching exit or up event, so the flags are
        // dropped here to keep it from coming back hovered or pressed.
        IsPointerInside = IsPointerDown = false;
        // The selection is released only if the event system still points at this object, and not
        // while it is already in the middle of a selection change, to avoid a nested one.
        if (HasSelection) { HasSelection = false; var es = EventSystem.Current; if (es != null && !es.AlreadySelecting && ReferenceEquals(es.CurrentSelectedGameObject, GameObject)) es.SetSelectedGameObject(null); }
        ApplyState(true);
    }

    protected override void Update()
    {
        var g = TargetGraphic;
        if (g is not null && !g.IsDestroyed) g.StepFade(Time.UnscaledDeltaTime);
        // A canvas group higher up can change without calling this control, so the state is
        // compared on each update.
        if (CurrentSelectionState != lastApplied) ApplyState(false);
    }

    /// <summary>Applies the tint of the current state (instantly or with the fade).</summary>
    protected void ApplyState(bool instant)
    {
        var state = CurrentSelectionState;
        // Recorded before the graphic is checked, so a control without a graphic does not reapply
        // its state on every update.
        lastApplied = state;
        var g = TargetGraphic;
        if (g is null || g.IsDestroyed) return;
        // A multiplier of zero or less counts as 1, so a ColorBlock left at its zero defaults is
        // not blacked out by the multiplier.
        var c = state switch
        {
            SelectionState.Highlighted => Colors.HighlightedColor,
            SelectionState.Pressed => Colors.PressedColor,
            SelectionState.Selected => Colors.SelectedColor,
            SelectionState.Disabled => Colors.DisabledColor,
            _ => Colors.NormalColor,
        } * (Colors.ColorMultiplier <= 0 ? 1f : Colors.ColorMultiplier);
        // Each channel is capped at 4, which leaves room for brightening: a tint of 1 with a
        // multiplier of 3 stays 3, with 6 it becomes 4.
        g.CrossFadeTint(Vector4.Min(c, new Vector4(4f)), instant ? 0f : Colors.FadeDuration);
        OnStateChanged(state);
    }

    /// <summary>Hook for subclasses (e.g. a pressed label offset).</summary>
    protected virtual void OnStateChanged(SelectionState state) { }

    public virtual void OnPointerEnter(PointerEventData e) { IsPointerInside = true; ApplyState(false); }
    public virtual void OnPointerExit(PointerEventData e) { IsPointerInside = false; ApplyState(false); }
    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        // With navigation None a press still shows the pressed state but leaves the current
        // selection alone.
        if (Navigation.Mode != NavigationMode.None && e.EventSystem != null) e.EventSystem.SetSelectedGameObject(GameObject, e);
        IsPointerDown = true;
        ApplyState(false);
    }
    /// <summary>
    /// Clears the flag without an interactable check, so a control that was disabled during the
    /// press does not stay pressed.
    /// </summary>
    public virtual void OnPointerUp(PointerEventData e) { IsPointerDown = false; ApplyState(false); }
    public virtual void OnSelect(BaseEventData e) { HasSelection = true; ApplyState(false); }
    public virtual void OnDeselect(BaseEventData e) { HasSelection = false; ApplyState(false); }

    /// <summary>Makes this the selected object of the event system.</summary>
    public virtual void Select()
    {
        var es = EventSystem.Current;
        if (es == null || es.AlreadySelecting) return;
        es.SetSelectedGameObject(GameObject);
    }

    public virtual void OnMove(AxisEventData e)
    {
        var next = e.MoveDir switch
        {
            MoveDirection.Left => FindSelectableOnLeft(),
            MoveDirection.Right => FindSelectableOnRight(),
            MoveDirection.Up => FindSelectableOnUp(),
            MoveDirection.Down => FindSelectableOnDown(),
            _ => null,
        };
        // Explicit links skip the filtering done in FindSelectable, so the active check is needed
        // here. The event is marked used only when the selection really moves.
        if (next != null && next.IsActiveAndEnabled) { e.EventSystem.SetSelectedGameObject(next.GameObject, e); e.Use(); }
    }

    /// <summary>
    /// Explicit is tested first because its value has no axis bit; otherwise the Horizontal bit
    /// decides whether a search is made. The other three directions follow the same pattern.
    /// </summary>
    public Selectable? FindSelectableOnLeft() => Navigation.Mode == NavigationMode.Explicit ? Navigation.SelectOnLeft : (Navigation.Mode & NavigationMode.Horizontal) != 0 ? FindSelectable(new Vector2(-1, 0)) : null;
    public Selectable? FindSelectableOnRight() => Navigation.Mode == NavigationMode.Explicit ? Navigation.SelectOnRight : (Navigation.Mode & NavigationMode.Horizontal) != 0 ? FindSelectable(new Vector2(1, 0)) : null;
    public Selectable? FindSelectableOnUp() => Navigation.Mode == NavigationMode.Explicit ? Navigation.SelectOnUp : (Navigation.Mode & NavigationMode.Vertical) != 0 ? FindSelectable(new Vector2(0, 1)) : null;
    public Selectable? FindSelectableOnDown() => Navigation.Mode == NavigationMode.Explicit ? Navigation.SelectOnDown : (Navigation.Mode & NavigationMode.Vertical) != 0 ? FindSelectable(new Vector2(0, -1)) : null;

    /// <summary>The best interactable selectable in a direction (canvas space, Y up): the one most in line and nearest.</summary>
    public Selectable? FindSelectable(Vector2 dir)
    {
        dir = Vector2.Normalize(dir);
        var myRect = RectTransform.CanvasRect;
        // start from the edge of this rectangle facing the direction
        var from = myRect.Center + new Vector2(dir.X * myRect.Width * 0.5f, dir.Y * myRect.Height * 0.5f);
        var myCanvas = RectTransform.Canvas;
        float best = float.NegativeInfinity; Selectable? bestSel = null;
        var list = UISystem.For(Engine).selectables;
        for (int i = 0; i < list.Count; i++)
        {
            var s = list[i];
            if (ReferenceEquals(s, this) || !s.IsInteractable() || s.Navigation.Mode == NavigationMode.None || !s.IsActiveAndEnabled) continue;
            // Positions are in canvas space and can be compared only within one canvas.
            if (!ReferenceEquals(s.RectTransform.Canvas, myCanvas)) continue;
            var to = s.RectTransform.CanvasRect.Center - from;
            float dot = Vector2.Dot(dir, to);
            // Drops candidates whose centre lies beside or behind the facing edge.
            if (dot <= 0) continue;
            // Equals the cosine of the angle divided by the distance, so both alignment and
            // closeness raise it. An offset of (100, 0) to the right scores 100/10000 = 0.01,
            // while (60, 80), equally far, scores 0.006.
            float score = dot / to.LengthSquared();
            // The strict comparison lets the earlier registered control win a tie.
            if (score > best) { best = score; bestSel = s; }
        }
        return bestSel;
    }
}

/// <summary>A push button: clicks and submits invoke <see cref="OnClick"/> when interactable.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public EditorEvent OnClick = new();

    /// <summary>Clicks the button as the pointer would.</summary>
    public void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }

    public virtual void OnPointerClick(PointerEventData e) { if (e.Button == PointerButton.Left) Press(); }
    /// <summary>
    /// The pressed tint is set at once and ApplyState then fades to the current state, which gives
    /// a visible flash although no pointer went down.
    /// </summary>
    public virtual void OnSubmit(BaseEventData e) { Press(); if (TargetGraphic != null) TargetGraphic.CrossFadeTint(Colors.PressedColor, 0f); ApplyState(false); }
}

/// <summary>An on/off switch; <see cref="Graphic"/> (a check mark) shows when on. Toggles in a group behave as radio buttons.</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    bool isOn;
    public Graphic? Graphic;
    ToggleGroup? group;
    public EditorEvent<bool> OnValueChanged = new();

    public ToggleGroup? Group
    {
        get => group;
        // The old group is left before the new one is joined. An inactive toggle is not registered
        // until OnEnable, but if it is on it still switches off the others in the new group.
        set { group?.Unregister(this); group = value; if (IsActiveAndEnabled) group?.Register(this); if (isOn) group?.NotifyOn(this); }
    }

    public bool IsOn { get => isOn; set => Set(value, true); }
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    void Set(bool value, bool notify)
    {
        // An unchanged value raises no event, yet the check mark is refreshed, which matters when
        // Graphic was assigned after the value.
        if (isOn == value) { UpdateGraphic(); return; }
        // Refuses to turn off the last active toggle of a group that needs one. Only notifying
        // changes are refused; SetIsOnWithoutNotify(false) gets through.
        if (!value && group != null && !group.AllowSwitchOff && group.IsOnlyOn(this) && notify) return;
        isOn = value;
        // Runs after isOn is set and before this toggle's own event, so listeners hear the others
        // go off before they hear this one come on.
        if (isOn) group?.NotifyOn(this);
        UpdateGraphic();
        if (notify) OnValueChanged.Invoke(isOn);
    }

    void UpdateGraphic() { if (Graphic != null) Graphic.Enabled = isOn; }

    /// <summary>Turned off by its group because another toggle came on: listeners hear it.</summary>
    internal void SetIsOnWithoutNotifyAndEvent() { isOn = false; UpdateGraphic(); OnValueChanged.Invoke(false); }

    protected override void OnEnable() { base.OnEnable(); group?.Register(this); UpdateGraphic(); }
    protected override void OnDisable() { group?.Unregister(this); base.OnDisable(); }

    public virtual void OnPointerClick(PointerEventData e) { if (e.Button == PointerButton.Left && IsInteractable()) IsOn = !IsOn; }
    public virtual void OnSubmit(BaseEventData e) { if (IsInteractable()) IsOn = !IsOn; }
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : Component
{
    public bool AllowSwitchOff;
    readonly List<Toggle> toggles = new();
    /// <summary>
    /// Both the Group setter and OnEnable may register the same toggle, so duplicates are ignored.
    /// </summary>
    internal void Register(Toggle t) { if (!toggles.Contains(t)) toggles.Add(t); }
    internal void Unregister(Toggle t) => toggles.Remove(t);
    /// <summary>
    /// The toggles switched off here raise their events even when the new one was set without
    /// notification.
    /// </summary>
    internal void NotifyOn(Toggle on) { for (int i = 0; i < toggles.Count; i++) if (!ReferenceEquals(toggles[i], on) && toggles[i].IsOn) toggles[i].SetIsOnWithoutNotifyAndEvent(); }
    /// <summary>
    /// True as well when no toggle is on; the caller checks a toggle that it knows to be on.
    /// </summary>
    internal bool IsOnlyOn(Toggle t) { for (int i = 0; i < toggles.Count; i++) if (!ReferenceEquals(toggles[i], t) && toggles[i].IsOn) return false; return true; }
    public bool AnyTogglesOn() { for (int i = 0; i < toggles.Count; i++) if (toggles[i].IsOn) return true; return false; }
    public IReadOnlyList<Toggle> Toggles => toggles;
}
