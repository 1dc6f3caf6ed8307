namespace Songstrike.Game.Autoplay;

/// <summary>How the autoplay bot plays a run.</summary>
public enum AutoplayMode
{
    /// <summary>Aims at the nearest living enemy ahead and lets the hero shoot.</summary>
    Hit,

    /// <summary>Never shoots: every enemy reaches the hero, for the grab, the offer and the loss.</summary>
    Miss,
}
