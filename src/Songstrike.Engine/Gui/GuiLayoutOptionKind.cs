namespace Songstrike.Engine;

/// <summary>What a <see cref="GuiLayoutOption"/> constrains.</summary>
public enum GuiLayoutOptionKind
{
    Width,
    Height,
    MinWidth,
    MaxWidth,
    MinHeight,
    MaxHeight,
    ExpandWidth,
    ExpandHeight,
}
