/*
 * Checks the end-of-run progress bar, which reads the run's outcome and fills over time, and the
 * start overlay, which goes away on a press. The bar tests share a builder that sets the outcome
 * first, wires the bar while its panel is hidden and shows the panel last. They then step the host
 * and read the fill, which moves at about one whole bar a second, so the time needed follows from
 * the target.
 */
using System.Numerics;
using Songstrike.Engine;

namespace Songstrike.Game.Tests.Menus;

public sealed class RunPanelWidgetTests
{
    /// <summary>A play-scene controller that ended its run at <paramref name="percent"/> of the song, and a hidden end-of-run panel with the bar.</summary>
    private static (Host Host, LoadPersent Bar) EndedRun(float percent, bool won)
    {
        (Host host, _) = GameTestHost.Create();
        GameController game = host.CreateObject("GameController").AddComponent<GameController>();

        // Only its run's outcome is read; it lays out no level here.
        game.Enabled = false;
        // The bar is given no reference to this controller, so the outcome has to be in place
        // before the panel is shown.
        game.percentStart = percent;
        game.isWin = won;

        GameObject canvas = host.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        GameObject panel = host.CreateObject("Winpanel", canvas.Transform);
        // Hidden while it is put together, so the bar starts only once its image and text are
        // assigned.
        panel.SetActive(false);
        Image image = host.CreateObject("Bar", panel.Transform).AddComponent<Image>();
        image.Type = ImageType.Filled;
        // A leftover fill, so that finding 0 right after the panel is shown proves the bar resets
        // it.
        image.FillAmount = 0.8f;
        Text text = host.CreateObject("Persent", panel.Transform).AddComponent<Text>();
        text.Value = "authored";
        LoadPersent bar = panel.AddComponent<LoadPersent>();
        bar.imgLoad = image;
        bar.txtPersent = text;
        panel.SetActive(true);
        return (host, bar);
    }

    [Fact]
    public void A_run_lost_at_45_6_percent_shows_46_and_fills_to_0_456_in_about_0_46_seconds()
    {
        (Host host, LoadPersent bar) = EndedRun(0.456f, won: false);
        // No frame has been stepped yet, so the reset and the reading of the outcome both happen
        // as the panel is shown.
        Assert.Equal(0f, bar.imgLoad!.FillAmount);
        Assert.Equal(0.456f, bar.persent);

        host.StepSeconds(0.4f, GameTestHost.Frame);
        Assert.InRange(bar.imgLoad.FillAmount, 0.38f, 0.42f);
        // The fill is only near 0.4 here, so the text gives the rounded target from early on and
        // does not count up with the bar.
        Assert.Equal("46% COMPLETED", bar.txtPersent!.Value);

        host.StepSeconds(0.1f, GameTestHost.Frame);
        // Half a second at full speed would reach about 0.5, so the exact match shows the fill
        // stops at its target.
        Assert.Equal(0.456f, bar.imgLoad.FillAmount);
        host.StepSeconds(1f, GameTestHost.Frame);
        Assert.Equal(0.456f, bar.imgLoad.FillAmount);
    }

    [Fact]
    public void A_won_run_fills_the_whole_bar_in_a_second_and_shows_100_percent()
    {
        (Host host, LoadPersent bar) = EndedRun(0.2f, won: true);
        // The win overrides the run's own 0.2: the target is the whole bar, still short after 0.9
        // seconds and reached by 1.1.
        host.StepSeconds(0.9f, GameTestHost.Frame);
        Assert.True(bar.imgLoad!.FillAmount < 1f);
        Assert.Equal("100% COMPLETED", bar.txtPersent!.Value);
        host.StepSeconds(0.2f, GameTestHost.Frame);
        Assert.Equal(1f, bar.imgLoad.FillAmount);
    }

    [Fact]
    public void A_run_lost_at_0_percent_leaves_the_bar_empty_and_the_text_as_authored()
    {
        (Host host, LoadPersent bar) = EndedRun(0f, won: false);
        host.StepSeconds(1f, GameTestHost.Frame);
        Assert.Equal(0f, bar.imgLoad!.FillAmount);
        // The builder's marker text is still there, so a target of 0 skips the writing of the
        // label too.
        Assert.Equal("authored", bar.txtPersent!.Value);
    }

    [Fact]
    public void Pressing_the_start_overlay_starts_the_run_without_waiting_for_the_release()
    {
        (Host host, _) = GameTestHost.Create();
        GameObject canvasObject = host.CreateObject("Canvas");
        canvasObject.AddComponent<Canvas>();
        CanvasController canvas = canvasObject.AddComponent<CanvasController>();
        GameObject start = host.CreateObject("StartPanel", canvasObject.Transform);
        RectTransform.Of(start).Stretch();
        start.AddComponent<Image>();
        start.AddComponent<Guide>().canvas = canvas;
        canvas.StartPanel = start;

        // No release is ever sent, so a start tied to a completed click would leave the overlay
        // up.
        host.Input.PressPointer(new Vector2(270f, 480f));
        host.Step(GameTestHost.Frame);

        Assert.False(start.ActiveSelf);
    }
}
