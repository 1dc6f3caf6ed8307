/*
 * Checks how text messages from the native plugin become callbacks. Some tests hand messages
 * straight to the mediator's LogEvent, others go through the provider, which raises a notification
 * that the mediator listens to, and one lets the plugin play a whole rewarded promotion. The
 * mediator holds one pending callback for each of the rewarded and full-screen kinds; completing
 * it also clears it, so later messages find nothing to call. Outcomes lists the results in the
 * order they happened.
 */
using System.Reflection;
using Solvane.CrossPromotion;
using Songstrike.Engine;

namespace Songstrike.Game.Tests.Ads.CrossPromotion;

public sealed class CrossPromotionMessageTests
{
    /// <summary>A mediator with a pending request of each kind and both init hooks set; nothing registered, so no plug-in is called.</summary>
    private static PromotionWorld Pending()
    {
        // The world is deliberately not activated: without a registered provider the three
        // requests only store their callbacks, and the messages come from the test alone.
        var world = new PromotionWorld();
        world.Helper.ShowRewardVideoAds(world.Callback("reward"));
        world.Helper.ShowIntertitialAds(world.Callback("full"));
        world.Helper.ShowRewardBannerAds(world.Callback("banner"));
        world.Helper.OnRewardVideoInitEvent = () => world.Outcomes.Add("reward init");
        world.Helper.OnIntertitialInitEvent = () => world.Outcomes.Add("full init");
        return world;
    }

    [Theory]
    [InlineData("videoads_end", "reward True")]
    [InlineData("videoads_close", "reward True")]
    [InlineData("videoads_error", "reward False")]
    [InlineData("videoads_error code 3: no fill", "reward False")]
    [InlineData("videoads_init", "reward init")]
    [InlineData("fullads_end", "full True")]
    [InlineData("fullads_close", "full True")]
    [InlineData("load failed: fullads_error", "full False")]
    [InlineData("fullads_init", "full init")]
    [InlineData("fullads_error and videoads_error", "reward False|full False")]
    [InlineData("Videoads_end", "")]
    [InlineData("videoads_end ", "")]
    [InlineData("fullads_close.", "")]
    [InlineData("videoads_show", "")]
    [InlineData("videoads_click", "")]
    [InlineData("fullads_show", "")]
    [InlineData("fullads_click", "")]
    [InlineData("bannerads_show", "")]
    [InlineData("bannerads_click", "")]
    [InlineData("bannerads_close", "")]
    [InlineData("Cpro_init_fail", "")]
    [InlineData("Cpro_loaded", "")]
    [InlineData("Cpro_error", "")]
    [InlineData("Cpro_Request", "")]
    [InlineData("", "")]
    public void Each_message_acts_on_every_test_it_matches(string message, string expected)
    {
        PromotionWorld world = Pending();

        // End, close and init texts must match exactly, including case, so a trailing space or
        // full stop makes them do nothing. Error texts only need to be contained in the message,
        // so one message naming both errors fails both requests, the rewarded one first.
        world.Helper.LogEvent(message);

        // Splitting an empty string would give one empty entry rather than none, so the case
        // without outcomes is handled separately.
        Assert.Equal(expected.Length == 0 ? [] : expected.Split('|'), world.Outcomes);
    }

    [Fact]
    public void An_end_followed_by_a_close_completes_a_request_once()
    {
        PromotionWorld world = Pending();

        world.Helper.LogEvent("videoads_end");
        world.Helper.LogEvent("videoads_close");
        world.Helper.LogEvent("fullads_end");
        world.Helper.LogEvent("fullads_close");

        // Each end message uses up its pending callback, so the close that follows has nothing
        // left to complete.
        Assert.Equal(["reward True", "full True"], world.Outcomes);
    }

    [Fact]
    public void A_failure_with_a_pending_callback_logs_the_whole_message_as_an_error_and_one_without_logs_nothing()
    {
        PromotionWorld world = Pending();

        world.Helper.LogEvent("videoads_error code 3: no fill");
        // The first error cleared the callback, so this one neither reports a failure nor adds a
        // log line.
        world.Helper.LogEvent("videoads_error again");

        Assert.Equal(["reward False"], world.Outcomes);
        Assert.Equal(["ad request failed to load: videoads_error code 3: no fill"], world.Log.At(LogLevel.Error).Select(l => l.Text));
    }

