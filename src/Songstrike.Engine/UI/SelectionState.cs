namespace Songstrike.Engine;

/// <summary>The look a button shows.</summary>
public enum SelectionState
{
    Normal,

    /// <summary>The pointer is over it.</summary>
    Highlighted,

    /// <summary>Pressed and the pointer still over it.</summary>
    Pressed,

    /// <summary>Not interactable.</summary>
    Disabled,
}
