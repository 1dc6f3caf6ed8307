namespace Songstrike.Engine;

/// <summary>
/// A size constraint for one immediate-mode control or group. A fixed width or height also stops the
/// control from stretching along that axis; Expand turns stretching on or off.
/// </summary>
public readonly record struct GuiLayoutOption(GuiLayoutOptionKind Kind, float Value)
{
    public static GuiLayoutOption Width(float pixels) => new(GuiLayoutOptionKind.Width, pixels);

    public static GuiLayoutOption Height(float pixels) => new(GuiLayoutOptionKind.Height, pixels);

    public static GuiLayoutOption MinWidth(float pixels) => new(GuiLayoutOptionKind.MinWidth, pixels);

    public static GuiLayoutOption MaxWidth(float pixels) => new(GuiLayoutOptionKind.MaxWidth, pixels);

    public static GuiLayoutOption MinHeight(float pixels) => new(GuiLayoutOptionKind.MinHeight, pixels);

    public static GuiLayoutOption MaxHeight(float pixels) => new(GuiLayoutOptionKind.MaxHeight, pixels);

    public static GuiLayoutOption ExpandWidth(bool expand) => new(GuiLayoutOptionKind.ExpandWidth, expand ? 1 : 0);

    public static GuiLayoutOption ExpandHeight(bool expand) => new(GuiLayoutOptionKind.ExpandHeight, expand ? 1 : 0);
}
