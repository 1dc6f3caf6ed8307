namespace Songstrike.Engine;

/// <summary>
/// Implemented by UI components that want to hear: The pointer that was pressed over this object was released, wherever it is now. The nearest object up from the hit
/// graphic that has such a component gets the call, on every enabled component of it that implements this.
/// </summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}
