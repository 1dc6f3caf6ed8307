namespace Songstrike.Engine;

/// <summary>
/// Implemented by UI components that want to hear the pointer leave their object: an object is left when it
/// drops out of the chain under the pointer (the hit graphic's object and those above it), or is hidden.
/// </summary>
public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData eventData);
}
