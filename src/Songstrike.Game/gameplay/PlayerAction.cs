namespace Songstrike.Game;

/// <summary>What a key or a gamepad button can be bound to: the run's four actions and the menus' six.</summary>
public enum PlayerAction
{
    /// <summary>Shoots and taps, as a finger's press does: timed as of the moment it went down, held for held fire.</summary>
    Tap,

    AimLeft,
    AimRight,

    /// <summary>Pauses the run and resumes it.</summary>
    Pause,

    Up,
    Down,
    Left,
    Right,

    /// <summary>Clicks the focused button.</summary>
    Confirm,

    /// <summary>Goes back: the pause panel in a run, the quit question in the menu.</summary>
    Back,
}
