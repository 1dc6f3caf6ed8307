namespace Songstrike.Engine;

/// <summary>
/// The pointer pressed over this object (or a child) moved past <see cref="UiSystem.DragThreshold"/> while held.
/// Once a drag begins, the press no longer counts as a click.
/// </summary>
public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
