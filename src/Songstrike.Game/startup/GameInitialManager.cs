using System.Collections;
using Solvane.Utils;
using Songstrike.Engine;
using Songstrike.Sdk.RemoteServices;

/// <summary>
/// Brings the services up on every launch. On its first frame it reads the settings file, makes sure the
/// main-thread dispatcher exists and starts the remote services; a tenth of a second later it switches the
/// development log, shows or hides the developer console and starts the ad mediator and the attribution
/// service. When the remote services report in, it registers the remote-configuration defaults and logs
/// the values each fetch leaves in force. No key or secret of the settings is ever written to a log.
/// </summary>
public sealed class GameInitialManager : SingletonMono<GameInitialManager>
{
    public const string SettingsErrorLine = "Vek Cannot Initial any Service dueto Error setting Json, please drag BuildGame/BuildSetting.json to GameInitialManager->settingJson";

    /// <summary>The settings file; its text is the JSON form of <see cref="InitialSettingData"/>.</summary>
    public TextAsset? settingJson;

    /// <summary>Root of the developer console; may be absent.</summary>
    public GameObject? gmCommand;

    private InitialSettingData? initSettingData;
    private bool errorConfig;

    /// <summary>The parsed settings, or null when there are none or they could not be read.</summary>
    public InitialSettingData? InitSettingData => initSettingData;

    /// <summary>True when no settings are loaded, otherwise the settings' analytics log switch.</summary>
    public bool IsCanShowLog => initSettingData is null || initSettingData.enable_log_analytics;

    internal bool ErrorConfig => errorConfig;

    public void ShowLog(string log)
    {
        if (IsCanShowLog)
        {
            Log.Warning("GameInitialManager->" + log);
        }
    }

    public void ShowGM(bool isShow)
    {
        if (gmCommand.IsAlive())
        {
            gmCommand.SetActive(isShow);
        }
    }

    protected override void OnEnable()
    {
        FirebaseManager.onRemoteConfigFetchComplete += OnRemoteConfigFetchComplete;
        FirebaseManager.onCheckFirebaseDependencyFinish += CheckFirebaseDependencyFinish;
    }

    protected override void OnDisable() => Unsubscribe();

    protected override void Start()
    {
        ReadSettings();
        DoOnMainThread.Instance.Initial();
        FirebaseManager.instance?.Init();
        StartRoutine(RoutineInitService());
        if (gmCommand.IsAlive())
        {
            gmCommand.SetActive(false);
        }
    }

    private void ReadSettings()
    {
        if (settingJson is null)
        {
            Log.Error($"Settings: no settings file was found (the game reads {BuildSettings.DefaultPath}); ads, attribution and the developer console stay off and save files get no password.");
            errorConfig = true;
            return;
        }

        try
        {
            // The same reading as everyone else's: the shipped text gives the very record code outside a scene reads.
            initSettingData = BuildSettings.Parse(settingJson.Text);
            if (initSettingData is null)
            {
                errorConfig = true;
            }
            else
            {
                BuildSettings.Use(initSettingData);
            }
        }
        catch (Exception e)
        {
            Log.Error("Vek GameInitialManager Exception:" + e.Message);
            errorConfig = true;
        }
    }

    private IEnumerator RoutineInitService()
    {
        yield return new WaitForSeconds(0.1f);
        if (errorConfig)
        {
            ShowLog(SettingsErrorLine);
        }
        else
        {
            InitialService();
        }
    }

    private void InitialService()
    {
        InitialSettingData settings = initSettingData!;
        ShowLog("GameInitialManager:InitialService");
        Development.SetActiveLog(settings.enable_log_analytics);
        ShowGM(settings.enable_gm_tool);

        // Without a mediator in the scene the accessor has written its error line and no ads start.
        AdHelper.Instance?.Initialize(settings.ironsrc_android_key, UserPropertiesTracker.Instance);

        // Without an attribution service in the scene the accessor has written its error line; the
        // attribution path then stays closed and the rest of the start-up goes on.
        AppsFlyerService.Instance?.Init();
        ShowLog("Finish Initilal all third party services");
    }

    private void CheckFirebaseDependencyFinish(bool result)
    {
        if (!StillHere())
        {
            return;
        }

        if (result)
        {
            SetDefaultValueForRemoteConfig();
        }
    }

    private void SetDefaultValueForRemoteConfig()
    {
        Development.Log("GameInitialManager->SetDefaultValueForRemoteConfig", 2);
        var defaults = new Dictionary<string, object>
        {
            ["vek_test_value"] = "default value",
            ["default_max_games_between_interstitial_ads"] = 1,
            ["delay_in_seconds_between_interstitial_ads"] = 2.0,
            ["variable_not_setup_in_remote_config"] = "not setup variable",
        };
        RemoteServices.For(Host).Config.SetDefaults(defaults);
    }

    private void OnRemoteConfigFetchComplete(bool result)
    {
        if (!StillHere())
        {
            return;
        }

        Development.Log("GameInitialManager->OnRemoteConfigFetchComplete:" + (result ? "True" : "False"), 2);
        RemoteConfig config = RemoteServices.For(Host).Config;
        string testValue = config.GetValue("vek_test_value").StringValue;
        long maxGames = config.GetValue("default_max_games_between_interstitial_ads").LongValue;
        double delay = config.GetValue("delay_in_seconds_between_interstitial_ads").DoubleValue;
        string notSetUp = config.GetValue("variable_not_setup_in_remote_config").StringValue;
        Development.Log("Get Remote Config ==>" + testValue + "," + maxGames + "," + delay + "," + notSetUp, 2);
    }

    // The notifications are process-wide: a manager of a world that is gone must not answer them.
    private bool StillHere()
    {
        if (this.IsAlive())
        {
            return true;
        }

        Unsubscribe();
        return false;
    }

    private void Unsubscribe()
    {
        FirebaseManager.onRemoteConfigFetchComplete -= OnRemoteConfigFetchComplete;
        FirebaseManager.onCheckFirebaseDependencyFinish -= CheckFirebaseDependencyFinish;
    }
}
