/*
 * Checks how the cross-promotion mediator is activated: which native calls reach the plugin, in
 * what order and with what text, and what stops the sequence. Most tests build a PromotionWorld
 * around a made-up device, call Activate and compare the plugin's recorded calls, the log and the
 * provider's initialized state. The device, platform, tracking limit and log switch must be set
 * before Activate, because the activation text is built from them. The failure cases separate a
 * provider that is merely registered from one that counts as initialized.
 */
using Solvane.CrossPromotion;
using Songstrike.Engine;
using Songstrike.Sdk.CrossPromotion;

namespace Songstrike.Game.Tests.Ads.CrossPromotion;

public sealed class CrossPromotionActivationTests
{
    private static DeviceInfo Device(string name = "Name N", params string[] addresses) =>
        new("Model M", name, "Handheld", "System S", "Italian", "host-h", addresses.Length > 0 ? addresses : ["fe80::1", "10.1.2.3", "10.9.9.9"], "uid");

    [Fact]
    public void Activation_sends_the_text_then_the_identifier_then_the_key_and_logs_the_text_without_the_key()
    {
        var world = new PromotionWorld(Device());

        world.Activate();

        string id = world.Helper.GetAdsId();
        Assert.True(Guid.TryParse(id, out _));
        // The text has 15 fields split by semicolons. Counting from zero, field 4 is the key, 5
        // the log switch, 7 the device name and 11 the address; the last three are empty. The host
        // name and the device's unique identifier are not part of it.
        string sent = id + ";com.example.bundle;4.2;Example Product;" + PromotionWorld.AndroidKey + ";True;Model M;Name N;Handheld;System S;Italian;10.1.2.3;;;";
        Assert.Equal(
            [new NativeCall("ActiveUnity", sent), new NativeCall("SetAdsId", id), new NativeCall("InitialAds", PromotionWorld.AndroidKey)],
            world.Plugin.Calls);
        // The logged copy keeps the key's field but leaves it empty, so the later fields stay in
        // the same positions.
        string logged = id + ";com.example.bundle;4.2;Example Product;;True;Model M;Name N;Handheld;System S;Italian;10.1.2.3;;;";
        Assert.Contains("[CrossPromotion: ] params 2 " + logged, world.Log.Texts);
        Assert.True(world.Helper.IsAdsProviderInitialized(InHouseCrossPromotionHelper.CrossPromotionProvider));
        Assert.True(world.Plugin.IsInitialized);
    }

