using System.Globalization;
using Solvane.Utils;
using Songstrike.Sdk.Analytics;
using Songstrike.Sdk.Attribution;

/// <summary>
/// The one entry point for analytics events. An event goes, as its <see cref="ANALYTIC_MODULE"/> says, to the
/// engine's analytics service, the remote-services analytics (<see cref="FirebaseManager"/>) and the
/// attribution SDK, always in that order; a back-end that is not ready drops it. Main thread only: the
/// scratch map and the queues rely on that.
/// </summary>
public sealed class AnalyticService : SingletonMono<AnalyticService>
{
    private const string Stars = "************************************************************************";

    public bool isShowDebugLog = true;
    public bool isEnableAnalytics = true;
    public bool isInitAppFlyerSuccess;

    // Reused for every attribution event with parameters; the attribution SDK copies what it is given.
    internal readonly Dictionary<string, string> paraConvert = [];
    internal readonly Queue<AnalycticEventData> firebaseEventQueue = new();
    internal readonly Queue<AnalycticEventData> facebookEventQueue = new();
    internal readonly Queue<AnalycticEventData> appFlyerEventQueue = new();

    public bool IsInitAppFlyerSuccess
    {
        get => isInitAppFlyerSuccess;
        set => isInitAppFlyerSuccess = value;
    }

    /// <summary>Which back-ends a module value reaches: engine, remote, attribution. Unknown values reach all three.</summary>
    public static (bool Engine, bool Remote, bool Attribution) Route(ANALYTIC_MODULE type) => type switch
    {
        ANALYTIC_MODULE.UNITY => (true, false, false),
        ANALYTIC_MODULE.FIREBASE => (false, true, false),
        ANALYTIC_MODULE.APPSFLYER => (false, false, true),
        ANALYTIC_MODULE.UNITY_FIREBASE or ANALYTIC_MODULE.UNITY_FACEBOOK_FIREBASE or ANALYTIC_MODULE.ALL_EXCLUDE_APPSFLYER => (true, true, false),
        ANALYTIC_MODULE.UNITY_APPFLYER or ANALYTIC_MODULE.UNITY_APPFLYER_FACEBOOK => (true, false, true),
        ANALYTIC_MODULE.UNITY_FACEBOOK => (false, false, false),
        _ => (true, true, true),
    };

    /// <summary>Prints the event when printing is on and sends it to the back-ends <paramref name="type"/> names.</summary>
    public void LogEvent(string customEventName, Dictionary<string, object>? eventData = null, ANALYTIC_MODULE type = ANALYTIC_MODULE.ALL)
    {
        if (!isEnableAnalytics)
        {
            return;
        }

        if (isShowDebugLog)
        {
            Log.Info("==========EVENT NAME: " + customEventName + "=========");
            if (eventData is not null)
            {
                // Information like the event line: a player who wants none of it runs with --quiet.
                Log.Info(Stars);
                foreach (KeyValuePair<string, object> entry in eventData)
                {
                    Log.Info("PARA NAME: " + entry.Key + " - PARA VALUE: " + TextOf(entry.Value));
                }

                Log.Info(Stars);
            }
        }

        (bool engine, bool remote, bool attribution) = Route(type);
        if (engine)
        {
            UnityLogEvent(customEventName, eventData);
        }

        if (remote)
        {
            FirebaseLogEvent(customEventName, eventData);
        }

        if (attribution)
        {
            AppsFlyerLogEvent(customEventName, eventData);
        }
    }

    /// <summary>Sends to the attribution SDK once it is started; the values go as their texts.</summary>
    public void AppsFlyerLogEvent(string eventName, Dictionary<string, object>? para)
    {
        if (!isInitAppFlyerSuccess)
        {
            return;
        }

        Dictionary<string, string> values;
        if (para is not null)
        {
            paraConvert.Clear();
            foreach (KeyValuePair<string, object> entry in para)
            {
                paraConvert[entry.Key] = TextOf(entry.Value);
            }

            values = paraConvert;
        }
        else
        {
            values = new Dictionary<string, string> { ["test"] = "test" };
        }

        // An SDK failure is reported here whether or not the event had parameters: it must never reach the
        // button handler or game code that sent the event.
        try
        {
            AttributionSdk.For(Host).TrackRichEvent(eventName, values);
        }
        catch (Exception e)
        {
            Log.Error("AF TrackRichEvent messageError: " + e.Message);
        }
    }

    public void ReSendEventFailedFirebaseEventQueue()
    {
        while (firebaseEventQueue.Count > 0)
        {
            AnalycticEventData data = firebaseEventQueue.Peek();
            FirebaseLogEvent(data.eventName, data.eventData);
            firebaseEventQueue.Dequeue();
        }
    }

    /// <summary>Empties the attribution queue; nothing is sent again.</summary>
    public void ReSendEventFailedAppflyerEventQueue()
    {
        while (appFlyerEventQueue.Count > 0)
        {
            appFlyerEventQueue.Dequeue();
        }
    }

    public void SetShowDebugLog()
    {
    }

    /// <summary>Keeps a record for a later replay, in the queue of its single back-end; combined modules are not kept.</summary>
    internal void StoreFailedEvent(AnalycticEventData data)
    {
        switch (data.type)
        {
            case ANALYTIC_MODULE.FACEBOOK:
                facebookEventQueue.Enqueue(data);
                break;
            case ANALYTIC_MODULE.APPSFLYER:
                appFlyerEventQueue.Enqueue(data);
                break;
            case ANALYTIC_MODULE.FIREBASE:
                firebaseEventQueue.Enqueue(data);
                break;
        }
    }

    internal void OnAnalyticLogEvent(CustomEvent obj) => LogEvent(obj.eventName, obj.eventParams, ANALYTIC_MODULE.ALL_EXCLUDE_APPSFLYER);

    /// <summary>Spaces and hyphens become underscores; nothing else changes.</summary>
    internal static string ValidateFirebaseName(string inputStr) => inputStr.Replace(' ', '_').Replace('-', '_');

    internal static string TextOf(object? value) => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";

    private void UnityLogEvent(string eventName, Dictionary<string, object>? eventData) =>
        _ = EngineAnalytics.For(Host).CustomEvent(eventName, eventData);

    private void FirebaseLogEvent(string eventName, Dictionary<string, object>? eventData)
    {
        FirebaseManager manager = FirebaseManager.Instance;
        if (!manager.IsFirebaseAnalyticInitSuccess)
        {
            return;
        }

        string name = ValidateFirebaseName(eventName);
        if (eventData is not null)
        {
            manager.LogEvent(name, eventData);
        }
        else
        {
            manager.LogEvent(name);
        }
    }

    private void FacebookLogEvent(string eventName, Dictionary<string, object>? eventData)
    {
        _ = eventName;
        _ = eventData;
    }

    /// <summary>An event kept for a later replay.</summary>
    public sealed class AnalycticEventData
    {
        public string eventName;
        public Dictionary<string, object>? eventData;
        public ANALYTIC_MODULE type;

        public AnalycticEventData(string eventName, Dictionary<string, object>? eventData, ANALYTIC_MODULE type)
        {
            this.eventName = eventName;
            this.eventData = eventData;
            this.type = type;
        }
    }
}
