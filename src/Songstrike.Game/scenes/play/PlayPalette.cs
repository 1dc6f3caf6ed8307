using Songstrike.Engine;

namespace Songstrike.Game.Scenes;

/// <summary>
/// The materials and skins the play scene's templates share. One material per colour serves every copy of a
/// template, so a level of a thousand enemies holds a handful of materials; a renderer that changes its look
/// takes its own copy first.
/// </summary>
internal static class PlayPalette
{
    // Shared by every world of the process: a renderer copies its material before it changes it.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Color, Material> Materials = new();

    /// <summary>Normal skin: white, so the material's colour shows as authored.</summary>
    public static readonly Texture2D NormalSkin = Texture2D.Solid(Color.White);

    /// <summary>Hit skin: a red flash over the material's colour.</summary>
    public static readonly Texture2D HitSkin = Texture2D.Solid(new Color(1f, 0.35f, 0.35f));

    public static readonly Color Ground = Color.FromBytes(120, 200, 110);
    public static readonly Color Lane = Color.FromBytes(225, 190, 140);
    public static readonly Color Wall = Color.FromBytes(160, 120, 90);
    public static readonly Color Wood = Color.FromBytes(150, 100, 60);
    public static readonly Color Steel = Color.FromBytes(200, 205, 215);
    public static readonly Color Ink = Color.FromBytes(30, 20, 50);
    public static readonly Color Gold = Color.FromBytes(255, 200, 40);
    public static readonly Color Sky = Color.FromBytes(90, 190, 255);
    /// <summary>The perfect zone: a warm orange that reads on the cream lane, see-through so feet show on it.</summary>
    public static readonly Color Zone = Color.FromBytes(255, 120, 30, 150);
    /// <summary>
    /// The perfect zone in the colour-blind palette: a deep navy, far darker than the cream lane whatever the
    /// player's colour vision, edged front and back by <see cref="SafeZoneEdge"/> lines, so it reads by brightness
    /// and by shape.
    /// </summary>
    public static readonly Color SafeZone = Color.FromBytes(25, 25, 70, 210);

    /// <summary>The lines along the colour-blind perfect zone's two edges.</summary>
    public static readonly Color SafeZoneEdge = Color.White;

    /// <summary>The aim guide's beam: a deep blue that stands out on the cream lane (gold vanished on it).</summary>
    public static readonly Color Guide = Color.FromBytes(30, 90, 230, 200);
    public static readonly Color BarFill = Color.FromBytes(230, 50, 60);
    /// <summary>The boss's skin: a dark slate no ordinary enemy wears, under its gold crown.</summary>
    public static readonly Color Boss = Color.FromBytes(55, 50, 80);

    /// <summary>The eyes' whites: unlit, so they read on the shaded side of a face too.</summary>
    public static readonly Material EyeWhite = new(Color.White) { Unlit = true };

    /// <summary>The soft dark disc on the ground under every character.</summary>
    public static readonly Material BlobShadow = new(Ink.WithAlpha(0.32f)) { Unlit = true };

    // Read for every shape of every enemy a level lays out, so a found colour takes no lock; two worlds that
    // make the same colour at once keep the one the map took.

    /// <summary>The shared material of <paramref name="color"/>; made on first use.</summary>
    public static Material Of(Color color) => Materials.GetOrAdd(color, static c => new Material(c, NormalSkin));
}
