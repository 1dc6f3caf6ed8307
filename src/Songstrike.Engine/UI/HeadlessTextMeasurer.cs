namespace Songstrike.Engine;

/// <summary>
/// The measurer a host without fonts uses: every character is <see cref="CharacterWidth"/> x the font size
/// wide and a line is <see cref="LineSpacing"/> x the font size tall, so layouts are the same on every
/// machine and in every test.
/// </summary>
public sealed class HeadlessTextMeasurer : ITextMeasurer
{
    public const float CharacterWidth = 0.55f;

    public const float LineSpacing = 1.2f;

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, FontStyle style) => text.Length * CharacterWidth * fontSize;

    public float LineHeight(float fontSize) => LineSpacing * fontSize;
}
