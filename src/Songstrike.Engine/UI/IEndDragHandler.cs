namespace Songstrike.Engine;

/// <summary>The pointer of a drag that began on this object was released.</summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}
