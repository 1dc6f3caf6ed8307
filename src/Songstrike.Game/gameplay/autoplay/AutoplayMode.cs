namespace Songstrike.Game.Autoplay;

/// <summary>How the autoplay bot plays a run.</summary>
public enum AutoplayMode
{
    /// <summary>Holds the finger down, aims at the nearest living enemy ahead and lets the hero shoot as it will.</summary>
    Hit,

    /// <summary>Never shoots: every enemy reaches the hero, for the grab, the offer and the loss.</summary>
    Miss,

    /// <summary>Taps on the beat: the finger goes down just before the hero reaches each enemy, so hits land perfect.</summary>
    Beat,
}
