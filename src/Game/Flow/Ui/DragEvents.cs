using Platform;
using Platform.UI;

/// <summary>Raises <see cref="OnDrag"/> while the pointer drags this object (the level strip binds <c>SliderMenu.ContentDrag</c> to it).</summary>
public sealed class DragEvents : Component, IBeginDragHandler, IDragHandler
{
    public EditorEvent OnDrag = new();
    void IBeginDragHandler.OnBeginDrag(PointerEventData e) => OnDrag.Invoke();
    void IDragHandler.OnDrag(PointerEventData e) => OnDrag.Invoke();
}
