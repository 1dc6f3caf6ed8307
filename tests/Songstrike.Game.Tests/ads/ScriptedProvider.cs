/*
 * Stands in for an ad provider so that a test can decide what is ready and read back what was
 * asked of it. Requests to show interstitials and reward videos are stored as times from the
 * supplied clock, while the other recorded calls become text lines in one list, in call order.
 * Showing an ad raises no callback and changes no readiness flag, so the test itself must flip the
 * flags between requests.
 */
using System.Collections;

namespace Songstrike.Game.Tests.Ads;

/// <summary>A provider a test drives by hand: it answers readiness as told and writes down when it was asked to show.</summary>
internal sealed class ScriptedProvider(string name, Func<double> clock) : AdsProvider
{
    public bool InterstitialReady { get; set; } = true;

    public bool RewardVideoReady { get; set; } = true;

    public bool RewardVideoAvailable { get; set; } = true;

    public List<double> InterstitialAsks { get; } = [];

    public List<double> RewardVideoAsks { get; } = [];

    public List<string> Calls { get; } = [];

    public override string Name() => name;

    public override IEnumerator Initialize(string keyIronsource, UserPropertiesTracker? userPropertiesTracker)
    {
        Calls.Add("Initialize " + keyIronsource + " " + (userPropertiesTracker is null ? "no tracker" : "tracker"));
        // This is an iterator, so nothing is recorded or announced until the caller advances it;
        // the first MoveNext then does both and ends the routine.
        OnInitialized?.Invoke();
        yield break;
    }

    public override void OnApplicationPaused(bool isPaused) => Calls.Add("Paused " + isPaused);

    public override void OnEnabled()
    {
    }

    public override void ShowInterstitial() => InterstitialAsks.Add(clock());

    public override void ShowRewardVideo() => RewardVideoAsks.Add(clock());

    public override void ShowbannerAds(AdsBannerSize size, AdsBannerPosition position) =>
        Calls.Add($"Banner {size.Width}x{size.Height} {size.Description} {position}");

    public override void ShowBannerAdsPlacement(AdsBannerSize size, AdsBannerPosition position, string placementName) =>
        Calls.Add($"Banner {size.Width}x{size.Height} {size.Description} {position} {placementName}");

    public override void HideBannerAds() => Calls.Add("HideBanner");

    public override void DestroyBannerAds() => Calls.Add("DestroyBanner");

    public override bool IsInterstitialReady() => InterstitialReady;

    public override bool IsRewardVideoReady() => RewardVideoReady;

    public override bool IsBannerReady() => true;

    public override bool IsRewardVideoAvailable() => RewardVideoAvailable;
}
