/*
 * Holds the default styles that ImmediateGui reads at each call. Entries keep a reference to the
 * style, so changing its values during a pass also affects controls already recorded in it.
 */
namespace Songstrike.Engine;

/// <summary>The styles immediate-mode controls use when a call gives none. Change them to restyle the whole GUI.</summary>
public sealed class GuiSkin
{
    public GuiStyle Label { get; set; } = new() { Padding = GuiPadding.All(2) };

    public GuiStyle Button { get; set; } = new()
    {
        Padding = new GuiPadding(8, 8, 4, 4),
        Background = new Color(0.28f, 0.3f, 0.36f),
        HoverBackground = new Color(0.36f, 0.38f, 0.45f),
        ActiveBackground = new Color(0.2f, 0.22f, 0.27f),
        Alignment = TextAnchor.MiddleCenter,
    };

    public GuiStyle TextField { get; set; } = new()
    {
        Padding = new GuiPadding(4, 4, 3, 3),
        Background = new Color(0.1f, 0.1f, 0.12f),
        FocusedBackground = new Color(0.16f, 0.17f, 0.22f),
    };

    /// <summary>
    /// Takes spare height, since its minimum height is 0 and other styles do not stretch vertically
    /// by default.
    /// </summary>
    public GuiStyle ScrollView { get; set; } = new() { StretchHeight = true };

    /// <summary>
    /// FixedHeight is the bar's thickness; the bar is drawn over the view's bottom edge and
    /// reserves no room.
    /// </summary>
    public GuiStyle HorizontalScrollbar { get; set; } = new()
    {
        FixedHeight = 8,
        Background = new Color(0.15f, 0.15f, 0.17f, 0.8f),
        TextColor = new Color(0.55f, 0.57f, 0.62f),
    };

    public GuiStyle VerticalScrollbar { get; set; } = new()
    {
        FixedWidth = 8,
        Background = new Color(0.15f, 0.15f, 0.17f, 0.8f),
        TextColor = new Color(0.55f, 0.57f, 0.62f),
    };
}