    [Fact]
    public void No_line_logged_during_a_whole_activation_and_its_promotions_holds_a_key()
    {
        var world = new PromotionWorld(Device());

        world.Activate();
        world.Helper.ShowRewardVideoAds(world.Callback("reward"));
        // Stepping past the rewarded length lets the promotion end and pay before it is closed and
        // the other two kinds are requested.
        world.Step(world.Plugin.RewardedSeconds + 0.5f);
        world.Plugin.PressClose();
        world.Helper.ShowIntertitialAds(world.Callback("full"));
        world.Helper.ShowRewardBannerAds(world.Callback("banner"));
        world.Step(2f);

        Assert.Equal(["reward True"], world.Outcomes);
        // These three checks prove that the lines which could carry a key were really logged;
        // without them the last check would also pass on an empty log.
        Assert.Contains(world.Log.Texts, t => t.StartsWith("[CrossPromotion: ] params 2 ", StringComparison.Ordinal));
        Assert.Contains("[CrossPromotion: ] show reward video ads ", world.Log.Texts);
        Assert.Contains("[CrossPromotion: ] show banner ads ", world.Log.Texts);
        Assert.DoesNotContain(world.Log.Texts, t => t.Contains(PromotionWorld.AndroidKey, StringComparison.Ordinal) || t.Contains(PromotionWorld.IosKey, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, PromotionWorld.AndroidKey)]
    [InlineData(RuntimePlatform.IPhonePlayer, PromotionWorld.IosKey)]
    [InlineData(RuntimePlatform.LinuxPlayer, PromotionWorld.AndroidKey)]
    public void The_key_is_the_ios_one_on_ios_and_the_android_one_everywhere_else(RuntimePlatform platform, string key)
    {
        var world = new PromotionWorld(Device(), platform);

        world.Activate();

        // The same key has to appear in three places: the helper's answer, the InitialAds argument
        // and field 4 of the activation text.
        Assert.Equal(key, world.Helper.GetSecretKey());
        Assert.Equal(key, world.Plugin.Calls.Single(c => c.Method == "InitialAds").Argument);
        Assert.Equal(key, world.Plugin.Calls.Single(c => c.Method == "ActiveUnity").Argument!.Split(';')[4]);
    }

    [Fact]
    public void The_log_switch_is_sent_as_False_and_a_semicolon_inside_a_value_cannot_shift_the_fields()
    {
        var world = new PromotionWorld(Device("Bob;s phone"));
        world.Helper.isShowLog = false;

        world.Activate();

        string[] fields = world.Plugin.Calls.Single(c => c.Method == "ActiveUnity").Argument!.Split(';');
        // The semicolon in the name is sent as a comma. Left as it was, it would give 16 fields
        // and move the address from 11 to 12.
        Assert.Equal(15, fields.Length);
        Assert.Equal("False", fields[5]);
        Assert.Equal("Bob,s phone", fields[7]);
        Assert.Equal("10.1.2.3", fields[11]);
    }

    [Fact]
    public void Without_an_advertising_identifier_no_plugin_call_is_made_yet_a_show_request_still_reaches_the_plugin()
    {
        var world = new PromotionWorld(Device());
        // Limiting ad tracking leaves the identifier empty, and activation then ends before its
        // first native call.
        AdvertisingIdentifier.For(world.Host).LimitAdTracking = true;

        world.Activate();
        Assert.Empty(world.Plugin.Calls);
        Assert.Equal("", world.Helper.GetAdsId());
        Assert.False(world.Helper.IsAdsProviderInitialized(InHouseCrossPromotionHelper.CrossPromotionProvider));

        world.Helper.ShowRewardVideoAds(world.Callback("reward"));
        world.Step(0.1f);

        // The show request is not held back by the missing activation. The plugin itself answers
        // with an error message, which completes the callback with False.
        Assert.Equal(["ShowRewardAds"], world.CallNames);
        Assert.Equal(["reward False"], world.Outcomes);
        Assert.Contains("ad request failed to load: videoads_error not initialised", world.Log.At(LogLevel.Error).Select(l => l.Text));
    }

    [Fact]
    public void A_device_without_an_ipv4_address_stops_activation_before_anything_is_sent()
    {
        // Both addresses are IPv6, so the search for an IPv4 one fails while the activation text
        // is still being built. The provider is already registered by then but does not become
        // initialized.
        var world = new PromotionWorld(Device("Name N", "::1", "fe80::2"));

        world.Activate();

        Assert.Contains(world.Log.At(LogLevel.Error), l => l.Text.Contains("No network adapters with an IPv4 address in the system!", StringComparison.Ordinal));
        Assert.Empty(world.Plugin.Calls);
        Assert.DoesNotContain(world.Log.Texts, t => t.StartsWith("[CrossPromotion: ] params 2", StringComparison.Ordinal));
        Assert.NotNull(world.Helper.GetAdsProvider(InHouseCrossPromotionHelper.CrossPromotionProvider));
        Assert.False(world.Helper.IsAdsProviderInitialized(InHouseCrossPromotionHelper.CrossPromotionProvider));
    }

    [Fact]
    public void A_second_initialize_registers_nothing_more_but_activates_again_with_a_second_set_of_listeners()
    {
        var world = new PromotionWorld(Device());
        world.Activate();

        world.Activate();

        Assert.Single(world.Helper.InterstitialProviders);
        Assert.Equal(["ActiveUnity", "SetAdsId", "InitialAds", "ActiveUnity", "SetAdsId", "InitialAds"], world.CallNames);
        InHouseCrossPromotionProvider provider = world.Helper.GetAdsProvider(InHouseCrossPromotionHelper.CrossPromotionProvider)!;
        // The provider is reused, but its handlers are added again, so one end notification now
        // runs two listeners.
        Assert.Equal(2, provider.OnRewardedVideoAdEnded!.GetInvocationList().Length);
    }

    [Fact]
    public void The_provider_counts_as_initialized_when_its_plugin_calls_fail_and_says_nothing_of_the_failure()
    {
        // The usual plugin is left out so that the failing one can be registered under the same
        // class name.
        var world = new PromotionWorld(Device(), installPlugin: false);
        var failing = new FailingPlugin();
        NativeBridge.For(world.Host).Register(InHouseCrossPromotionAndroid.PackageClassName, failing);

        world.Activate();

        // SetAdsId throws, so InitialAds is not reached. The exception is swallowed without an
        // error line, and the provider is still marked as initialized.
        Assert.Equal(["ActiveUnity", "SetAdsId"], failing.Calls);
        Assert.True(world.Helper.IsAdsProviderInitialized(InHouseCrossPromotionHelper.CrossPromotionProvider));
        Assert.Equal(["[CrossPromotion: ] Init 0 ", "[CrossPromotion: ] Init "], world.Log.Texts.Where(t => t.StartsWith("[CrossPromotion: ] Init", StringComparison.Ordinal)));
        Assert.Empty(world.Log.At(LogLevel.Error));
    }

    [Fact]
    public void Without_the_plugin_the_unguarded_activation_call_ends_activation_with_the_bridge_error()
    {
        var world = new PromotionWorld(Device(), installPlugin: false);

        world.Activate();

        // Here the first call, ActiveUnity, already fails because no class is registered. That
        // exception is not caught inside activation, so it reaches the error log and the
        // initialized mark is not set.
        Assert.Contains(world.Log.At(LogLevel.Error), l => l.Text.StartsWith("NativeBridgeException: ClassNotFoundException: " + InHouseCrossPromotionAndroid.PackageClassName, StringComparison.Ordinal));
        Assert.False(world.Helper.IsAdsProviderInitialized(InHouseCrossPromotionHelper.CrossPromotionProvider));
    }

    [Fact]
    public void The_mediator_stays_alive_across_scene_changes_from_its_first_frame()
    {
        var world = new PromotionWorld(Device());
        world.Host.Scenes.Register(1, "Next", _ => { });
        // One frame has to run before the scene change, since the test relies on the mediator
        // being made persistent by then.
        world.Host.Step(GameTestHost.Frame);

        world.Host.Scenes.LoadScene(1);

        Assert.True(world.Helper.IsAlive());
        Assert.Same(world.Helper, world.Host.FindFirst<InHouseCrossPromotionHelper>());
    }

    [Fact]
    public void The_keys_come_from_the_settings_when_the_scene_sets_none()
    {
        // The override must be in place before the helper is created, and it is static, so the
        // finally block removes it even when an assertion fails.
        BuildSettings.Override = new InitialSettingData { cross_promotion_android_secret_key = "from-settings-a", cross_promotion_ios_secret_key = "from-settings-i" };
        try
        {
            (Host host, _) = GameTestHost.Create();
            InHouseCrossPromotionHelper helper = InHouseCrossPromotionHelper.FindOrCreate(host);

            Assert.Equal(("from-settings-a", "from-settings-i"), (helper.androidSecretKey, helper.iosSecretKey));
            Assert.Equal(nameof(InHouseCrossPromotionHelper), helper.GameObject.Name);
        }
        finally
        {
            BuildSettings.Override = null;
        }
    }

    /// <summary>
    /// Records each call before doing anything else, so the list also shows the call that throws.
    /// InitialAds is present only to prove that it is not reached.
    /// </summary>
    private sealed class FailingPlugin
    {
        public List<string> Calls { get; } = [];

        [NativeMethod]
        public int ActiveUnity(string parameters)
        {
            _ = parameters;
            Calls.Add(nameof(ActiveUnity));
            return 1;
        }

        [NativeMethod]
        public void SetAdsId(string id)
        {
            _ = id;
            Calls.Add(nameof(SetAdsId));
            throw new InvalidOperationException("native side is down");
        }

        [NativeMethod]
        public void InitialAds(string key)
        {
            _ = key;
            Calls.Add(nameof(InitialAds));
        }
    }
}
