using System.Globalization;
using Solvane.Utils;
using Songstrike.Engine;
using Songstrike.Sdk.RemoteServices;

/// <summary>
/// Wraps the remote-services SDK: checks its dependencies, switches on the modules the scene enables
/// (analytics, push messages, remote configuration), fetches and activates configuration, logs push
/// messages, and offers typed configuration readers and the analytics calls of <see cref="AnalyticService"/>.
/// <para>
/// The dependency check and the fetch complete on worker threads. What runs there touches only the SDK,
/// <see cref="IsFirebaseAnalyticInitSuccess"/> and the logs; the two notifications and the fetch result are
/// handed to the main thread through <see cref="DoOnMainThread"/>.
/// </para>
/// </summary>
public class FirebaseManager : SingletonMono<FirebaseManager>
{
    public bool enableFirebaseCloudMessage;
    public bool enableFirebaseRemoteConfig;
    public bool enableFirebaseAnalytic;

    /// <summary>Cache expiration of a configuration fetch, in hours.</summary>
    public float remoteConfigFetchTimeExpire;

    public DependencyStatus dependencyStatus = DependencyStatus.UnavailableOther;
    public string topic = "TestTopic";

    private volatile bool isFirebaseAnalyticInitSuccess;
    private volatile Task? dependencyWork;
    private volatile Task? fetchWork;

    // The listeners of each world: a world's start-up hears only its own services.
    private static readonly HostLocal<Action<bool>> DependencyListeners = new();
    private static readonly HostLocal<Action<bool>> FetchListeners = new();

    /// <summary>Raised on the main thread with true after a dependency check that found the SDK usable.</summary>
    public static event Action<bool>? onCheckFirebaseDependencyFinish
    {
        add => DependencyListeners.Value += value;
        remove => DependencyListeners.Value -= value;
    }

    /// <summary>Raised on the main thread after every fetch: true unless the fetch was cancelled or faulted.</summary>
    public static event Action<bool>? onRemoteConfigFetchComplete
    {
        add => FetchListeners.Value += value;
        remove => FetchListeners.Value -= value;
    }

    public bool IsFirebaseAnalyticInitSuccess => isFirebaseAnalyticInitSuccess;

    private RemoteServices Sdk => RemoteServices.For(Host);

    /// <summary>Starts the dependency check; the rest follows on its completion.</summary>
    public void Init()
    {
        RemoteServices sdk = Sdk;
        Host host = Host;
        dependencyWork = sdk.CheckAndFixDependenciesAsync().ContinueWith(
            check =>
            {
                dependencyStatus = check.IsCompletedSuccessfully ? check.Result : DependencyStatus.UnavailableOther;
                if (dependencyStatus == DependencyStatus.Available)
                {
                    InitializeFirebase(sdk, host);
                }
                else
                {
                    host.Log.Error("Could not resolve all Firebase dependencies: " + dependencyStatus);
                }
            },
            TaskScheduler.Default);
    }

    public void LogEvent(string eventName) => Guard(() => Sdk.Analytics.LogEvent(eventName));

    public void LogEvent(string eventName, AnalyticsParameter[] para) => Guard(() => Sdk.Analytics.LogEvent(eventName, para));

    /// <summary>Converts the map (64-bit integers stay integers, floats become doubles, everything else its text) and sends it.</summary>
    public void LogEvent(string eventName, Dictionary<string, object>? para)
    {
        string name = ValidateFirebaseName(eventName);
        if (para is null || para.Count == 0)
        {
            LogEvent(name);
            return;
        }

        var parameters = new AnalyticsParameter[para.Count];
        int i = 0;
        foreach (KeyValuePair<string, object> entry in para)
        {
            parameters[i++] = ToParameter(ValidateFirebaseName(entry.Key), entry.Value);
        }

        LogEvent(name, parameters);
    }

    /// <summary>Starts a configuration fetch; <paramref name="isTest"/> changes nothing.</summary>
    public void FetchRemoteDataData(bool isTest = false)
    {
        _ = isTest;
        Development.Log("RemoteConfig Fetching data...", 3);
        RemoteServices sdk = Sdk;
        Host host = Host;
        double hours = double.IsFinite(remoteConfigFetchTimeExpire) ? Math.Max(0, remoteConfigFetchTimeExpire) : 0;
        fetchWork = sdk.Config.FetchAsync(TimeSpan.FromHours(hours)).ContinueWith(fetch => OnFetchFinished(fetch, sdk, host), TaskScheduler.Default);
    }

    public int GetIntValueRemoteConfig(string name) => unchecked((int)Sdk.Config.GetValue(name).LongValue);

    public float GetFloatValueRemoteConfig(string name) => (float)Sdk.Config.GetValue(name).DoubleValue;

    public string GetStringValueRemoteConfig(string name) => Sdk.Config.GetValue(name).StringValue;

    public bool GetBoolValueRemoteConfig(string name) => Sdk.Config.GetValue(name).BooleanValue;

    public void DisplayAllKeys()
    {
        Development.Log("RemoteConfig Current Keys:", 3);
        foreach (string key in Sdk.Config.Keys)
        {
            Development.Log("Firebase Remotes Key:" + key, 3);
        }
    }

    public void InitFirebaseProperties()
    {
    }

    /// <summary>Writes what a push message carries, one line per part; a message with nothing writes nothing.</summary>
    public virtual void OnMessageReceived(object? sender, MessageReceivedEventArgs e)
    {
        RemoteMessage message = e.Message;
        EngineLog log = Log;
        if (message.Notification is { } notification)
        {
            log.Info("title: " + notification.Title);
            log.Info("body: " + notification.Body);
        }

        if (!string.IsNullOrEmpty(message.From))
        {
            log.Info("from: " + message.From);
        }

        if (message.Link is { } link)
        {
            log.Info("link: " + link);
        }

        if (message.Data.Count > 0)
        {
            log.Info("data:");
            foreach (KeyValuePair<string, string> entry in message.Data)
            {
                log.Info("  " + entry.Key + ": " + entry.Value);
            }
        }
    }

