/*
 * Drives the in-house ads plugin the way a game does, by calling its native class by method name,
 * and checks the texts it sends back. Calls go through Native; answers arrive at a receiver object
 * whose EventRecorder collects them in order. Calls made through Native are answered only once the
 * host has stepped a frame, so tests step before they look. Serve brings the plugin to its working
 * state and clears the start-up texts, which lets later tests compare complete event lists.
 */
using System.Numerics;
using Songstrike.Engine;
using Songstrike.Sdk.CrossPromotion;

namespace Songstrike.Sdk.Tests.CrossPromotion;

public sealed class InHouseAdsPluginTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private const string Key = "plugin-test-secret";
    /// <summary>
    /// Fields are separated by semicolons and read by position: the second is the bundle id, the
    /// third the version, the fourth the application name. The fifth carries the same key that the
    /// tests hand to InitialAds.
    /// </summary>
    private const string Activation = "ads-id;com.example.game;2.1;Example;" + Key + ";True;Model;Name;Handheld;OS 1;English;10.0.0.5;;;";

    private readonly SdkTestHost world = new();
    private readonly InHouseAdsPlugin plugin;
    private readonly EventRecorder events;

    public InHouseAdsPluginTests()
    {
        plugin = InHouseAdsPlugin.Install(world.Host);
        // The recorder has to sit on an object with the receiver's default name, since that is
        // where the plugin sends its texts.
        events = world.Host.CreateObject(InHouseAdsPlugin.DefaultReceiver).AddComponent<EventRecorder>();
    }

    private NativeClass Native => NativeBridge.For(world.Host).FindClass(InHouseAdsPlugin.ClassName);

    public void Dispose() => world.Dispose();

    [Fact]
    public void Activation_and_the_key_start_serving_and_report_both_units_at_the_next_frame()
    {
        Assert.Equal(1, Native.CallStatic<int>("ActiveUnity", Activation));
        Native.CallStatic("SetAdsId", "ads-id");
        Native.CallStatic("InitialAds", Key);
        // Nothing may be reported during the calls themselves; the answers wait for the next
        // frame.
        Assert.Empty(events.Texts);
        world.Host.Step(Frame);

        Assert.Equal(["Cpro_loaded", "fullads_init", "videoads_init"], events.Texts);
        Assert.True(plugin.IsInitialized);
        Assert.Equal(("com.example.game", "2.1", "Example"), (plugin.BundleId, plugin.AppVersion, plugin.AppName));
        // The key is part of the activation text, so logging that text as received would reveal
        // it.
        Assert.DoesNotContain(world.Log.Texts, t => t.Contains(Key, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("ShowRewardAds", "videoads_error not initialised")]
    [InlineData("ShowIntertitialAds", "fullads_error not initialised")]
    [InlineData("ShowBannerAds", "Cpro_error banner: not initialised")]
    public void Show_calls_before_initialisation_answer_with_an_error(string method, string expected)
    {
        Native.CallStatic(method);
        world.Host.Step(Frame);

        Assert.Equal([expected], events.Texts);
        Assert.Equal(InHousePromotionCard.None, plugin.State.Card);
    }

    [Theory]
    [InlineData("")]
    [InlineData("too;few;fields")]
    public void A_text_that_cannot_be_read_does_not_activate_and_the_key_then_fails(string text)
    {
        // Activation answers 0 instead of throwing, and the correct key given afterwards cannot
        // make up for it: the outcome is Cpro_init_fail.
        Assert.Equal(0, Native.CallStatic<int>("ActiveUnity", text));
        Native.CallStatic("SetAdsId", "ads-id");
        Native.CallStatic("InitialAds", Key);
        world.Host.Step(Frame);

        Assert.Equal(["Cpro_init_fail"], events.Texts);
        Assert.False(plugin.IsInitialized);
    }

    [Fact]
    public void A_rewarded_promotion_counts_down_on_real_time_ends_then_offers_its_close()
    {
        Serve();
        // With game time stopped, the countdown can only finish if it runs on real time, as it
        // must while a game is paused.
        world.Host.Time.TimeScale = 0;
        Native.CallStatic("ShowRewardAds");
        world.Host.Step(Frame);
        Assert.Equal(["videoads_show"], events.Texts);
        Assert.True(Part("Card").ActiveInHierarchy);
        Assert.Equal("Reward in 5", Part("Card/Countdown").GetComponent<Text>()!.Value);
        // The reward is not yet earned, so closing is refused and the promotion stays up.
        Assert.False(plugin.PressClose());

        world.Host.StepSeconds(plugin.RewardedSeconds);

        Assert.Equal(["videoads_show", "videoads_end"], events.Texts);
        Assert.True(Part("Card/Close").ActiveSelf);
        Tap(Part("Card/Close"));
        // The end is reported when the countdown runs out and the close only after the tap, so a
        // game can tell an earned reward from a closed card.
        Assert.Equal(["videoads_show", "videoads_end", "videoads_close"], events.Texts);
        Assert.False(Part("Card").ActiveSelf);
    }

    [Fact]
    public void An_interstitial_reports_its_click_then_its_end_and_close_when_closed()
    {
        Serve();
        Native.CallStatic("ShowIntertitialAds");
        world.Host.Step(Frame);
        plugin.ClickCard();
        // A second promotion asked for while one is showing gets a busy error under its own unit's
        // prefix, and the interstitial carries on.
        Native.CallStatic("ShowRewardAds");
        world.Host.StepSeconds(plugin.InterstitialCloseDelay);
        // Closing succeeds only because InterstitialCloseDelay has just been stepped through.
        Assert.True(plugin.PressClose());
        world.Host.Step(Frame);

        Assert.Equal(["fullads_show", "fullads_click", "videoads_error busy: a promotion is already showing", "fullads_end", "fullads_close"], events.Texts);
    }

    [Fact]
    public void The_banner_strip_reports_its_show_and_closes_after_a_tap()
    {
        Serve();
        Native.CallStatic("ShowBannerAds");
        world.Host.Step(Frame);
        GameObject banner = Part("Banner");
        Assert.True(banner.ActiveInHierarchy);
        Assert.Equal(0, RectTransform.Of(banner).ScreenRect.Y);

        Tap(banner);

        Assert.Equal(["bannerads_show", "bannerads_click", "bannerads_close"], events.Texts);
        Assert.False(banner.ActiveSelf);
    }

    [Fact]
    public void The_application_facts_are_taken_as_sent_and_every_call_is_recorded_in_order()
    {
        Native.CallStatic("SetCurrentBundleId", "com.example.game;");
        Native.CallStatic("SetCurrentAppName", "Example");
        Native.CallStatic("SetCurrentVersion", "3.0");

        // The bundle id was sent with a trailing semicolon and is kept without it; the other two
        // values are kept unchanged.
        Assert.Equal(("com.example.game", "Example", "3.0"), (plugin.BundleId, plugin.AppName, plugin.AppVersion));
        Assert.Equal(["SetCurrentBundleId", "SetCurrentAppName", "SetCurrentVersion"], plugin.Calls.Select(c => c.Method));
    }

    private void Serve()
    {
        Native.CallStatic<int>("ActiveUnity", Activation);
        Native.CallStatic("SetAdsId", "ads-id");
        Native.CallStatic("InitialAds", Key);
        world.Host.Step(Frame);
        // Removes the three start-up texts, so a test's expected list starts with its own first
        // call.
        events.Texts.Clear();
    }

    private GameObject Part(string path) => plugin.Canvas.GameObject.Find(path)!;

    /// <summary>
    /// Presses and releases at the centre of the object's screen rectangle, so the tap goes through
    /// the host's real input handling. The two frames let both the tap and the texts it causes
    /// reach the recorder before the caller checks them.
    /// </summary>
    private void Tap(GameObject obj)
    {
        RectangleF r = RectTransform.Of(obj).ScreenRect;
        var at = new Vector2(r.X + (r.Width / 2), r.Y + (r.Height / 2));
        world.Host.Input.PressPointer(at);
        world.Host.Input.ReleasePointer(at);
        world.Host.Step(Frame);
        world.Host.Step(Frame);
    }

    private sealed class EventRecorder : Component
    {
        public List<string> Texts { get; } = [];

        /// <summary>
        /// Nothing here calls this directly; the plugin's texts arrive through it, so its name and
        /// its single string parameter must stay as they are.
        /// </summary>
        public void LogEvent(string text) => Texts.Add(text);
    }
}
