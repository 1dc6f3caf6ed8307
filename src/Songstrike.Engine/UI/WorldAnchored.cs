namespace Songstrike.Engine;

/// <summary>
/// Marks a screen-space graphic that is put over a point of the world each frame (a label over what was hit)
/// rather than placed by the screen's layout: it lands wherever the world's view puts that point, which differs
/// between screen shapes, so checks of the layout leave it out.
/// </summary>
public sealed class WorldAnchored : Component
{
}
