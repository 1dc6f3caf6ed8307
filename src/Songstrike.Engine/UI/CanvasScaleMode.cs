namespace Songstrike.Engine;

/// <summary>How a canvas turns its reference resolution into a scale for the actual screen.</summary>
public enum CanvasScaleMode
{
    /// <summary>
    /// The smaller of width ratio and height ratio: the whole reference area always fits on screen and
    /// the canvas grows in the other direction. Nothing authored inside 1080 x 1920 is ever cut off.
    /// </summary>
    Expand,

    /// <summary>The larger of the two ratios: the canvas never exceeds the reference size and is cropped instead.</summary>
    Shrink,

    /// <summary>
    /// A blend of width ratio and height ratio by <see cref="Canvas.MatchWidthOrHeight"/> (0 width, 1 height),
    /// averaged in log space so 0.5 treats doubling and halving alike.
    /// </summary>
    MatchWidthOrHeight,
}
