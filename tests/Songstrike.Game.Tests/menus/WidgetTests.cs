/*
 * Checks three small pieces of screen behaviour in scenes built by hand: a title label that
 * scrolls past its bar, a button that shrinks while pressed, and a background scaled to fill the
 * camera's view. The label and button tests share a builder that sets up the objects and steps one
 * frame, so a test starts from widgets that are already running. Time moves on only when the host
 * is stepped, which lets positions and scales be compared with worked-out numbers. The background
 * test steps no frame at all.
 */
using System.Numerics;
using Songstrike.Engine;

namespace Songstrike.Game.Tests.Menus;

public sealed class WidgetTests
{
    /// <summary>A title bar of <paramref name="barWidth"/> units at x = <paramref name="barX"/> with a name label beside it, under a canvas.</summary>
    private static (Host Host, ScrollingText Marquee, Text Label) Marquee(string name, float barX, float barWidth, bool scrolling)
    {
        (Host host, _) = GameTestHost.Create();
        GameObject canvas = host.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        GameObject group = host.CreateObject("TitleBar", canvas.Transform);
        RectTransform.Of(group).SizeDelta = new Vector2(1000f, 120f);
        // The group stays inactive until the marquee has its label, bar and scrolling flag.
        // Activated earlier, it could start with those fields still unset.
        group.SetActive(false);
        GameObject bar = host.CreateObject("Bar", group.Transform);
        Image image = bar.AddComponent<Image>();
        image.RectTransform.SizeDelta = new Vector2(barWidth, 100f);
        image.RectTransform.AnchoredPosition = new Vector2(barX, 0f);
        Text label = host.CreateObject("Name", group.Transform).AddComponent<Text>();
        label.Value = name;
        label.FontSize = 50;
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        // This width is not the text's own. The scrolling test expects the marquee to replace it
        // with the label's PreferredWidth.
        label.RectTransform.SizeDelta = new Vector2(200f, 80f);
        ScrollingText marquee = group.AddComponent<ScrollingText>();
        marquee.displayNameText = label;
        marquee.barNameImage = image;
        marquee.isScrolling = scrolling;
        group.SetActive(true);
        // The marquee works out its start position by the end of this frame, and the tests read it
        // straight after.
        host.Step(GameTestHost.Frame);
        return (host, marquee, label);
    }

    [Fact]
    public void A_label_wider_than_its_bar_starts_inside_it_scrolls_left_at_100_units_a_second_and_comes_back_past_the_right_edge()
    {
        (Host host, ScrollingText marquee, Text label) = Marquee("A very long song title that does not fit", 20f, 400f, scrolling: true);
        float tw = label.PreferredWidth;
        // The case needs a text wider than the 400 unit bar, so a change of font or title that
        // made it fit is caught here.
        Assert.True(tw > 400f);
        Assert.Equal(tw, label.RectTransform.Width, 2);
        // The bar's left edge is at 20 - 200 = -180. Half the text width puts the label's left
        // edge there, and 50 more moves it inside. A text 800 wide would start at 270.
        float startX = 20f - 200f + (tw / 2f) + 50f;
        Assert.Equal(startX, marquee.startDisplayNameTextPos.X, 2);
        // On re-entry the label's left edge lies 5 units beyond the bar's right edge at 220, so a
        // text 800 wide would come back at 625.
        Assert.Equal(new Vector3(20f + 200f + (tw / 2f) + 5f, 0f, 0f), marquee.moveBeginDisplayNameTextPos);

        float before = label.Transform.LocalPosition.X;
        host.StepFrames(30, GameTestHost.Frame);
        // Thirty frames are half a second, which at 100 units a second is 50 units to the left.
        Assert.Equal(before - 50f, label.Transform.LocalPosition.X, 1);

        // Its right edge passes the bar's left edge after (start - limit) / speed seconds, then it re-enters.
        float limit = 20f - 200f - (tw / 2f);
        float seconds = (label.Transform.LocalPosition.X - limit) / 100f;
        // Stops 0.05 seconds, or about 5 units, short of the limit. The 0.1 seconds stepped next
        // carry the label across it, so the two checks close in on the moment of the jump.
        host.StepSeconds(seconds - 0.05f, GameTestHost.Frame);
        Assert.True(label.Transform.LocalPosition.X > limit);
        host.StepSeconds(0.1f, GameTestHost.Frame);
        Assert.True(label.Transform.LocalPosition.X > 20f + 200f, $"x {label.Transform.LocalPosition.X}");
        Assert.Equal(limit, marquee.limitMove, 2);
    }

    [Fact]
    public void Without_scrolling_the_label_stays_at_its_start_and_going_back_stops_a_scrolling_one()
    {
        (Host host, ScrollingText still, Text label) = Marquee("Short", 0f, 800f, scrolling: false);
        host.StepSeconds(2f, GameTestHost.Frame);
        Assert.Equal(still.startDisplayNameTextPos, label.Transform.LocalPosition);

        (Host other, ScrollingText moving, Text movingLabel) = Marquee("Short", 0f, 800f, scrolling: true);
        other.StepSeconds(1f, GameTestHost.Frame);
        // The second stepped after this call matters: a label put back but still scrolling would
        // have moved about 100 units by the time it is checked.
        moving.BackToTheOriginalPosition();
        other.StepSeconds(1f, GameTestHost.Frame);
        Assert.False(moving.isScrolling);
        Assert.Equal(moving.startDisplayNameTextPos.X, movingLabel.RectTransform.AnchoredPosition.X, 3);
    }

