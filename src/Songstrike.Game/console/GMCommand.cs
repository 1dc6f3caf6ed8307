using Solvane.Utils;
using Songstrike.Engine;

namespace Tallis.GMConsole;

/// <summary>
/// The game's console commands: help, the engine's graphics quality level, and direct calls into the ad
/// mediator. Each returns the reply the console prints; the ad commands reply as soon as the call is made,
/// and what the advertisement later does reaches the log through the mediator's callbacks.
/// </summary>
public sealed class GMCommand
{
    private readonly CommandRegistry registry;
    private readonly Host host;

    // Made once and reused by every later call, so repeated requests hand the mediator the same callbacks.
    private Action? onWatchedReward;
    private Action? onFailedReward;
    private Action? onBannerShown;
    private Action? onBannerFailed;

    public GMCommand(CommandRegistry registry, Host host)
    {
        ArgumentNullException.ThrowIfNull(registry);
        ArgumentNullException.ThrowIfNull(host);
        this.registry = registry;
        this.host = host;
    }

    [CommandHelp("Display all available command")]
    public string Help() => registry.HelpText();

    [CommandHelp("Display a specific command")]
    public string Help(string command) => registry.HelpText(command);

    /// <summary>
    /// Sets the level as given; the engine keeps a level outside its list within it, and the reply then says
    /// which level was asked for.
    /// </summary>
    [CommandHelp("Change current quality settings.", Detail = "Params> 0: Fastest, 1: Fast, 2: Simple, 3: Good, 4: Beautiful, 5: Fantastic.")]
    public string Quality(int level)
    {
        QualitySettings quality = host.Application.Quality;
        int set = quality.SetLevel(level);
        string reply = "Quality now set to: " + CheckQuality();
        return set == level ? reply : reply + $" (level {level} is outside the engine's levels 0 to {quality.Names.Count - 1}; it kept the nearest)";
    }

    [CommandHelp("Get current quality settings.")]
    public string CheckQuality()
    {
        QualitySettings quality = host.Application.Quality;
        return quality.CurrentName + " (" + quality.Level + ")";
    }

    [CommandHelp("AdsInitialized")]
    public string InitAds()
    {
        AdHelper.Instance?.Initialize(AdsKey(), UserPropertiesTracker.Instance);
        return "Call Open Ads initialized";
    }

    [CommandHelp("AdsFull")]
    public string AdsFull()
    {
        AdHelper.Instance?.ShowInterstitial(null, null, ClickShowAdsType.IntertitialAds);
        return "Call Open Ads Full";
    }

    [CommandHelp("AdsReward")]
    public string AdsReward()
    {
        onWatchedReward ??= () => host.Log.Info("GMTool: on watched ad reward");
        onFailedReward ??= () => host.Log.Info("GMTool: on failed watch video reward");
        AdHelper.Instance?.ShowRewardVideo(RewardType.Ruby, onWatchedReward, onFailedReward);
        return "Call Open Ads reward";
    }

    [CommandHelp("AdsBanner")]
    public string AdsBanner()
    {
        onBannerShown ??= () => host.Log.Info("GMTool: on show banner ads success");
        onBannerFailed ??= () => host.Log.Info("GMTool: on show banner ads fail");
        AdHelper.Instance?.ShowBannerAds(RewardType.Ruby, AdsBannerPosition.BOTTOM, onBannerShown, onBannerFailed);
        return "Call Open Ads Banner";
    }

    // The start-up's settings; when the start-up is not in this world, or could not read them, the build's.
    private string AdsKey() =>
        host.FindFirst<GameInitialManager>()?.InitSettingData?.ironsrc_android_key ?? BuildSettings.Current.ironsrc_android_key ?? "";
}
