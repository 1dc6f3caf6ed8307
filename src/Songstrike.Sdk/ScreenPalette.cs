using Songstrike.Engine;

namespace Songstrike.Sdk;

/// <summary>
/// A stand-in's own colours for its screens, in the game's look without knowing the game: the full-screen
/// backdrop, the top and bottom of its rounded card, the accent (titles, the close button) and its bottom, the
/// dark ink written on the accent, and the banner strip. Every text colour passes WCAG AA on what it stands on.
/// </summary>
internal sealed record ScreenPalette(Color Backdrop, Color CardTop, Color CardBottom, Color Accent, Color AccentBottom, Color Ink, Color Banner)
{
    /// <summary>The light text of the card's body, its countdown and the banner.</summary>
    public static readonly Color Light = Color.White;
}
