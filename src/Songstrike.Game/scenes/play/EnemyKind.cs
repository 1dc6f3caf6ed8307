using Songstrike.Engine;

namespace Songstrike.Game.Scenes;

/// <summary>One kind of enemy as the play scene authors it: its id (the pool tag of its death effect), name and colours.</summary>
internal sealed record EnemyKind(int Id, string Name, Color Body, Color Accent)
{
    /// <summary>The three kinds the layout draws from, in template order.</summary>
    public static readonly EnemyKind[] All =
    [
        new(0, "Octopus", Color.FromBytes(150, 90, 210), Color.FromBytes(250, 200, 255)),
        new(1, "Crab", Color.FromBytes(235, 95, 70), Color.FromBytes(255, 220, 120)),
        new(2, "Jelly", Color.FromBytes(70, 200, 170), Color.FromBytes(210, 255, 240)),
    ];

    /// <summary>The pool tag of this kind's death effect: its id in decimal digits.</summary>
    public string DeathTag => Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
