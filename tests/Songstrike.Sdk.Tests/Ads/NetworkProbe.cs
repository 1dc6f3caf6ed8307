/*
 * Sets up a host with its local ad network, subscribes to the network's events and records each
 * notification as a short text with its time. Tests call Init for the units they need, call the
 * Network directly, move time on with Seconds and then read Notes, Texts or TimeOf. Subscribing
 * happens in the constructor, before any unit is initialized, so the first notification is
 * recorded as well. The tests compare these texts literally, so changing one here breaks the
 * expectations there.
 */
using Songstrike.Engine;
using Songstrike.Sdk.Ads;

namespace Songstrike.Sdk.Tests.Ads;

/// <summary>A host with a local network whose every notification is written down with the time it arrived.</summary>
internal sealed class NetworkProbe
{
    /// <summary>
    /// One step of simulated time. Tests also use it as their tolerance, because a notification can
    /// only arrive on a frame.
    /// </summary>
    public const float Frame = 1f / 60f;

    public NetworkProbe(AdNetworkProfile? profile = null, bool callbacks = true)
    {
        Log = new LogCapture();
        Host = new Host(new HostOptions { RandomSeed = 1, LogSinks = [Log] });
        Network = LocalAdNetwork.For(Host);
        // Without a profile the network keeps its default and still counts as having none chosen,
        // which the profile test checks.
        if (profile is not null)
        {
            Network.UseProfile(profile);
        }

        // Notifications stay silent until this is on; passing false lets a test observe that
        // state.
        Network.SetClientSideCallbacks(callbacks);
        Network.InterstitialReady += () => Note("interstitial ready");
        Network.InterstitialLoadFailed += e => Note("interstitial load failed " + e.Code);
        Network.InterstitialShowFailed += e => Note("interstitial show failed " + e.Code);
        Network.InterstitialShowSucceeded += () => Note("interstitial shown");
        Network.InterstitialClicked += () => Note("interstitial clicked");
        Network.InterstitialOpened += () => Note("interstitial opened");
        Network.InterstitialClosed += () => Note("interstitial closed");
        Network.InterstitialRewarded += () => Note("interstitial rewarded");
        Network.RewardedVideoOpened += () => Note("rewarded opened");
        Network.RewardedVideoClosed += () => Note("rewarded closed");
        Network.RewardedVideoAvailabilityChanged += a => Note("rewarded available " + a);
        Network.RewardedVideoStarted += () => Note("rewarded started");
        Network.RewardedVideoEnded += () => Note("rewarded ended");
        Network.RewardedVideoRewarded += p => Note("rewarded rewarded " + p.RewardAmount);
        Network.RewardedVideoShowFailed += e => Note("rewarded show failed " + e.Code);
        Network.RewardedVideoClicked += _ => Note("rewarded clicked");
        Network.BannerLoaded += () => Note("banner loaded");
        Network.BannerLoadFailed += e => Note("banner load failed " + e.Code);
        Network.BannerClicked += () => Note("banner clicked");
        Network.BannerLeftApplication += () => Note("banner left");
        Network.BannerScreenDismissed += () => Note("banner dismissed");
        Network.BannerScreenPresented += () => Note("banner presented");
    }

    public Host Host { get; }

    public LogCapture Log { get; }

    public LocalAdNetwork Network { get; }

    public List<(double Time, string Text)> Notes { get; } = [];

    /// <summary>
    /// Evaluated anew on each read, so it includes notes added since the last one.
    /// </summary>
    public IEnumerable<string> Texts => Notes.Select(n => n.Text);

    /// <summary>
    /// Gives the earliest note when a text occurs more than once, and throws when there is none,
    /// which fails the test that asked.
    /// </summary>
    public double TimeOf(string text) => Notes.First(n => n.Text == text).Time;

    public void Init(params AdUnit[] units)
    {
        foreach (AdUnit unit in units)
        {
            Network.Initialize("local-key", unit);
        }
    }

    /// <summary>
    /// Advances the host in frames of fixed length, so the same calls always meet the same frame
    /// times.
    /// </summary>
    public void Seconds(float seconds) => Host.StepSeconds(seconds, Frame);

    /// <summary>
    /// Unscaled time keeps running while the game is paused, so notes from a paused game still
    /// carry useful times.
    /// </summary>
    private void Note(string text) => Notes.Add((Host.Time.UnscaledTime, text));
}
