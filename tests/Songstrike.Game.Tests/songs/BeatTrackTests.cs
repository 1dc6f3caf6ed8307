/*
 * Checks how a beat text separated by "#" becomes a list of times and how that list is thinned.
 * TryParse gives either the whole list with a 0 in front, or null and a message about the bad
 * field. Filter takes a parsed list and fills a second one with the beats it keeps.
 */
using System.Globalization;

namespace Songstrike.Game.Tests.Songs;

public sealed class BeatTrackTests
{
    /// <summary>
    /// With "1#0.5#0.8#1.2#3" and a gap of 0.3, 1 is kept, 0.5 and 0.8 lie before it, 1.2 is only
    /// 0.2 later, and 3 is kept. A difference equal to the gap is dropped, as 0.5 is in the second
    /// case.
    /// </summary>
    [Theory]
    [InlineData("1.0#1.5#1.7", 0.3f, new[] { 0f, 1.0f, 1.5f })]
    [InlineData("0.5#1.0", 0.5f, new[] { 0f, 1.0f })]
    [InlineData("0.2#0.7#0.7#0.9", 0f, new[] { 0f, 0.2f, 0.7f, 0.9f })]
    [InlineData("0.1#0.25#2", 0.3f, new[] { 0f, 2f })]
    [InlineData("1#0.5#0.8#1.2#3", 0.3f, new[] { 0f, 1f, 3f })]
    [InlineData("0.4#0.6#0.8#1.0#1.2", 0.3f, new[] { 0f, 0.4f, 0.8f, 1.2f })]
    public void Filter_keeps_beats_strictly_more_than_the_gap_after_the_last_kept_one(string text, float gap, float[] expected)
    {
        Assert.True(BeatTrack.TryParse(text, out List<float>? raw, out _));
        var kept = new List<float>();
        BeatTrack.Filter(raw!, gap, kept);
        Assert.Equal(expected, kept);
    }

    [Fact]
    public void Parse_puts_a_leading_zero_before_the_fields_in_their_order()
    {
        Assert.True(BeatTrack.TryParse("3.25#1.5#2", out List<float>? raw, out string? bad));
        Assert.Null(bad);
        Assert.Equal([0f, 3.25f, 1.5f, 2f], raw);
    }

    /// <summary>
    /// Positions count from 1, and an empty text is one empty field. "1e40" is well formed but too
    /// large for a float.
    /// </summary>
    [Theory]
    [InlineData("1.0##2.0", 2, "")]
    [InlineData("#1.0", 1, "")]
    [InlineData("1.0#2.0#", 3, "")]
    [InlineData("", 1, "")]
    [InlineData("1.0#abc#2", 2, "abc")]
    [InlineData("1,5", 1, "1,5")]
    [InlineData("1.0#NaN", 2, "NaN")]
    [InlineData("1.0#Infinity", 2, "Infinity")]
    [InlineData("1e40", 1, "1e40")]
    public void A_field_that_is_not_a_finite_number_is_named_with_its_position_and_text(string text, int field, string fieldText)
    {
        Assert.False(BeatTrack.TryParse(text, out List<float>? raw, out string? bad));
        Assert.Null(raw);
        Assert.Contains($"field {field} of {text.Split('#').Length}", bad);
        Assert.Contains($"(\"{fieldText}\")", bad);
    }

    [Fact]
    public void A_device_that_writes_decimals_with_a_comma_still_reads_the_point()
    {
        CultureInfo before = CultureInfo.CurrentCulture;
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        // With the point as group separator, a culture-dependent read of "1.5" would fail or give
        // 15.
        comma.NumberFormat.NumberGroupSeparator = ".";
        try
        {
            CultureInfo.CurrentCulture = comma;
            Assert.True(BeatTrack.TryParse("1.5#2.25", out List<float>? raw, out _));
            Assert.Equal([0f, 1.5f, 2.25f], raw);
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }
}
