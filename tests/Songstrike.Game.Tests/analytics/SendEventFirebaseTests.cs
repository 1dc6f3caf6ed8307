/*
 * Checks the event names and parameter JSON that the SendEventFirebase calls leave in the
 * analytics store for each back-end. Every test creates its own ServicesTestHost, sends through
 * the static methods, then reads the stored events back with Events, oldest first. The tests that
 * read the remote back-end call ReadyAllBackEnds before sending; the duplicate-parameter test
 * reads the engine's events alone and skips that step.
 */
using Songstrike.Sdk.Analytics;

namespace Songstrike.Game.Tests.Analytics;

public sealed class SendEventFirebaseTests
{
    [Fact]
    public void A_button_event_reaches_engine_and_remote_with_its_single_parameter()
    {
        using ServicesTestHost t = ServicesTestHost.Create();
        AnalyticServiceTests.ReadyAllBackEnds(t);

        SendEventFirebase.sendEvent1Param("button_click", "button_home", "success");
        // The song id is part of the parameter's name, not its value, so id 7 gives the key
        // btnPlayMusicClick_idsong_7 with the value success.
        SendEventFirebase.sendEvent1Param("button_click", "btnPlayMusicClick_idsong_" + 7, "success");

        (string, string)[] expected = [("button_click", "{\"button_home\":\"success\"}"), ("button_click", "{\"btnPlayMusicClick_idsong_7\":\"success\"}")];
        // Comparing whole arrays fixes the order and the count too, so an event sent twice would
        // fail here.
        Assert.Equal(expected, t.Events(AnalyticsBackend.Engine));
        Assert.Equal(expected, t.Events(AnalyticsBackend.Remote));
        Assert.Empty(t.Events(AnalyticsBackend.Attribution));
    }

    [Fact]
    public void Song_events_carry_name_level_and_unlock_and_a_failure_is_sent_as_song_fail()
    {
        using ServicesTestHost t = ServicesTestHost.Create();
        AnalyticServiceTests.ReadyAllBackEnds(t);

        SendEventFirebase.song_start("Sunrise", 3, TypeSong.Ad);
        SendEventFirebase.song_end("Sunrise", 3, TypeSong.Ad);
        SendEventFirebase.song_fail("Sunrise", 3, TypeSong.Default, 1200, 15);

        // The failure's 1200 and 15 come out as score and currency; progress, challenge and
        // obstacle are not arguments of the call, so their texts come from the sender.
        Assert.Equal(
        [
            ("song_start", "{\"name\":\"Sunrise\",\"level\":3,\"unlock\":\"Ad\"}"),
            ("song_end", "{\"name\":\"Sunrise\",\"level\":3,\"unlock\":\"Ad\"}"),
            ("song_fail", "{\"name\":\"Sunrise\",\"level\":3,\"unlock\":\"Default\",\"progress\":\"%\",\"score\":1200,\"currency\":15,\"challenge\":\"null\",\"obstacle\":\"platfrom_name\"}"),
        ], t.Events(AnalyticsBackend.Engine));

        // The remote back-end takes 32-bit integers and enumeration values as texts.
        Assert.Equal(
            ("song_start", "{\"name\":\"Sunrise\",\"level\":\"3\",\"unlock\":\"Ad\"}"),
            t.Events(AnalyticsBackend.Remote)[0]);
        Assert.Equal(["song_start", "song_end", "song_fail"], t.Events(AnalyticsBackend.Remote).Select(e => e.Name));
    }

    [Fact]
    public void A_parameter_listed_twice_keeps_its_first_value_with_a_warning()
    {
        using ServicesTestHost t = ServicesTestHost.Create();

        SendEventFirebase.sendEventManyParams("share", [new ParamEvent("to", "a"), new ParamEvent("to", "b")]);

        Assert.Equal([("share", "{\"to\":\"a\"}")], t.Events(AnalyticsBackend.Engine));
        Assert.Contains("Event share: parameter to is listed twice; the first value is kept.", t.Log.Texts);
    }
}
