namespace Songstrike.Game.Autoplay;

/// <summary>How the autoplay bot plays a run.</summary>
public enum AutoplayMode
{
    /// <summary>Holds the finger down, aims at the nearest living enemy ahead and lets the hero shoot as it will.</summary>
    Hit,

    /// <summary>Never shoots: every enemy reaches the hero, for the grab, the offer and the loss.</summary>
    Miss,

    /// <summary>Taps on the beat: the finger goes down as the hero reaches each enemy, aimed at it, so hits land perfect.</summary>
    Beat,

    /// <summary>A person's taps: each on its enemy's beat with a seeded Gaussian error, aimed by a drag with an error of its own.</summary>
    Human,

    /// <summary>Taps exactly on every beat and never drags: the hero faces straight ahead all run.</summary>
    NoAim,
}
