namespace Songstrike.Engine;

/// <summary>
/// Measures text for layout: preferred widths of UI texts, word wrapping and immediate-mode GUI sizes.
/// The backend supplies one that knows its fonts (<see cref="Host.TextMeasurer"/>); units are whatever
/// the font size is given in (reference units for the UI, pixels for the immediate-mode GUI).
/// </summary>
public interface ITextMeasurer
{
    /// <summary>Advance width of <paramref name="text"/> (one line, no tags) at <paramref name="fontSize"/>.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize, FontStyle style);

    /// <summary>Distance from one baseline to the next at <paramref name="fontSize"/>.</summary>
    float LineHeight(float fontSize);
}
