/*
 * Checks the start-up path from a settings text to a running ad provider: GameInitialManager reads
 * the JSON, and the mediator then initializes the adapter on the local ad network with the key and
 * profile found there.
 */
using Solvane.Utils;
using Songstrike.Engine;
using Songstrike.Sdk.Ads;

namespace Songstrike.Game.Tests.Ads;

public sealed class AdsStartupTests : IDisposable
{
    /// <summary>
    /// BuildSettings is static and outlives the host, so it is cleared after each test.
    /// </summary>
    public void Dispose() => BuildSettings.Use(null);

    [Fact]
    public void The_start_up_initializes_the_mediator_with_the_settings_key_and_the_network_plays_the_settings_profile()
    {
        (Host host, LogCapture log) = GameTestHost.Create();
        host.CreateObject("Tracker").AddComponent<UserPropertiesTracker>();
        AdHelper ads = host.CreateObject("Ads").AddComponent<AdHelper>();
        var startup = host.CreateObject("Startup").AddComponent<GameInitialManager>();
        startup.settingJson = new TextAsset("BuildSetting", """{ "ironsrc_android_key": "key-from-settings", "local_ads_profile": "never" }""");

        // No provider exists at 0.05 seconds but one does by 0.15, which places initialization
        // between the two checks.
        host.StepSeconds(0.05f, GameTestHost.Frame);
        Assert.Null(ads.GetAdsProvider("IronSource"));
        host.StepSeconds(0.1f, GameTestHost.Frame);

        LocalAdNetwork network = LocalAdNetwork.For(host);
        Assert.IsType<AdsIronSource>(ads.GetAdsProvider("IronSource"));
        Assert.Equal("key-from-settings", network.AppKey);
        Assert.Equal("never", network.Profile.Name);
        Assert.Equal(1, ads.RewardVideoProviderCount);
        Assert.DoesNotContain(log.Texts, t => t.Contains("key-from-settings", StringComparison.Ordinal));
    }
}
