namespace Songstrike.Game.Tests.Scenes;

/// <summary>The colour vision <see cref="ColourVision"/> simulates: full, or without the red, green or blue cones.</summary>
public enum Deficiency
{
    None,
    Protanopia,
    Deuteranopia,
    Tritanopia,
}
