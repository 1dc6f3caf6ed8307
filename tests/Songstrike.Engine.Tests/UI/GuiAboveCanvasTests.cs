/*
 * Tests that a tap inside an area drawn by the immediate GUI stops there, while a tap outside that
 * area still reaches a canvas button.
 */
using System.Numerics;
using Songstrike.Engine.Tests.Gui;

namespace Songstrike.Engine.Tests.UI;

public sealed class GuiAboveCanvasTests
{
    [Fact]
    public void Where_the_immediate_gui_drew_a_tap_reaches_no_canvas_button_and_counts_as_over_the_ui()
    {
        (Host host, _, _) = GuiProbe.Create(gui =>
        {
            gui.BeginArea(new RectangleF(0, 0, 540, 300));
            gui.Label("window");
            gui.EndArea();
        });
        Canvas canvas = UiFixture.MakeCanvas(host);
        int clicks = 0;
        // Two full-width buttons: one under the GUI's area at the top of the screen, one below it.
        Button covered = UiFixture.MakeButton(host, canvas.Transform, new Vector2(0, 800), new Vector2(1080, 200), "covered");
        Button open = UiFixture.MakeButton(host, canvas.Transform, new Vector2(0, -400), new Vector2(1080, 200), "open");
        // The weights tell the buttons apart in one sum: 1 means a single click on open and none
        // on covered, which would add 10.
        covered.OnClick.AddListener(() => clicks += 10);
        open.OnClick.AddListener(() => clicks += 1);
        host.Step(TestHost.Frame);

        // Pixel y 80 is the middle of covered: its canvas y is 960 + 800 = 1760, and (1920 - 1760)
        // / 2 = 80, inside the 300 pixel area.
        UiFixture.Tap(host, new Vector2(270, 80));
        Assert.True(host.Ui.IsPointerOverUi);
        Assert.Null(host.Ui.RaycastAt(new Vector2(270, 80)));
        UiFixture.Tap(host, new Vector2(270, 680));

        Assert.Equal(1, clicks);
        Assert.Same(open.GameObject, host.Ui.RaycastAt(new Vector2(270, 680)));
    }
}
