/*
 * Feeds pointer, wheel and key input to a host and checks how immediate-mode controls react. A
 * test passes its drawing code to GuiProbe, which runs it once per step, and reads back either the
 * values the controls returned or the commands left in host.Gui.Commands. Controls are found by
 * their drawn rectangle, so a step has to run before a test can aim at one. Input queued between
 * two steps is seen by the pass of the next step, and state such as text or scroll position lives
 * in captured locals that the pass writes back.
 */
using System.Numerics;

namespace Songstrike.Engine.Tests.Gui;

public sealed class GuiInteractionTests
{
    /// <summary>
    /// Throws when no such command exists, so call it after a step has drawn the control. With
    /// several of one kind it gives the first one drawn.
    /// </summary>
    private static RectangleF RectOf(Host host, GuiCommandKind kind) => host.Gui.Commands.First(c => c.Kind == kind).Rect;

    private static Vector2 Middle(RectangleF r) => new(r.X + (r.Width / 2), r.Y + (r.Height / 2));

    [Fact]
    public void A_button_is_true_only_in_the_frame_it_was_clicked()
    {
        var results = new List<bool>();
        (Host host, _, _) = GuiProbe.Create(gui => results.Add(gui.Button("Go")));
        // This step draws the button so that its rectangle can be read, and it also adds the
        // leading false to the results.
        host.Step(TestHost.Frame);
        Vector2 at = Middle(RectOf(host, GuiCommandKind.Button));

        // Press and release both come before one step, and the button must still report the click,
        // once, in that step's pass.
        host.Input.PressPointer(at);
        host.Input.ReleasePointer(at);
        host.Step(TestHost.Frame);
        host.Step(TestHost.Frame);

        Assert.Equal([false, true, false], results);
    }

    [Fact]
    public void A_button_pressed_and_released_elsewhere_does_not_click_and_shows_it_was_held()
    {
        var results = new List<bool>();
        (Host host, _, _) = GuiProbe.Create(gui => results.Add(gui.Button("Go")));
        host.Step(TestHost.Frame);
        Vector2 at = Middle(RectOf(host, GuiCommandKind.Button));

        host.Input.PressPointer(at);
        host.Step(TestHost.Frame);
        // The button is the sole control, so its command is at index 0. The press is stepped on
        // its own here, because a release in the same step would leave no held state to see.
        Assert.Equal(GuiControlState.Active, host.Gui.Commands[0].State);
        // The button is one line tall at the top of the screen, so y = 900 is well outside it.
        // Releasing there ends the hold without a click.
        host.Input.ReleasePointer(new Vector2(500, 900));
        host.Step(TestHost.Frame);

        Assert.DoesNotContain(true, results);
        Assert.Equal(GuiControlState.Normal, host.Gui.Commands[0].State);
    }

    [Fact]
    public void While_disabled_a_button_is_drawn_faded_and_ignores_clicks()
    {
        var results = new List<bool>();
        (Host host, _, _) = GuiProbe.Create(gui =>
        {
            gui.Enabled = false;
            results.Add(gui.Button("Off"));
        });
        host.Step(TestHost.Frame);
        Vector2 at = Middle(RectOf(host, GuiCommandKind.Button));
        host.Input.PressPointer(at);
        host.Input.ReleasePointer(at);
        host.Step(TestHost.Frame);

        GuiCommand button = host.Gui.Commands[0];
        Assert.Equal([false, false], results);
        Assert.False(button.Enabled);
        // The default text colour is opaque white, so an alpha of 0.5 is the fade for a disabled
        // control.
        Assert.Equal(0.5f, button.TextColor.A, 3);
        // The pass set Enabled to false and did not restore it, yet it reads true afterwards: the
        // setting does not outlive the pass.
        Assert.True(host.Gui.Enabled);
    }

    [Fact]
    public void A_text_field_focuses_on_press_takes_typing_and_backspace_and_lets_go_on_a_press_elsewhere()
    {
        string text = "x";
        (Host host, _, _) = GuiProbe.Create(gui =>
        {
            text = gui.TextField(text);
            gui.Label("below");
        });
        host.Step(TestHost.Frame);
        Vector2 field = Middle(RectOf(host, GuiCommandKind.TextField));

        // The field has not been pressed yet, so this character must be lost.
        host.Input.Type('a');
        host.Step(TestHost.Frame);
        Assert.Equal("x", text);

        // Press, release and both characters arrive in one step. The field has to take focus from
        // the press before it reads the typing, or "bc" would be lost.
        host.Input.PressPointer(field);
        host.Input.ReleasePointer(field);
        host.Input.Type('b');
        host.Input.Type('c');
        host.Step(TestHost.Frame);
        Assert.Equal("xbc", text);
        Assert.Equal(GuiControlState.Focused, host.Gui.Commands[0].State);

        host.Input.PressKey(Key.Backspace);
        host.Step(TestHost.Frame);
        // Released after the step so that the key does not stay held into the next part of the
        // test.
        host.Input.ReleaseKey(Key.Backspace);
        Assert.Equal("xb", text);

        // Nothing is drawn at y = 500. The press there drops focus in the same step, so the 'z'
        // typed with it does not reach the field.
        host.Input.PressPointer(new Vector2(10, 500));
        host.Input.ReleasePointer(new Vector2(10, 500));
        host.Input.Type('z');
        host.Step(TestHost.Frame);
        Assert.Equal("xb", text);
        Assert.NotEqual(GuiControlState.Focused, host.Gui.Commands[0].State);
    }