    [Fact]
    public void A_new_request_replaces_the_pending_callback_without_calling_it_and_a_banner_is_never_completed()
    {
        PromotionWorld world = Pending();

        world.Helper.ShowRewardVideoAds(world.Callback("second reward"));
        world.Helper.ShowRewardBannerAds(world.Callback("second banner"));
        foreach (string message in EventTexts())
        {
            world.Helper.LogEvent(message);
        }

        // Outcomes are sorted so that the order between kinds does not matter. The order within a
        // kind still does: True needs an end or close text to come before that kind's error text,
        // because the first match uses up the callback.
        Assert.Equal(["full True", "full init", "reward init", "second reward True"], world.Outcomes.Order(StringComparer.Ordinal));
        Assert.DoesNotContain(world.Outcomes, o => o.Contains("banner", StringComparison.Ordinal));
    }

    [Fact]
    public void The_provider_raises_the_notification_an_end_or_close_stands_for_and_the_mediator_completes_through_it()
    {
        var world = new PromotionWorld();
        world.Activate();
        var provider = (InHouseCrossPromotionAndroid)world.Helper.GetAdsProvider(InHouseCrossPromotionHelper.CrossPromotionProvider)!;
        // The callbacks are set directly, so no show request reaches the plugin and only the
        // messages below drive the outcome.
        world.Helper.OnRewardVideoClosedEvent = world.Callback("reward");
        world.Helper.OnIntertitialClosedEvent = world.Callback("full");
        // Activation lines are dropped here because the whole log is compared below.
        world.Log.Clear();

        provider.LogEvent("videoads_end");
        provider.LogEvent("fullads_close");
        provider.LogEvent("videoads_error");

        Assert.Equal(["reward True", "full True"], world.Outcomes);
        // An end or close logs the raw message and then its notification, while the error logs
        // only the raw message and raises no notification.
        Assert.Equal(
            [
                "[CrossPromotion: ] callback from Android videoads_end", "[CrossPromotion: ] OnRewardedVideoAdEnded",
                "[CrossPromotion: ] callback from Android fullads_close", "[CrossPromotion: ] OnInterstitialClosed",
                "[CrossPromotion: ] callback from Android videoads_error",
            ],
            world.Log.Texts);
    }

    [Fact]
    public void The_event_texts_are_each_their_own_name_and_the_instance_is_made_once()
    {
        FieldInfo[] texts = typeof(InHouseEventCallback).GetFields(BindingFlags.Public | BindingFlags.Static).Where(f => f.IsLiteral).ToArray();

        // Adding or removing a constant means changing this count, and a new one must have its own
        // name as its value.
        Assert.Equal(19, texts.Length);
        Assert.All(texts, f => Assert.Equal(f.Name, f.GetRawConstantValue()));
        Assert.Same(InHouseEventCallback.Instance, InHouseEventCallback.Instance);
    }

    [Fact]
    public void A_rewarded_promotion_from_the_plugin_pays_once_when_it_ends()
    {
        var world = new PromotionWorld();
        world.Activate();

        world.Helper.ShowRewardVideoAds(world.Callback("reward"));
        // Half a second before the end nothing is paid; the next second crosses the end and pays,
        // and the later close adds nothing.
        world.Step(world.Plugin.RewardedSeconds - 0.5f);
        Assert.Empty(world.Outcomes);
        world.Step(1f);
        Assert.Equal(["reward True"], world.Outcomes);
        world.Plugin.PressClose();
        world.Step(0.1f);

        Assert.Equal(["reward True"], world.Outcomes);
        Assert.Contains("[CrossPromotion: ] show reward video ads ", world.Log.Texts);
    }

    /// <summary>
    /// Reading the constants by reflection brings a newly added event text into the test without
    /// further edits.
    /// </summary>
    private static IEnumerable<string> EventTexts() =>
        typeof(InHouseEventCallback).GetFields(BindingFlags.Public | BindingFlags.Static).Where(f => f.IsLiteral).Select(f => (string)f.GetRawConstantValue()!);
}
