/*
 * Defines the contract between the UI input code and the components that react to it: one small
 * interface per event, plus a static dispatcher. Each function field ties an interface to its
 * call, so passing a field to Execute also fixes, through type inference, which interface is
 * looked for. Execute delivers to one object; ExecuteHierarchy first finds the nearest capable
 * object through GetEventHandler, then hands over to Execute. The dispatcher keeps no state
 * between calls, so event order is up to the caller.
 */
namespace Platform.UI;

/// <summary>Marker base of all UI event handler interfaces, implemented by components.</summary>
public interface IEventSystemHandler { }
/// <summary>
/// Sent to the hovered object and its ancestors below the one shared with the previous target, so
/// moving between two children of a panel does not re-enter the panel.
/// </summary>
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData e); }
/// <summary>
/// Reached only if the nearest click handler at or above the release point is the object stored at
/// press time and no drag has cancelled the press.
/// </summary>
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData e); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData e); }
/// <summary>
/// Needs IDragHandler on the same object, since that interface picks the drag target. With a
/// threshold of 10, a move of (6, 8) starts the drag because 36 + 64 reaches 100.
/// </summary>
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData e); }
/// <summary>
/// Goes to the nearest handler under the release point, not to the dragged object, and runs before
/// that object's OnEndDrag.
/// </summary>
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData e); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData e); }
public interface IUpdateSelectedHandler : IEventSystemHandler { void OnUpdateSelected(BaseEventData e); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData e); }
/// <summary>
/// Runs while the old object is still the current selection; changing the selection from here is
/// refused.
/// </summary>
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData e); }
public interface IMoveHandler : IEventSystemHandler { void OnMove(AxisEventData e); }
public interface ISubmitHandler : IEventSystemHandler { void OnSubmit(BaseEventData e); }
public interface ICancelHandler : IEventSystemHandler { void OnCancel(BaseEventData e); }

/// <summary>
/// Delivers UI events to the components of an object that implement a handler interface.
/// Disabled components are skipped; an exception in a handler is logged and the others still run.
/// </summary>
public static class ExecuteEvents
{
    public delegate void EventFunction<in T>(T handler, BaseEventData data);

    /// <summary>
    /// The cast requires the caller to pass pointer data; another event type would throw inside
    /// Execute, which logs it and still returns true.
    /// </summary>
    public static readonly EventFunction<IPointerEnterHandler> PointerEnter = static (h, d) => h.OnPointerEnter((PointerEventData)d);
    public static readonly EventFunction<IPointerExitHandler> PointerExit = static (h, d) => h.OnPointerExit((PointerEventData)d);
    public static readonly EventFunction<IPointerDownHandler> PointerDown = static (h, d) => h.OnPointerDown((PointerEventData)d);
    public static readonly EventFunction<IPointerUpHandler> PointerUp = static (h, d) => h.OnPointerUp((PointerEventData)d);
    public static readonly EventFunction<IPointerClickHandler> PointerClick = static (h, d) => h.OnPointerClick((PointerEventData)d);
    public static readonly EventFunction<IInitializePotentialDragHandler> InitializePotentialDrag = static (h, d) => h.OnInitializePotentialDrag((PointerEventData)d);
    public static readonly EventFunction<IBeginDragHandler> BeginDrag = static (h, d) => h.OnBeginDrag((PointerEventData)d);
    public static readonly EventFunction<IDragHandler> Drag = static (h, d) => h.OnDrag((PointerEventData)d);
    public static readonly EventFunction<IEndDragHandler> EndDrag = static (h, d) => h.OnEndDrag((PointerEventData)d);
    public static readonly EventFunction<IDropHandler> Drop = static (h, d) => h.OnDrop((PointerEventData)d);
    public static readonly EventFunction<IScrollHandler> Scroll = static (h, d) => h.OnScroll((PointerEventData)d);
    public static readonly EventFunction<IUpdateSelectedHandler> UpdateSelected = static (h, d) => h.OnUpdateSelected(d);
    public static readonly EventFunction<ISelectHandler> Select = static (h, d) => h.OnSelect(d);
    public static readonly EventFunction<IDeselectHandler> Deselect = static (h, d) => h.OnDeselect(d);
    public static readonly EventFunction<IMoveHandler> Move = static (h, d) => h.OnMove((AxisEventData)d);
    public static readonly EventFunction<ISubmitHandler> Submit = static (h, d) => h.OnSubmit(d);
    public static readonly EventFunction<ICancelHandler> Cancel = static (h, d) => h.OnCancel(d);

    static bool Handles<T>(Component c) where T : IEventSystemHandler
        => c is T && !c.IsDestroyed && c.Enabled;

    /// <summary>Calls the handler on every enabled component of <paramref name="target"/>; true when one existed.</summary>
    public static bool Execute<T>(GameObject? target, BaseEventData data, EventFunction<T> f) where T : IEventSystemHandler
    {
        // Null is accepted so callers can pass an empty selection or press target unchecked.
        if (target is null || target.IsDestroyed || !target.ActiveInHierarchy) return false;
        var comps = target.Components;
        bool any = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            // Checked just before each call, so a component disabled by an earlier handler is
            // skipped.
            if (!Handles<T>(c)) continue;
            any = true;
            try { f((T)(object)c, data); }
            catch (Exception e) { target.Engine.Log.Exception(e, $"UI event {typeof(T).Name} on '{target.Transform.Path}'"); }
            if (i >= comps.Count) break; // a handler removed components
        }
        return any;
    }

    /// <summary>Walks up from <paramref name="root"/> and executes on the first object that handles the event; returns it.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, BaseEventData data, EventFunction<T> f) where T : IEventSystemHandler
    {
        var h = GetEventHandler<T>(root);
        if (h is null) return null;
        // The result is ignored: the found object is returned even if its handler throws, and
        // ancestors above it do not get the event.
        Execute(h, data, f);
        return h;
    }

    /// <summary>
    /// Ignores whether the object is active; GetEventHandler tests that first.
    /// </summary>
    public static bool CanHandle<T>(GameObject go) where T : IEventSystemHandler
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++) if (Handles<T>(comps[i])) return true;
        return false;
    }

    /// <summary>The nearest object at or above <paramref name="root"/> with an enabled handler of T, or null.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? root) where T : IEventSystemHandler
    {
        if (root is null || root.IsDestroyed) return null;
        // An inactive object, or one with only disabled handlers, is passed over and the search
        // moves to its parent.
        for (var t = root.Transform; t != null; t = t.Parent)
            if (t.GameObject.ActiveInHierarchy && CanHandle<T>(t.GameObject)) return t.GameObject;
        return null;
    }
}