    private static (Host Host, GameObject Button) PressableButton(Vector3 scale)
    {
        (Host host, _) = GameTestHost.Create();
        GameObject canvas = host.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        GameObject obj = host.CreateObject("Button", canvas.Transform);
        obj.AddComponent<Image>().RectTransform.SizeDelta = new Vector2(400f, 200f);
        // The scale is set before the click component is added and the first frame runs, so the
        // component never sees this button at another scale.
        obj.Transform.LocalScale = scale;
        obj.AddComponent<Button>();
        obj.AddComponent<BtnClickPlaySound>();
        host.Step(GameTestHost.Frame);
        return (host, obj);
    }

    [Fact]
    public void A_press_shrinks_the_button_to_half_in_a_tenth_of_a_second_and_a_quick_release_brings_it_back_to_one()
    {
        (Host host, GameObject button) = PressableButton(Vector3.One);
        Vector2 at = UiPointer.CentreOf(button);
        host.Input.PressPointer(at);
        host.StepSeconds(0.05f, GameTestHost.Frame);
        // Halfway through a tenth of a second an even shrink from 1 to 0.5 stands at 0.75. The
        // range reaches up to 0.9 to leave room for a frame or two of delay at the start.
        Assert.InRange(button.Transform.LocalScale.X, 0.75f, 0.9f);
        host.StepSeconds(0.1f, GameTestHost.Frame);
        // By now 0.15 seconds have passed, so the shrink is over and holds while the pointer is
        // down. The animation also takes z from 1 to 0, and z stays 0 after the release.
        Assert.Equal(new Vector3(0.5f, 0.5f, 0f), button.Transform.LocalScale);

        host.Input.ReleasePointer(at);
        host.StepSeconds(0.12f, GameTestHost.Frame);
        Assert.Equal(new Vector3(1f, 1f, 0f), button.Transform.LocalScale);

        host.Input.PressPointer(at);
        // Press and release are both queued before a frame is stepped, so the button gets them
        // together. It must still end at full size and not stay shrunk.
        host.Input.ReleasePointer(at);
        host.StepSeconds(0.12f, GameTestHost.Frame);
        Assert.Equal(new Vector3(1f, 1f, 0f), button.Transform.LocalScale);
    }

    [Fact]
    public void A_mirrored_button_does_not_animate()
    {
        // The negative x scale is what marks the button as mirrored. Animating it towards 0.5 and
        // 1 would turn it the other way round.
        var mirrored = new Vector3(-1f, 1f, 1f);
        (Host host, GameObject button) = PressableButton(mirrored);
        Vector2 at = UiPointer.CentreOf(button);
        host.Input.PressPointer(at);
        host.StepSeconds(0.2f, GameTestHost.Frame);
        Assert.Equal(mirrored, button.Transform.LocalScale);
        host.Input.ReleasePointer(at);
        host.StepSeconds(0.2f, GameTestHost.Frame);
        Assert.Equal(mirrored, button.Transform.LocalScale);
    }

    [Fact]
    public void A_background_covers_the_orthographic_view_of_a_portrait_screen()
    {
        var host = new Host(new HostOptions { ScreenWidth = 1080, ScreenHeight = 1920 });
        GameObject cameraObject = host.CreateObject("Main Camera");
        cameraObject.Tag = Camera.MainCameraTag;
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 5f;

        GameObject background = host.CreateObject("Background");
        // The background is inactive until its sprite and pixel density are set, because the
        // scaler reads them when it is activated. No frame is stepped before the checks.
        background.SetActive(false);
        SpriteRenderer sprite = background.AddComponent<SpriteRenderer>();
        sprite.Sprite = Sprite.Whole(new Texture2D(108, 192));
        sprite.PixelsPerUnit = 10f;
        background.AddComponent<BgrScaler>();
        background.SetActive(true);

        // The view is 10 units high and 10 * 1080 / 1920 = 5.625 wide. The sprite is 10.8 by 19.2
        // units at 10 pixels a unit, so both 5.625 / 10.8 and 10 / 19.2 give 0.5208.
        Assert.Equal(0.5208f, background.Transform.LocalScale.X, 3);
        Assert.Equal(0.5208f, background.Transform.LocalScale.Y, 3);
        Assert.Equal(0f, background.Transform.LocalScale.Z);

        // Without a sprite there is no size to scale from, so the scaler must leave the object's
        // own scale alone.
        GameObject bare = host.CreateObject("Bare");
        bare.Transform.LocalScale = new Vector3(2f);
        bare.AddComponent<BgrScaler>();
        Assert.Equal(new Vector3(2f), bare.Transform.LocalScale);
    }
}
