namespace Songstrike.Engine;

/// <summary>
/// One thing for the backend to draw, in window pixels: <see cref="Rect"/> filled with <see cref="Color"/> when its
/// alpha is above 0, then <see cref="Text"/> (if any) in <see cref="TextColor"/> at <see cref="FontSize"/>, placed by
/// <see cref="Alignment"/> inside <see cref="ContentRect"/>, all clipped to <see cref="Clip"/>. Colours already carry
/// the tint colour and, for controls recorded while the GUI was disabled, half their alpha.
/// </summary>
public readonly record struct GuiCommand(
    GuiCommandKind Kind,
    RectangleF Rect,
    RectangleF ContentRect,
    RectangleF Clip,
    string? Text,
    Color Color,
    Color TextColor,
    int FontSize,
    TextAnchor Alignment,
    GuiControlState State,
    bool Enabled);
