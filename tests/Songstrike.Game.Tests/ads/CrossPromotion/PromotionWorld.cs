using Solvane.CrossPromotion;
using Songstrike.Engine;
using Songstrike.Sdk.CrossPromotion;

namespace Songstrike.Game.Tests.Ads.CrossPromotion;

/// <summary>
/// A headless world with the cross-promotion mediator on the object the plug-in answers to, the local plug-in
/// behind the native bridge, a device of the test's choosing and made-up secret keys.
/// </summary>
internal sealed class PromotionWorld
{
    public const string AndroidKey = "test-android-secret-41";
    public const string IosKey = "test-ios-secret-77";

    public PromotionWorld(DeviceInfo? device = null, RuntimePlatform platform = RuntimePlatform.Android, bool installPlugin = true)
    {
        Log = new LogCapture();
        Host = new Host(new HostOptions
        {
            RandomSeed = 1,
            LogSinks = [Log],
            Application = new ApplicationInfo
            {
                Identifier = "com.example.bundle",
                Version = "4.2",
                ProductName = "Example Product",
                Platform = platform,
                Device = device ?? DeviceInfo.Test,
            },
        });
        if (installPlugin)
        {
            Plugin = InHouseAdsPlugin.Install(Host);
        }

        Helper = InHouseCrossPromotionHelper.FindOrCreate(Host);
        Helper.androidSecretKey = AndroidKey;
        Helper.iosSecretKey = IosKey;
    }

    public Host Host { get; }

    public LogCapture Log { get; }

    public InHouseAdsPlugin Plugin { get; } = null!;

    public InHouseCrossPromotionHelper Helper { get; }

    public List<string> Outcomes { get; } = [];

    public IEnumerable<string> CallNames => Plugin.Calls.Select(c => c.Method);

    /// <summary>A completion callback that writes "name True" or "name False".</summary>
    public Action<bool> Callback(string name) => done => Outcomes.Add(name + " " + done);

    /// <summary>Starts activation and steps until the identifier has come back and the provider has initialized.</summary>
    public void Activate()
    {
        Helper.Initialize();
        Host.StepSeconds(1.5f, GameTestHost.Frame);
    }

    public void Step(float seconds) => Host.StepSeconds(seconds, GameTestHost.Frame);
}
