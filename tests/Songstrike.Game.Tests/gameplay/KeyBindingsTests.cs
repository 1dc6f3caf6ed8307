using Songstrike.Engine;

namespace Songstrike.Game.Tests.Gameplay;

public sealed class KeyBindingsTests
{
    [Fact]
    public void A_fresh_store_plays_with_the_defaults_and_a_saved_binding_reads_back_as_its_key_s_name()
    {
        var store = new MemoryPreferencesStore();
        KeyBindings keys = KeyBindings.Load(store);
        Assert.All(KeyBindings.Actions, a => Assert.Equal(KeyBindings.Defaults[a], keys[a]));

        Assert.Null(keys.Bind(BoundAction.Tap, Key.W));
        keys.Save(store);
        Assert.Equal("W", store.GetString("KEY_TAP"));
        Assert.Equal("Left", store.GetString("KEY_AIMLEFT"));
        Assert.Equal(Key.W, KeyBindings.Load(store)[BoundAction.Tap]);
    }

    [Theory]
    [InlineData(BoundAction.Tap, Key.Right, BoundAction.AimRight)]
    [InlineData(BoundAction.Pause, Key.Space, BoundAction.Tap)]
    public void Binding_a_key_another_action_has_swaps_their_keys(BoundAction action, Key key, BoundAction other)
    {
        KeyBindings keys = KeyBindings.Default;
        Key had = keys[action];
        Assert.Equal(other, keys.Bind(action, key));
        Assert.Equal(key, keys[action]);
        Assert.Equal(had, keys[other]);
        Assert.Equal(KeyBindings.Actions.Count, KeyBindings.Actions.Select(a => keys[a]).Distinct().Count());
    }

    [Theory]
    [InlineData(Key.F11)]
    [InlineData(Key.BackQuote)]
    [InlineData(Key.None)]
    public void The_game_s_own_keys_cannot_be_bound(Key key)
    {
        KeyBindings keys = KeyBindings.Default;
        Assert.Null(keys.Bind(BoundAction.Tap, key));
        Assert.Equal(Key.Space, keys[BoundAction.Tap]);
    }

    [Theory]
    [InlineData("KEY_TAP", "Banana")]
    [InlineData("KEY_TAP", "F11")]
    [InlineData("KEY_TAP", "99")]
    [InlineData("KEY_AIMLEFT", "")]
    public void A_stored_name_that_is_no_bindable_key_plays_with_the_default_and_says_so(string key, string stored)
    {
        var store = new MemoryPreferencesStore();
        store.SetString("KEY_PAUSE", "Tab");
        store.SetString(key, stored);
        var capture = new LogCapture();
        var log = new EngineLog();
        log.AddSink(capture);

        KeyBindings keys = KeyBindings.Load(store, log);
        Assert.Equal(Key.Space, keys[BoundAction.Tap]);
        Assert.Equal(Key.Left, keys[BoundAction.AimLeft]);
        Assert.Equal(Key.Tab, keys[BoundAction.Pause]);
        Assert.Contains(capture.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains(key, StringComparison.Ordinal));
    }

    [Fact]
    public void Two_actions_stored_on_one_key_read_as_the_defaults_so_every_action_keeps_a_key()
    {
        var store = new MemoryPreferencesStore();
        store.SetString("KEY_AIMLEFT", "Space");
        store.SetString("KEY_PAUSE", "Tab");
        KeyBindings keys = KeyBindings.Load(store);
        Assert.All(KeyBindings.Actions, a => Assert.Equal(KeyBindings.Defaults[a], keys[a]));
    }
}
