/*
 * Tests how an event treats listeners added in code and persistent ones, and what happens when the
 * list changes while it is being invoked.
 */
namespace Songstrike.Engine.Tests.UI;

public sealed class UiEventTests
{
    [Fact]
    public void Remove_all_listeners_drops_what_code_added_and_keeps_the_scene_handlers()
    {
        var e = new UiEvent();
        var calls = new List<string>();
        e.AddPersistentListener(() => calls.Add("scene"));
        e.AddListener(() => calls.Add("code1"));
        e.AddListener(() => calls.Add("code2"));

        e.Invoke();
        e.RemoveAllListeners();
        e.Invoke();

        // The first invocation calls all three and the second only the persistent handler, which
        // RemoveAllListeners leaves in place.
        Assert.Equal(["scene", "code1", "code2", "scene"], calls);
        Assert.Equal(0, e.ListenerCount);
        Assert.Equal(1, e.PersistentListenerCount);
    }

    [Fact]
    public void Remove_listener_removes_every_copy_of_that_handler_only()
    {
        var e = new UiEvent();
        int a = 0, b = 0;
        // Held in a variable so that adding and removing use the same delegate; a second identical
        // lambda would not be equal to it.
        Action first = () => a++;
        e.AddListener(first);
        e.AddListener(() => b++);
        e.AddListener(first);

        e.RemoveListener(first);
        e.Invoke();

        Assert.Equal((0, 1), (a, b));
    }

    [Fact]
    public void Handlers_changed_during_an_invocation_take_effect_from_the_next_one()
    {
        var e = new UiEvent();
        var calls = new List<string>();
        e.AddListener(() =>
        {
            calls.Add("rebind");
            e.RemoveAllListeners();
            e.AddListener(() => calls.Add("new"));
        });
        e.AddListener(() => calls.Add("old"));

        e.Invoke();
        e.Invoke();

        // The first invocation still reaches "old" after its removal and skips "new"; the second
        // calls "new" alone.
        Assert.Equal(["rebind", "old", "new"], calls);
    }
}
