using Solvane.Utils;
using Songstrike.Engine;

/// <summary>
/// Authors the service objects of the start-up scene: the initialiser with the settings file, the
/// attribution service and the user-property tracker on "StartUp" (the object the attribution SDK delivers
/// conversion data to), the remote-services manager with all its modules on, the analytics router, the ad
/// mediator the initialiser starts, and the main-thread dispatcher. The scene keeps them for the whole session, so later scenes report through the
/// same, already started services; adding them to a world that has them already adds nothing.
/// </summary>
public static class StartupServices
{
    /// <summary>How many hours a fetched remote configuration is served from the cache.</summary>
    public const float RemoteConfigCacheHours = 12f;

    /// <summary>The shipped settings file as a text asset (its text as read once, at first use), or null when it is missing.</summary>
    public static TextAsset? ShippedSettings() =>
        BuildSettings.ShippedText is { } text ? new TextAsset(Path.GetFileNameWithoutExtension(BuildSettings.DefaultPath), text) : null;

    /// <summary>Adds the service objects to the active scene of <paramref name="host"/> and returns "StartUp".</summary>
    public static GameObject AddTo(Host host, TextAsset? settingJson, GameObject? gmCommand = null)
    {
        if (host.FindFirst<GameInitialManager>() is { } existing)
        {
            return existing.GameObject;
        }

        GameObject startUp = host.CreateObject(AppsFlyerService.ConversionDataReceiver);
        startUp.SetActive(false);
        GameInitialManager initialiser = startUp.AddComponent<GameInitialManager>();
        initialiser.settingJson = settingJson;
        initialiser.gmCommand = gmCommand;
        startUp.AddComponent<AppsFlyerService>();
        startUp.AddComponent<UserPropertiesTracker>();

        GameObject remote = host.CreateObject(nameof(FirebaseManager), startUp.Transform);
        FirebaseManager manager = remote.AddComponent<FirebaseManager>();
        manager.enableFirebaseAnalytic = true;
        manager.enableFirebaseCloudMessage = true;
        manager.enableFirebaseRemoteConfig = true;
        manager.remoteConfigFetchTimeExpire = RemoteConfigCacheHours;

        host.CreateObject(nameof(AnalyticService), startUp.Transform).AddComponent<AnalyticService>();
        if (host.FindFirst<AdHelper>() is null)
        {
            host.CreateObject(nameof(AdHelper), startUp.Transform).AddComponent<AdHelper>();
        }

        if (host.FindFirst<DoOnMainThread>() is null)
        {
            host.CreateObject(nameof(DoOnMainThread), startUp.Transform).AddComponent<DoOnMainThread>();
        }

        host.DontDestroyOnLoad(startUp);
        startUp.SetActive(true);
        return startUp;
    }
}
