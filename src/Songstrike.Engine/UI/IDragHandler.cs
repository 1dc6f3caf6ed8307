namespace Songstrike.Engine;

/// <summary>Each frame the pointer moves during a drag that began on this object.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}
