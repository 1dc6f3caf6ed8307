/*
 * Pins the defaults of the small event and message records: a missing parameter map becomes an
 * empty one, a given map is kept by reference, and a message without arguments has type NONE and
 * null data. The tests only construct records and read their fields.
 */
using Solvane.Utils;

namespace Songstrike.Game.Tests.Utils;

public sealed class EventRecordTests
{
    [Fact]
    public void A_custom_event_never_has_a_missing_map_and_keeps_the_callers_map()
    {
        var shared = new Dictionary<string, object> { ["a"] = 1 };

        Assert.Empty(new CustomEvent("e").eventParams);
        // The cast selects the constructor that takes a map.
        Assert.Empty(new CustomEvent("e", (Dictionary<string, object>?)null).eventParams);
        // Same, not Equal: the record shares the caller's map, so later changes to it show in the
        // event.
        Assert.Same(shared, new CustomEvent("e", shared).eventParams);
        Assert.Equal(new Dictionary<string, object> { ["k"] = "v" }, new CustomEvent("e", "k", "v").eventParams);
    }

    [Fact]
    public void An_integer_event_never_has_a_missing_map_and_keeps_the_callers_map()
    {
        var shared = new Dictionary<string, int> { ["a"] = 1 };

        Assert.Empty(new CustomEventInt("e").eventParams);
        Assert.Empty(new CustomEventInt("e", null).eventParams);
        Assert.Same(shared, new CustomEventInt("e", shared).eventParams);
        Assert.Equal(new Dictionary<string, int> { ["k"] = 7 }, new CustomEventInt("e", "k", 7).eventParams);
    }

    [Fact]
    public void A_message_without_arguments_has_type_none_and_no_data()
    {
        var empty = new Message();
        var typed = new Message(MessageBusType.SongBought);
        var full = new Message(MessageBusType.ProgressLoading, 0.5f);

        Assert.Equal((MessageBusType.NONE, null), (empty.messageType, empty.data));
        Assert.Equal((MessageBusType.SongBought, null), (typed.messageType, typed.data));
        Assert.Equal((MessageBusType.ProgressLoading, (object?)0.5f), (full.messageType, full.data));
        // Fixes the numeric value, which would shift if members were inserted ahead of it without
        // explicit numbers.
        Assert.Equal(13, (int)MessageBusType.IOSSelectMusicSongFailed);
    }
}
