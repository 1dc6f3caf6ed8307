namespace Songstrike.Engine;

/// <summary>
/// Clips the graphics of its object and everything below it to its rectangle, for drawing and for the
/// pointer: a part scrolled out of a list can neither be seen nor pressed. Masks nest by intersection.
/// </summary>
public sealed class RectMask : Component
{
    public RectTransform RectTransform => RectTransform.Of(GameObject);

    protected internal override void Awake() => _ = RectTransform;
}
