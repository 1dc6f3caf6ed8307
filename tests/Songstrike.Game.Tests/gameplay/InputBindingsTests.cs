/*
 * Checks how InputBindings are stored, read back and turned into an aim value. Use writes a host's
 * bindings to its preferences store, Of gives the bindings a host plays with, and Load parses the
 * stored text and logs what it can't read. The aim test needs no host: it feeds an InputState
 * directly and asks the bindings for the turn.
 */
using Songstrike.Engine;

namespace Songstrike.Game.Tests.Gameplay;

/// <summary>The bindings as the preferences keep them: what survives a relaunch, and what a damaged text leaves.</summary>
public sealed class InputBindingsTests
{
    [Fact]
    public void Bindings_stored_by_one_world_are_the_next_worlds()
    {
        // Both hosts get this one store, which is how the second comes to see what the first one
        // bound.
        var store = new MemoryPreferencesStore();
        (Host first, _) = GameTestHost.Create(store: store);
        InputBindings mine = InputBindings.Defaults();
        mine.Bind(PlayerAction.Tap, [Key.J, Key.K], [PadButton.West]);
        InputBindings.Use(first, mine);

        (Host next, LogCapture log) = GameTestHost.Create(store: store);
        InputBindings read = InputBindings.Of(next);
        Assert.Equal([Key.J, Key.K], read.KeysOf(PlayerAction.Tap));
        Assert.Equal([PadButton.West], read.ButtonsOf(PlayerAction.Tap));
        // Pause was never rebound, so its default keys must come through the stored text
        // unchanged.
        Assert.Equal([Key.Space, Key.Escape], read.KeysOf(PlayerAction.Pause));
        Assert.Empty(log.Lines);
    }

    [Theory]
    // Stored text; the tap keys it leaves; how many warnings it writes.
    [InlineData("", "Up,W", 0)]
    [InlineData("Tap=J", "J", 0)]
    [InlineData("Tap=J,Nope,pad.Sideways", "J", 2)]
    [InlineData("Tap=Nope", "Up,W", 1)]
    [InlineData("Tap=None,pad.None", "Up,W", 2)]
    [InlineData("Dance=J;Tap=K", "K", 1)]
    [InlineData("=;;Tap", "Up,W", 2)]
    [InlineData("Tap=42", "Up,W", 1)]
    [InlineData("\u0000garbage", "Up,W", 1)]
    public void A_damaged_text_keeps_the_defaults_where_it_does_not_read_and_says_so(string stored, string tapKeys, int warnings)
    {
        var store = new MemoryPreferencesStore();
        store.SetString(InputBindings.PrefsKey, stored);
        var log = new LogCapture();
        var engineLog = new EngineLog();
        engineLog.AddSink(log);
        InputBindings read = InputBindings.Load(store, engineLog);
        // An action falls back to its defaults only when no entry of its own reads:
        // "J,Nope,pad.Sideways" leaves J alone, while "Nope" leaves Up,W.
        Assert.Equal(tapKeys, string.Join(',', read.KeysOf(PlayerAction.Tap)));
        Assert.Equal(warnings, log.Lines.Count(static l => l.Level == LogLevel.Warning && l.Text.StartsWith("Key bindings: ", StringComparison.Ordinal)));
        // No row names AimLeft, so damage elsewhere in the text must not touch it.
        Assert.Equal([Key.Left, Key.A], read.KeysOf(PlayerAction.AimLeft));
    }

    [Fact]
    public void The_stick_aims_only_beyond_its_dead_zone_and_adds_to_the_keys_up_to_a_full_turn()
    {
        var input = new InputState();
        InputBindings bindings = InputBindings.Defaults();
        input.MovePadAxis(PadAxis.LeftX, 0.2f);
        Assert.Equal(0f, bindings.Aim(input));
        input.MovePadAxis(PadAxis.LeftX, -1f);
        Assert.Equal(-1f, bindings.Aim(input));
        input.MovePadAxis(PadAxis.LeftX, 0.625f);
        // The lean is rescaled from the edge of the dead zone: with an edge of 0.25, (0.625 -
        // 0.25) / 0.75 = 0.5.
        Assert.Equal(0.5f, bindings.Aim(input), 4);
        // The key adds a full 1 to the stick's 0.5, and the sum of 1.5 is held to 1.
        input.PressKey(Key.D);
        Assert.Equal(1f, bindings.Aim(input));
    }
}
