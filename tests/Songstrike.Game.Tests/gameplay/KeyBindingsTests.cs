/*
 * Checks KeyBindings, which shows and changes one key per action, the first of the list that
 * InputBindings holds for it. Bind returns the action that lost the key, or null when none did,
 * and Save hands the result to the host's InputBindings and its preferences. The tests therefore
 * look at both classes after a save.
 */
using Songstrike.Engine;

namespace Songstrike.Game.Tests.Gameplay;

public sealed class KeyBindingsTests
{
    [Fact]
    public void The_settings_screen_shows_the_first_key_of_the_bindings_the_game_plays_with_and_a_rebinding_is_the_game_s_at_once()
    {
        (Host host, _) = GameTestHost.Create();
        KeyBindings keys = KeyBindings.Load(host.Preferences);
        Assert.Equal([Key.Up, Key.Left, Key.Right, Key.Space], KeyBindings.Actions.Select(a => keys[a]));

        // Null because no action held J, so nothing had to give up a key.
        Assert.Null(keys.Bind(BoundAction.Tap, Key.J));
        keys.Save(host);

        // One store: the run reads the rebinding now, and a relaunch reads it back.
        Assert.Equal(Key.J, InputBindings.Of(host).KeysOf(PlayerAction.Tap)[0]);
        // Only the first key is replaced: Up,W becomes J,W.
        Assert.Contains(Key.W, InputBindings.Of(host).KeysOf(PlayerAction.Tap));
        Assert.Equal(Key.J, KeyBindings.Load(host.Preferences)[BoundAction.Tap]);
        Assert.Equal(Key.J, InputBindings.Load(host.Preferences).KeysOf(PlayerAction.Tap)[0]);
    }

    [Theory]
    [InlineData(BoundAction.Tap, Key.Right, BoundAction.AimRight)]
    [InlineData(BoundAction.Pause, Key.Up, BoundAction.Tap)]
    public void Binding_a_key_another_action_has_first_swaps_their_first_keys(BoundAction action, Key key, BoundAction other)
    {
        KeyBindings keys = KeyBindings.Default;
        // Read before Bind, since this is the key the other action must receive: when Tap takes
        // Right, AimRight gets Up.
        Key had = keys[action];
        Assert.Equal(other, keys.Bind(action, key));
        Assert.Equal(key, keys[action]);
        Assert.Equal(had, keys[other]);
        Assert.Equal(KeyBindings.Actions.Count, KeyBindings.Actions.Select(a => keys[a]).Distinct().Count());
    }

    [Fact]
    public void Binding_a_key_another_action_has_besides_its_first_takes_it_from_that_action_only()
    {
        (Host host, _) = GameTestHost.Create();
        KeyBindings keys = KeyBindings.Default;
        // W is Tap's second key, so Tap is reported as the loser but gets nothing in exchange and
        // keeps Up as its first.
        Assert.Equal(BoundAction.Tap, keys.Bind(BoundAction.AimLeft, Key.W));
        keys.Save(host);

        Assert.Equal(Key.Up, keys[BoundAction.Tap]);
        Assert.DoesNotContain(Key.W, InputBindings.Of(host).KeysOf(PlayerAction.Tap));
        Assert.Equal(Key.W, InputBindings.Of(host).KeysOf(PlayerAction.AimLeft)[0]);
    }

    [Theory]
    [InlineData(Key.F11)]
    [InlineData(Key.BackQuote)]
    [InlineData(Key.None)]
    public void The_game_s_own_keys_cannot_be_bound(Key key)
    {
        KeyBindings keys = KeyBindings.Default;
        // Null also comes back from a successful bind of a free key, so only the unchanged first
        // key below proves the refusal.
        Assert.Null(keys.Bind(BoundAction.Tap, key));
        Assert.Equal(Key.Up, keys[BoundAction.Tap]);
    }
}
