/*
 * Checks how input given to host.Input between two steps looks to a component in the next Update.
 * Each test gets a fresh host and an InputProbe, feeds events straight into the input state,
 * steps, and compares the strings the probe wrote, one per step, as pointer/key/text. Edges and
 * typed text last for one step, while held state lasts until the release.
 */
using System.Numerics;

namespace Songstrike.Engine.Tests.Input;

public sealed class InputEdgeTests
{
    private static (Host Host, InputProbe Probe) Create()
    {
        (Host host, _) = TestHost.Create();
        var probe = host.CreateObject("probe").AddComponent<InputProbe>();
        // This step runs before the clear, so Frames[0] is the first step the test makes itself.
        host.Step(TestHost.Frame);
        probe.Frames.Clear();
        return (host, probe);
    }

    [Fact]
    public void A_press_and_release_between_steps_are_both_seen_once()
    {
        (Host host, InputProbe probe) = Create();
        host.Input.PressPointer(new Vector2(10, 20));
        host.Input.ReleasePointer(new Vector2(30, 40));
        host.Input.PressKey(Key.Space);
        host.Input.ReleaseKey(Key.Space);
        host.Input.Type('q');
        host.Step(TestHost.Frame);
        host.Step(TestHost.Frame);

        // Both edges show without H or h, since pointer and key were up again before the step; the
        // second step has nothing left to report.
        Assert.Equal(["PR/du/q", "//"], probe.Frames);
        Assert.Equal(new Vector2(10, 20), host.Input.PointerPressPosition);
        Assert.Equal(new Vector2(30, 40), host.Input.PointerPosition);
    }

    [Fact]
    public void While_the_keyboard_is_taken_no_key_or_typing_reaches_the_game_and_a_press_made_then_never_does()
    {
        (Host host, InputProbe probe) = Create();
        var ad = new object();
        host.Input.TakeKeyboard(ad);
        host.Input.PressKey(Key.Space);
        host.Input.Type('q');
        host.Step(TestHost.Frame);
        // Releasing and pressing again while the keyboard is taken leaves the key down at the
        // hand-back, which gives the third frame its h.
        host.Input.ReleaseKey(Key.Space);
        host.Input.PressKey(Key.Space);
        host.Step(TestHost.Frame);
        host.Input.ReleaseKeyboard(ad);
        host.Step(TestHost.Frame);
        host.Input.ReleaseKey(Key.Space);
        host.Step(TestHost.Frame);
        host.Input.PressKey(Key.Space);
        host.Step(TestHost.Frame);

        // The press made at the ad is still down when the ad lets go: it is seen held, never pressed.
        Assert.Equal(["//", "//", "/h/", "/u/", "/dh/"], probe.Frames);
    }

    [Fact]
    public void A_held_pointer_and_key_stay_held_without_new_edges()
    {
        (Host host, InputProbe probe) = Create();
        host.Input.PressPointer(Vector2.Zero);
        host.Input.PressKey(Key.Space);
        host.Step(TestHost.Frame);
        // The pointer is already down, so this makes no second P and leaves the press position at
        // zero.
        host.Input.PressPointer(Vector2.One);
        host.Input.PressKey(Key.Space);
        host.Step(TestHost.Frame);
        host.Input.ReleasePointer(Vector2.One);
        host.Input.ReleaseKey(Key.Space);
        host.Step(TestHost.Frame);

        Assert.Equal(["PH/dh/", "H/h/", "R/u/"], probe.Frames);
        Assert.Equal(Vector2.Zero, host.Input.PointerPressPosition);
    }

    [Fact]
    public void Pointer_delta_and_wheel_cover_what_happened_since_the_last_step()
    {
        (Host host, _) = Create();
        // Stepping here makes (100, 100) the base, so the next move gives (10, -5).
        host.Input.MovePointer(new Vector2(100, 100));
        host.Step(TestHost.Frame);
        host.Input.MovePointer(new Vector2(110, 95));
        host.Input.Scroll(1);
        host.Input.Scroll(0.5f);

        // Read before any step: movement and wheel add up as the calls arrive (1 + 0.5 = 1.5), and
        // the step then zeroes them.
        Assert.Equal(new Vector2(10, -5), host.Input.PointerDelta);
        Assert.Equal(1.5f, host.Input.MouseWheel);
        host.Step(TestHost.Frame);
        Assert.Equal(Vector2.Zero, host.Input.PointerDelta);
        Assert.Equal(0, host.Input.MouseWheel);
    }
}
