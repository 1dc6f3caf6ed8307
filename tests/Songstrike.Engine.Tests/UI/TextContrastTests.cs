using Songstrike.Engine;

namespace Songstrike.Engine.Tests.UI;

public sealed class TextContrastTests
{
    [Theory]
    [InlineData(0, 0, 0, 255, 255, 255, 21f)]
    [InlineData(255, 255, 255, 255, 255, 255, 1f)]
    // The lightest grey that still reads on white at level AA, and the one just past it.
    [InlineData(118, 118, 118, 255, 255, 255, 4.54f)]
    [InlineData(119, 119, 119, 255, 255, 255, 4.48f)]
    [InlineData(255, 0, 0, 255, 255, 255, 4.0f)]
    public void The_ratio_is_WCAG_s_either_way_round(int r1, int g1, int b1, int r2, int g2, int b2, float expected)
    {
        Color a = Color.FromBytes((byte)r1, (byte)g1, (byte)b1), b = Color.FromBytes((byte)r2, (byte)g2, (byte)b2);
        Assert.Equal(expected, TextContrast.Ratio(a, b), 2);
        Assert.Equal(expected, TextContrast.Ratio(b, a), 2);
        Assert.Equal(expected >= TextContrast.AA, TextContrast.PassesAA(a, b));
    }
}
