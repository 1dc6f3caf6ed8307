namespace Songstrike.Engine;

/// <summary>
/// Implemented by UI components that want to hear the pointer come over their object: the hit graphic's
/// object and each object above it are entered when they join the chain under the pointer.
/// </summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData eventData);
}
