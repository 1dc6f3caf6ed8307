namespace Songstrike.Engine;

/// <summary>
/// Implemented by UI components that want to hear: The pointer was pressed and released over this object (no drag in between). The nearest object up from the hit
/// graphic that has such a component gets the call, on every enabled component of it that implements this.
/// </summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
