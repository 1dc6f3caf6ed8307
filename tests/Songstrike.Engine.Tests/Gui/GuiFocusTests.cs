/*
 * Checks where typed characters go when a pass asks for text field focus from code, and what
 * happens when that request comes outside a pass.
 */
namespace Songstrike.Engine.Tests.Gui;

public sealed class GuiFocusTests
{
    [Fact]
    public void A_field_given_focus_takes_typing_without_being_pressed_and_only_that_field()
    {
        string first = "";
        string second = "";
        bool focus = false;
        (Host host, _, _) = GuiProbe.Create(gui =>
        {
            first = gui.TextField(first);
            if (focus)
            {
                // The request must sit between the two fields, as it applies to the next one
                // drawn. It is made in one pass, so 'c' arriving a step later also shows that
                // focus lasts.
                gui.FocusNextTextField();
                focus = false;
            }

            second = gui.TextField(second);
        });
        // No field has focus yet, so 'a' is dropped, not saved for later.
        host.Input.Type('a');
        host.Step(TestHost.Frame);
        Assert.Equal(("", ""), (first, second));

        focus = true;
        host.Input.Type('b');
        host.Step(TestHost.Frame);
        host.Input.Type('c');
        host.Step(TestHost.Frame);

        Assert.Equal(("", "bc"), (first, second));
    }

    [Fact]
    public void Asking_for_focus_outside_a_pass_is_ignored_with_an_error()
    {
        (Host host, LogCapture log) = TestHost.Create();

        host.Gui.FocusNextTextField();

        Assert.Contains("ImmediateGui: FocusNextTextField called outside OnGUI; ignored", log.Texts);
    }
}
