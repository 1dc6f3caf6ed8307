namespace Songstrike.Engine;

/// <summary>
/// An edge around the glyphs of the <see cref="Text"/> on the same object, so the text reads over whatever lies
/// behind it (a light sky, a pale track) without a card. The backend draws the text's runs in
/// <see cref="EffectColor"/> at offsets <see cref="EffectDistance"/> reference units away on each side, then the
/// text itself over them. The edge takes the text's alpha, so it fades with it.
/// </summary>
public sealed class Outline : Component
{
    /// <summary>The colour of the edge; it should contrast with the text's own colour.</summary>
    public Color EffectColor { get; set; } = new(0f, 0f, 0f, 1f);

    /// <summary>How far out the edge reaches, in the canvas's reference units; 0 or less draws none.</summary>
    public float EffectDistance { get; set; } = 4f;

    /// <summary>The colour to draw the edge of <paramref name="text"/>'s run in: the edge colour with the run's alpha.</summary>
    public Color ColorFor(Text text, in TextLayoutRun run) => EffectColor.WithAlpha(EffectColor.A * text.ColorOf(run).A);
}