    /// <summary>The token identifies the device to the push service, so only its arrival is written.</summary>
    public virtual void OnTokenReceived(object? sender, TokenReceivedEventArgs token) =>
        Log.Info("Firebase Received Registration Token: ");

    /// <summary>Waits until the worker-thread part of the dependency check has run; for tests.</summary>
    internal void WaitForDependencyCheck() => dependencyWork?.Wait();

    /// <summary>Waits until the worker-thread part of the latest fetch has run; for tests.</summary>
    internal void WaitForFetch() => fetchWork?.Wait();

    /// <summary>Waits for the dependency check, then for the fetch it may have started; for tests.</summary>
    internal void WaitForWorkers()
    {
        WaitForDependencyCheck();
        WaitForFetch();
    }

    protected override void OnEnable()
    {
        CloudMessaging messaging = Sdk.Messaging;
        messaging.TokenRegistrationOnInitEnabled = true;
        messaging.MessageReceived += OnMessageReceived;
        messaging.TokenReceived += OnTokenReceived;
    }

    protected override void OnDisable() => Unsubscribe();

    protected override void OnDestroy()
    {
        if (enableFirebaseCloudMessage)
        {
            Unsubscribe();
        }
    }

    private static string ValidateFirebaseName(string inputStr) => inputStr.Replace(' ', '_').Replace('-', '_');

    private static AnalyticsParameter ToParameter(string name, object? value) => value switch
    {
        long whole => new AnalyticsParameter(name, whole),
        float single => new AnalyticsParameter(name, (double)single),
        double real => new AnalyticsParameter(name, real),
        _ => new AnalyticsParameter(name, Convert.ToString(value, CultureInfo.InvariantCulture) ?? ""),
    };

    private static void RaiseFetchComplete(bool result) => FetchListeners.Value?.Invoke(result);

    private static bool CanShowFetchError(Host host) => host.FindFirst<GameInitialManager>()?.IsCanShowLog ?? true;

    private void Unsubscribe()
    {
        CloudMessaging messaging = Sdk.Messaging;
        messaging.MessageReceived -= OnMessageReceived;
        messaging.TokenReceived -= OnTokenReceived;
    }

    private void Guard(Action send)
    {
        try
        {
            send();
        }
        catch (Exception e)
        {
            Log.Error("Firebase LogEvent Exception:" + e.Message);
        }
    }

    // On the worker thread of the dependency check.
    private void InitializeFirebase(RemoteServices sdk, Host host)
    {
        host.Log.Info("Solvane InitializeFirebase");
        if (enableFirebaseAnalytic)
        {
            sdk.Analytics.SetAnalyticsCollectionEnabled(true);
            isFirebaseAnalyticInitSuccess = true;
        }

        if (enableFirebaseCloudMessage)
        {
            _ = sdk.Messaging.SubscribeAsync(topic);
            Development.Log("Firebase Messaging Initialized", 3);
        }

        if (enableFirebaseRemoteConfig)
        {
            sdk.Config.Settings = sdk.Config.Settings with { IsDeveloperMode = true };
            FetchRemoteDataData(false);
            Development.Log("RemoteConfig configured and ready!", 3);
        }

        DoOnMainThread.QueueOnMainThread(() =>
        {
            // A world that was shut down meanwhile has no one left to tell.
            if (!host.IsRetired)
            {
                DependencyListeners.Value?.Invoke(true);
            }
        });
    }

    // On the worker thread the fetch completed on.
    private void OnFetchFinished(Task fetch, RemoteServices sdk, Host host)
    {
        bool isError = true;
        if (fetch.IsCanceled)
        {
            host.Log.Info("RemoteConfig Fetch canceled.");
        }
        else if (fetch.IsFaulted)
        {
            _ = fetch.Exception;
            host.Log.Info("RemoteConfig Fetch encountered an error.");
        }
        else if (fetch.IsCompleted)
        {
            isError = false;
        }

        DoOnMainThread.QueueOnMainThread(() =>
        {
            if (!host.IsRetired)
            {
                HandleFetchResult(isError, sdk, host);
            }
        });
    }

    private static void HandleFetchResult(bool isError, RemoteServices sdk, Host host)
    {
        if (isError)
        {
            if (CanShowFetchError(host))
            {
                Development.Log("Firebase RemoteConfig Fetch Error", 3);
            }

            RaiseFetchComplete(false);
            return;
        }

        Development.Log("Firebase RemoteConfig Fetch completed successfully!, Developer to do with Firebase Remote Config Here", 3);
        ConfigInfo info = sdk.Config.Info;
        switch (info.LastFetchStatus)
        {
            case LastFetchStatus.Pending:
                Development.Log("RemoteConfig Latest Fetch call still pending.", 3);
                break;
            case LastFetchStatus.Failure when info.LastFetchFailureReason == FetchFailureReason.Throttled:
                Development.Log("RemoteConfig Fetch throttled until " + info.ThrottledEndTime, 3);
                break;
            case LastFetchStatus.Failure when info.LastFetchFailureReason == FetchFailureReason.Error:
                Development.Log("RemoteConfig Fetch failed for unknown reason", 3);
                break;
            case LastFetchStatus.Success:
                sdk.Config.ActivateFetched();
                Development.Log(string.Format(CultureInfo.InvariantCulture, "RemoteConfig Remote data loaded and ready (last fetch time {0}).", info.FetchTime), 3);
                break;
        }

        RaiseFetchComplete(true);
    }
}
