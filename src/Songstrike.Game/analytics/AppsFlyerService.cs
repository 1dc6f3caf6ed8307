using Songstrike.Engine;
using Songstrike.Sdk.Attribution;

/// <summary>
/// Starts the attribution SDK once at start-up with the developer key of the settings, then opens the
/// analytics router's attribution path. The first one in a scene is the instance; a second removes itself.
/// </summary>
public sealed class AppsFlyerService : Component
{
    /// <summary>The scene object the SDK delivers conversion data to.</summary>
    public const string ConversionDataReceiver = "StartUp";

    // One per world: worlds side by side (tests in parallel) each have their own.
    private static readonly HostLocal<AppsFlyerService> Registered = new();

    private static AppsFlyerService? instance
    {
        get => Registered.Value;
        set => Registered.Value = value;
    }

    /// <summary>The instance, or null with an error line when there is none.</summary>
    public static AppsFlyerService? Instance
    {
        get
        {
            if (!instance.IsAlive())
            {
                Host.Current.Log.Error("InterstitialManager instance is null, is this an error?");
                return null;
            }

            return instance;
        }
    }

    /// <summary>Starts the SDK. The key goes to the SDK only, never to a log.</summary>
    public void Init()
    {
        Log.Info("Appsflyer Init:");
        string devKey = Host.FindFirst<GameInitialManager>()?.InitSettingData?.appsflyer_dev_key ?? "";
        AttributionSdk sdk = AttributionSdk.For(Host);
        sdk.SetDevKey(devKey);
        sdk.SetAppId(Host.Application.Identifier);
        sdk.InitSdk(devKey);
        sdk.GetConversionData(ConversionDataReceiver);
        try
        {
            sdk.TrackAppLaunch();
        }
        catch (Exception e)
        {
            Log.Error("AF TrackAppLaunch messageError: " + e.Message);
        }

        AnalyticService.Instance.IsInitAppFlyerSuccess = true;
        try
        {
            sdk.TrackRichEvent("af_open_session", new Dictionary<string, string> { ["af_count"] = "1" });
        }
        catch (Exception e)
        {
            Log.Error("AF TrackRichEvent messageError: " + e.Message);
        }
    }

    protected override void Awake()
    {
        if (!instance.IsAlive())
        {
            instance = this;
        }
        else if (instance != this)
        {
            Destroy(this);
        }
    }
}
