using Songstrike.Engine;

namespace Songstrike.Game.Scenes;

/// <summary>
/// One kind of enemy as the play scene authors it: its id (the pool tag of its death effect), name and colours,
/// the usual ones and the colour-blind palette's. The kinds differ in shape (a round blob, a squat horned crab, a
/// tall crested jelly); the colour-blind palette sets them apart in brightness too (dark, middle, light), so they
/// stay apart whichever cones a player lacks.
/// </summary>
internal sealed record EnemyKind(int Id, string Name, Color Body, Color Accent, Color SafeBody, Color SafeAccent)
{
    /// <summary>The three kinds the layout draws from, in template order.</summary>
    public static readonly EnemyKind[] All =
    [
        new(0, "Octopus", Color.FromBytes(150, 90, 210), Color.FromBytes(250, 200, 255), Color.FromBytes(40, 30, 120), Color.FromBytes(150, 140, 255)),
        new(1, "Crab", Color.FromBytes(235, 95, 70), Color.FromBytes(255, 220, 120), Color.FromBytes(230, 140, 30), Color.FromBytes(255, 230, 170)),
        new(2, "Jelly", Color.FromBytes(70, 200, 170), Color.FromBytes(210, 255, 240), Color.FromBytes(250, 250, 250), Color.FromBytes(60, 70, 90)),
    ];

    /// <summary>The pool tag of this kind's death effect: its id in decimal digits.</summary>
    public string DeathTag => Id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The body's colour in the usual palette or the colour-blind one.</summary>
    public Color BodyIn(bool colourBlind) => colourBlind ? SafeBody : Body;

    /// <summary>The smaller shapes' colour in the usual palette or the colour-blind one.</summary>
    public Color AccentIn(bool colourBlind) => colourBlind ? SafeAccent : Accent;
}
