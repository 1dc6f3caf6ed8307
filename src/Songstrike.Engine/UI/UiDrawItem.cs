using System.Numerics;

namespace Songstrike.Engine;

/// <summary>
/// One graphic to draw, in order: its window-pixel rectangle, the clip rectangle of the masks above it
/// (<see cref="Clipped"/> false means none), and <see cref="Scale"/>, the pixels per local unit on each axis,
/// for turning a text's layout (<see cref="Text.GetLayout()"/>) and font sizes into pixels. On a world-space canvas
/// the rectangles are in canvas units from its top left, y down (<see cref="Canvas.ItemPointToWorld"/> places them),
/// and the scale is per canvas unit.
/// </summary>
public readonly record struct UiDrawItem(Graphic Graphic, Canvas Canvas, RectangleF ScreenRect, RectangleF ClipRect, bool Clipped, Vector2 Scale)
{
    /// <summary>True when the window pixel is inside the rectangle and inside the clip.</summary>
    public bool Contains(Vector2 point) =>
        ScreenRect.Contains(point.X, point.Y) && (!Clipped || ClipRect.Contains(point.X, point.Y));
}
