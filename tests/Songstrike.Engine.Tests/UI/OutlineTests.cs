/*
 * Checks the colour an outline gives a run of text: its own red, green and blue, with its alpha
 * scaled by that of the run. The test builds a label with an outline, takes its one run that has
 * text from the layout, and asks the outline for the colour directly, so no host step is needed.
 */
using System.Numerics;

namespace Songstrike.Engine.Tests.UI;

public sealed class OutlineTests
{
    [Theory]
    [InlineData("PERFECT!", 1f, 1f)]
    [InlineData("PERFECT!", 0.4f, 0.4f)]
    // A run tagged half clear takes its edge down with it.
    [InlineData("<color=#FFFFFF80>GOOD</color>", 1f, 0.5f)]
    public void The_edge_keeps_its_colour_and_fades_with_the_run_it_edges(string value, float textAlpha, float edgeAlpha)
    {
        (Host host, _) = TestHost.Create();
        Canvas canvas = UiFixture.MakeCanvas(host);
        RectTransform rt = UiFixture.MakeRect(host, canvas.Transform, Vector2.Zero, new Vector2(800, 200), "label");
        Text text = rt.GameObject.AddComponent<Text>();
        text.Value = value;
        text.Color = new Color(1f, 0.8f, 0.2f, textAlpha);
        Outline outline = rt.GameObject.AddComponent<Outline>();
        outline.EffectColor = new Color(0.1f, 0.1f, 0.2f, 1f);

        TextLayoutRun run = text.GetLayout().Single(static r => r.Text.Length > 0);
        Color edge = outline.ColorFor(text, run);
        // The tag's 80 is hexadecimal, 128 of 255 or about 0.502, so alpha is rounded to two
        // places before it is compared with 0.5.
        Assert.Equal(new Color(0.1f, 0.1f, 0.2f, edgeAlpha), edge with { A = MathF.Round(edge.A, 2) });
    }
}
