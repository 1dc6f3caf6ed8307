namespace Songstrike.Engine;

/// <summary>
/// A run of text placed inside its rectangle: <see cref="X"/> from the rectangle's left and <see cref="Y"/> from its
/// top, in the rectangle's own units (y down), with the glyph box <see cref="Height"/> tall; runs of one line share
/// their bottom edge. A null colour means the text's own colour (see <see cref="Text.ColorOf"/>).
/// </summary>
public readonly record struct TextLayoutRun(string Text, float X, float Y, float Width, float Height, float FontSize, FontStyle Style, Color? Color);