    [Fact]
    public void A_disabled_text_field_keeps_its_text()
    {
        string text = "keep";
        bool enabled = true;
        (Host host, _, _) = GuiProbe.Create(gui =>
        {
            gui.Enabled = enabled;
            text = gui.TextField(text);
        });
        host.Step(TestHost.Frame);
        Vector2 field = Middle(RectOf(host, GuiCommandKind.TextField));
        // The field gains focus while still enabled, so the later input would edit the text if
        // disabling did not block it.
        host.Input.PressPointer(field);
        host.Input.ReleasePointer(field);
        host.Step(TestHost.Frame);

        enabled = false;
        host.Input.Type('!');
        host.Input.PressKey(Key.Backspace);
        host.Step(TestHost.Frame);

        Assert.Equal("keep", text);
    }

    [Fact]
    public void A_scroll_view_returns_the_position_moved_by_wheel_and_drag_and_kept_within_its_content()
    {
        Vector2 scroll = new(0, 120);
        var returned = new List<Vector2>();
        (Host host, _, _) = GuiProbe.Create(gui =>
        {
            gui.BeginArea(new RectangleF(0, 0, 300, 400));
            // The view returns the corrected position and the test feeds it back on the next pass;
            // without that the scroll would start from 120 every time.
            scroll = gui.BeginScrollView(scroll, GuiLayoutOption.Height(200));
            for (int i = 0; i < 20; i++)
            {
                gui.Label($"row {i}");
            }

            gui.EndScrollView();
            gui.EndArea();
            returned.Add(scroll);
        });

        // First pass: nothing is known of the content yet, so the position passes through.
        host.Step(TestHost.Frame);
        Assert.Equal(new Vector2(0, 120), returned[^1]);

        // 20 rows of 20.8 with 19 gaps of 4: 492 tall in a 200 view, so at most 292.
        host.Input.MovePointer(new Vector2(100, 100));
        // Two notches down move 80, from 120 to 200, so one notch is 40 and a negative wheel value
        // increases the position.
        host.Input.Scroll(-2);
        host.Step(TestHost.Frame);
        Assert.Equal(new Vector2(0, 200), returned[^1]);

        // Ten notches would reach 200 + 400 = 600, so the result is held at the limit of 292.
        host.Input.Scroll(-10);
        host.Step(TestHost.Frame);
        Assert.Equal(292, returned[^1].Y, 3);

        // The press gets a step of its own, which gives the drag its starting point. Moving the
        // pointer 50 down then pulls the content with it: 292 - 50 = 242.
        host.Input.PressPointer(new Vector2(100, 100));
        host.Step(TestHost.Frame);
        host.Input.MovePointer(new Vector2(100, 150));
        host.Step(TestHost.Frame);
        Assert.Equal(242, returned[^1].Y, 3);

        host.Input.ReleasePointer(new Vector2(100, 150));
        host.Step(TestHost.Frame);
        // The pointer is up by now, so another 40 of movement must leave the position alone.
        host.Input.MovePointer(new Vector2(100, 190));
        host.Step(TestHost.Frame);
        Assert.Equal(242, returned[^1].Y, 3);

        // The wheel outside the view does nothing.
        host.Input.MovePointer(new Vector2(100, 300));
        // The view ends at y = 200 and the pointer is at 300. Inside the view, three notches would
        // have given 242 - 120 = 122.
        host.Input.Scroll(3);
        host.Step(TestHost.Frame);
        Assert.Equal(242, returned[^1].Y, 3);
    }

    [Fact]
    public void Rows_scrolled_out_of_the_view_are_clipped_and_cannot_be_clicked()
    {
        Vector2 scroll = new(0, 100);
        var clicked = new List<int>();
        (Host host, _, _) = GuiProbe.Create(gui =>
        {
            gui.BeginArea(new RectangleF(0, 0, 300, 400));
            scroll = gui.BeginScrollView(scroll, GuiLayoutOption.Height(100));
            for (int i = 0; i < 10; i++)
            {
                if (gui.Button($"b{i}"))
                {
                    clicked.Add(i);
                }
            }

            gui.EndScrollView();
            gui.EndArea();
        });
        host.Step(TestHost.Frame);
        GuiCommand first = host.Gui.Commands.Single(c => c.Text == "b0");
        // Row 0 starts at 0 - 100 and is 24.8 tall, so it ends at -75.2. It is still in the
        // command list, and the clip rectangle is what hides it.
        Assert.True(first.Rect.YMax < 0);
        Assert.Equal(new RectangleF(0, 0, 300, 100), first.Clip);

        // Button 4 starts at 4 x (24.8 + 4) - 100 = 15.2 in the view.
        UiTap(host, new Vector2(100, 20));
        // Without clipping this tap would hit b8: y = 150 is 250 in the content, and b8 spans
        // 230.4 to 255.2. The view ends at 100, so it must not count.
        UiTap(host, new Vector2(100, 150));
        Assert.Equal([4], clicked);
    }

    [Fact]
    public void The_pointer_over_a_drawn_control_counts_as_over_the_gui()
    {
        (Host host, _, _) = GuiProbe.Create(gui => gui.Button("Go", GuiLayoutOption.Width(100)));
        host.Step(TestHost.Frame);
        // No step follows the move, so the answer comes from the current pointer position and the
        // controls drawn in the last pass. The button covers x from 0 to 100.
        host.Input.MovePointer(new Vector2(50, 10));
        Assert.True(host.Gui.IsPointerOverGui);
        host.Input.MovePointer(new Vector2(150, 10));
        Assert.False(host.Gui.IsPointerOverGui);
    }

    /// <summary>
    /// Presses and releases at one point and then runs one step, so the pass sees a complete click.
    /// </summary>
    private static void UiTap(Host host, Vector2 at)
    {
        host.Input.PressPointer(at);
        host.Input.ReleasePointer(at);
        host.Step(TestHost.Frame);
    }
}
