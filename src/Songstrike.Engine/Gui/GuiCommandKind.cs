namespace Songstrike.Engine;

/// <summary>What an immediate-mode drawing command draws.</summary>
public enum GuiCommandKind
{
    /// <summary>A filled rectangle: a group's or area's background.</summary>
    Box,

    Label,

    /// <summary>A button: background for its state, then its text.</summary>
    Button,

    /// <summary>A text field: background, its text, and a caret when focused.</summary>
    TextField,

    ScrollbarTrack,

    ScrollbarThumb,
}
