/*
 * Drives the UI with simulated pointer input and checks which object receives each press, release,
 * click, drag and hover. A test builds a scene with UiFixture, whose input helpers queue pointer
 * events and then step the host, so handlers have run by the time a helper returns. Results are
 * read from click counters, from button state or from the small logging components declared here.
 * Positions given to the builders are canvas units from the parent's centre with y up, while taps
 * are screen pixels with y down, at two units to a pixel.
 */
using System.Numerics;

namespace Songstrike.Engine.Tests.UI;

public sealed class PointerDispatchTests
{
    /// <summary>Writes every pointer call it gets, as a press animation or a touch-to-start overlay would react.</summary>
    private class PressLog : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        /// <summary>
        /// One list takes the calls of all the handlers, DragLog's included, so a test can assert
        /// their order as well as their presence.
        /// </summary>
        public List<string> Calls { get; } = [];

        public void OnPointerDown(PointerEventData eventData) => Calls.Add("down");

        public void OnPointerUp(PointerEventData eventData) => Calls.Add("up");

        public void OnPointerClick(PointerEventData eventData) => Calls.Add("click");
    }

    /// <summary>A press log that also takes drags, as a scrolling list does.</summary>
    private sealed class DragLog : PressLog, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public void OnBeginDrag(PointerEventData eventData) => Calls.Add("begin");

        /// <summary>
        /// Records the horizontal movement carried by this event, which lets a test tell a step
        /// since the last move from the distance since the press.
        /// </summary>
        public void OnDrag(PointerEventData eventData) => Calls.Add($"drag {eventData.Delta.X}");

        public void OnEndDrag(PointerEventData eventData) => Calls.Add("end");
    }

    /// <summary>
    /// Fails on a click with a known message, which the test then looks for in the captured log.
    /// </summary>
    private sealed class Thrower : Component, IPointerClickHandler
    {
        public void OnPointerClick(PointerEventData eventData) => throw new InvalidOperationException("handler failed");
    }

    private static (Host Host, Canvas Canvas) Scene()
    {
        (Host host, _) = TestHost.Create();
        return (host, UiFixture.MakeCanvas(host));
    }

    [Fact]
    public void A_press_and_release_between_steps_clicks_once()
    {
        (Host host, Canvas canvas) = Scene();
        Button button = UiFixture.MakeButton(host, canvas.Transform, Vector2.Zero, new Vector2(200, 100));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        // Both events are queued before a single step, so a press that begins and ends within one
        // frame must still count. The extra step below shows that the click is not repeated from
        // stale input.
        UiFixture.Tap(host, UiFixture.Centre);
        Assert.Equal(1, clicks);
        host.Step(TestHost.Frame);
        Assert.Equal(1, clicks);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void A_click_needs_the_release_over_the_same_button()
    {
        (Host host, Canvas canvas) = Scene();
        Button button = UiFixture.MakeButton(host, canvas.Transform, Vector2.Zero, new Vector2(200, 100));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        UiFixture.Press(host, UiFixture.Centre);
        Assert.True(button.IsPressed);
        Assert.Equal(SelectionState.Pressed, button.State);
        // Pixel (10, 10) is far outside the button, which covers x 220 to 320 and y 455 to 505.
        // The release must clear the pressed state even though it gives no click.
        UiFixture.Release(host, new Vector2(10, 10));

        Assert.Equal(0, clicks);
        Assert.False(button.IsPressed);
        Assert.Equal(SelectionState.Normal, button.State);
    }

    [Fact]
    public void The_later_sibling_is_on_top_unless_hidden_or_not_a_raycast_target()
    {
        (Host host, Canvas canvas) = Scene();
        Button under = UiFixture.MakeButton(host, canvas.Transform, Vector2.Zero, new Vector2(200, 100), "under");
        Button over = UiFixture.MakeButton(host, canvas.Transform, new Vector2(50, 0), new Vector2(200, 100), "over");
        var hits = new List<string>();
        under.OnClick.AddListener(() => hits.Add("under"));
        over.OnClick.AddListener(() => hits.Add("over"));

        // In pixels, under spans x 220 to 320 and over spans 245 to 345. The centre at 270 lies in
        // both, so the later sibling wins; 230 lies in under alone.
        UiFixture.Tap(host, UiFixture.Centre);
        UiFixture.Tap(host, UiFixture.Centre - new Vector2(40, 0));
        over.GameObject.SetActive(false);
        UiFixture.Tap(host, UiFixture.Centre);
        over.GameObject.SetActive(true);
        // The button component stays active here. Only its image stops catching the pointer, and
        // that is enough for the tap to fall through to under.
        over.GetComponent<Image>()!.RaycastTarget = false;
        UiFixture.Tap(host, UiFixture.Centre);

        Assert.Equal(["over", "under", "under", "under"], hits);
    }

    [Fact]
    public void A_higher_sort_order_canvas_is_hit_first_whatever_the_creation_order()
    {
        (Host host, _) = TestHost.Create();
        // The top canvas is made first, so a rule that favoured the newest canvas would give the
        // wrong answer to the first tap.
        Canvas top = UiFixture.MakeCanvas(host, sortOrder: 10, "top");
        Canvas bottom = UiFixture.MakeCanvas(host, sortOrder: 0, "bottom");
        Button onTop = UiFixture.MakeButton(host, top.Transform, Vector2.Zero, new Vector2(200, 100));
        Button below = UiFixture.MakeButton(host, bottom.Transform, Vector2.Zero, new Vector2(200, 100));
        var hits = new List<string>();
        onTop.OnClick.AddListener(() => hits.Add("top"));
        below.OnClick.AddListener(() => hits.Add("bottom"));

        UiFixture.Tap(host, UiFixture.Centre);
        // At -1 against 0 the order is reversed, and the next tap has to follow the new value.
        top.SortOrder = -1;
        UiFixture.Tap(host, UiFixture.Centre);
        top.Enabled = false;
        // By sort order alone top would win again, -1 against -5. The tap still goes to bottom,
        // because a disabled canvas takes no hits.
        bottom.SortOrder = -5;
        UiFixture.Tap(host, UiFixture.Centre);

        Assert.Equal(["top", "bottom", "bottom"], hits);
    }

    [Fact]
    public void A_label_over_a_button_passes_the_click_up_to_the_button()
    {
        (Host host, Canvas canvas) = Scene();
        Button button = UiFixture.MakeButton(host, canvas.Transform, Vector2.Zero, new Vector2(200, 100));
        // The label is a graphic of its own in front of the button's image, so it is the object
        // hit. It has no click handler, so the click goes to its parent, while ObjectUnderPointer
        // still reports the label.
        Text label = UiFixture.MakeRect(host, button.Transform, Vector2.Zero, new Vector2(150, 60), "label").GameObject.AddComponent<Text>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        UiFixture.Tap(host, UiFixture.Centre);

        Assert.Equal(1, clicks);
        Assert.Same(label.GameObject, host.Ui.ObjectUnderPointer);
        Assert.True(host.Ui.IsPointerOverUi);
    }

    [Fact]
    public void A_mask_clips_what_can_be_pressed()
    {
        (Host host, Canvas canvas) = Scene();
        RectTransform viewport = UiFixture.MakeRect(host, canvas.Transform, Vector2.Zero, new Vector2(200, 200), "viewport");
        viewport.GameObject.AddComponent<RectMask>();
        // In pixels the button covers y 280 to 480 and the viewport y 430 to 530, so only y 430 to
        // 480 can be pressed. The first tap, at 380, is on the button but outside the mask; the
        // second, at 460, is inside both.
        Button inside = UiFixture.MakeButton(host, viewport.Transform, new Vector2(0, 200), new Vector2(200, 400));
        int clicks = 0;
        inside.OnClick.AddListener(() => clicks++);

        // The button reaches above the viewport; only its part inside the viewport takes presses.
        UiFixture.Tap(host, UiFixture.Centre - new Vector2(0, 100));
        UiFixture.Tap(host, UiFixture.Centre - new Vector2(0, 20));

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Press_and_release_reach_handlers_and_release_goes_to_the_pressed_object()
    {
        (Host host, Canvas canvas) = Scene();
        RectTransform overlay = UiFixture.MakeRect(host, canvas.Transform, Vector2.Zero, new Vector2(200, 100), "overlay");
        // The image supplies the graphic that the pointer can hit; PressLog only handles calls and
        // draws nothing.
        overlay.GameObject.AddComponent<Image>();
        var log = overlay.GameObject.AddComponent<PressLog>();

        UiFixture.Press(host, UiFixture.Centre);
        Assert.Equal(["down"], log.Calls);
        // The pointer is now well off the overlay, yet "up" goes to the object that took the
        // press. No "click" follows, although PressLog handles clicks too.
        UiFixture.Release(host, new Vector2(5, 5));
        Assert.Equal(["down", "up"], log.Calls);
    }

    [Fact]
    public void A_drag_past_the_threshold_cancels_the_click()
    {
        (Host host, Canvas canvas) = Scene();
        RectTransform list = UiFixture.MakeRect(host, canvas.Transform, Vector2.Zero, new Vector2(400, 400), "list");
        list.GameObject.AddComponent<Image>();
        var log = list.GameObject.AddComponent<DragLog>();

        UiFixture.Press(host, UiFixture.Centre);
        // Four pixels stay below the drag threshold, so this move logs nothing.
        UiFixture.MoveHeld(host, UiFixture.Centre + new Vector2(4, 0));
        UiFixture.MoveHeld(host, UiFixture.Centre + new Vector2(30, 0));
        UiFixture.Release(host, UiFixture.Centre + new Vector2(30, 0));

        // The first drag delta is 30 - 4 = 26, measured from the previous move and not from the
        // press. The release sends "up" before "end", and no "click", though the pointer is still
        // over the list.
        Assert.Equal(["down", "begin", "drag 26", "up", "end"], log.Calls);
    }

    [Fact]
    public void A_non_interactable_button_ignores_clicks_and_shows_its_disabled_tint()
    {
        (Host host, Canvas canvas) = Scene();
        Button button = UiFixture.MakeButton(host, canvas.Transform, Vector2.Zero, new Vector2(200, 100));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // Interactable only stops the button from responding. The component stays enabled, so it
        // still tints its graphic, here with the disabled colour.
        button.Interactable = false;

        UiFixture.Tap(host, UiFixture.Centre);

        Assert.Equal(0, clicks);
        Assert.Equal(SelectionState.Disabled, button.State);
        Assert.Equal(button.Colors.Disabled, button.TargetGraphic!.DrawColor);
    }

    [Fact]
    public void Hover_highlights_and_leaving_restores_the_normal_tint()
    {
        (Host host, Canvas canvas) = Scene();
        Button button = UiFixture.MakeButton(host, canvas.Transform, Vector2.Zero, new Vector2(200, 100));
        // The highlight is set to a grey that cannot be mistaken for the white normal tint. The
        // with expression makes a changed copy, so the result has to be assigned back.
        button.Colors = button.Colors with { Highlighted = new Color(0.5f, 0.5f, 0.5f) };

        // No press comes first, so this is plain hovering. The later move to the corner reaches a
        // spot where the canvas has no graphic, hence not over the UI.
        UiFixture.MoveHeld(host, UiFixture.Centre);
        Assert.Equal(SelectionState.Highlighted, button.State);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), button.TargetGraphic!.DrawColor);
        UiFixture.MoveHeld(host, Vector2.Zero);
        Assert.Equal(Color.White, button.TargetGraphic.DrawColor);
        Assert.False(host.Ui.IsPointerOverUi);
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_the_frame_goes_on()
    {
        (Host host, LogCapture log) = TestHost.Create();
        Canvas canvas = UiFixture.MakeCanvas(host);
        RectTransform rt = UiFixture.MakeRect(host, canvas.Transform, Vector2.Zero, new Vector2(200, 100));
        rt.GameObject.AddComponent<Image>();
        // The thrower and the button share one object, so a single click goes to both. The count
        // of 1 shows that the exception from one handler does not keep the click from the other.
        rt.GameObject.AddComponent<Thrower>();
        var button = rt.GameObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        UiFixture.Tap(host, UiFixture.Centre);

        Assert.Equal(1, clicks);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("handler failed", StringComparison.Ordinal));
    }

    [Fact]
    public void A_disabled_button_does_not_click_but_its_graphic_still_catches_the_pointer()
    {
        (Host host, Canvas canvas) = Scene();
        Button button = UiFixture.MakeButton(host, canvas.Transform, Vector2.Zero, new Vector2(200, 100));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // Only the button component is turned off; the image beside it stays enabled and keeps
        // blocking the pointer.
        button.Enabled = false;

        UiFixture.Tap(host, UiFixture.Centre);
        Assert.Equal(0, clicks);
        Assert.True(host.Ui.IsPointerOverUi);
    }
}
