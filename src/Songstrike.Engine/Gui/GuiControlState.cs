namespace Songstrike.Engine;

/// <summary>The look an immediate-mode control is drawn with.</summary>
public enum GuiControlState
{
    Normal,

    /// <summary>The pointer is over it.</summary>
    Hover,

    /// <summary>Pressed and held.</summary>
    Active,

    /// <summary>A text field taking typed characters.</summary>
    Focused,
}
