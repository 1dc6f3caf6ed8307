namespace Songstrike.Engine;

/// <summary>The wheel turned while the pointer was over this object or one of its children (nearest handler upwards).</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEventData eventData);
}
