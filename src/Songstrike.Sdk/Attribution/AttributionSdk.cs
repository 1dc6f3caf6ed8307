using System.Runtime.CompilerServices;
using Songstrike.Engine;
using Songstrike.Sdk.Analytics;

namespace Songstrike.Sdk.Attribution;

/// <summary>
/// A local stand-in for the attribution SDK: it takes a developer key and the application identifier, is
/// started once, answers a conversion-data request with an organic install, and records app launches and
/// rich events (name and text parameters) in the local analytics store. One per host; main thread.
/// <para>
/// Like the hosted SDK it needs a developer key: started without one it says so once and reports nothing.
/// A test can make the tracking calls fail with <see cref="FailWith"/>.
/// </para>
/// </summary>
public sealed class AttributionSdk
{
    /// <summary>The operation a conversion-data receiver gets, with the data as a JSON text.</summary>
    public const string ConversionDataOperation = "onConversionDataSuccess";

    /// <summary>The event name a reported app launch is stored under.</summary>
    public const string LaunchEventName = "app_launch";

    private const string OrganicConversionData = "{\"af_status\":\"Organic\",\"is_first_launch\":true}";
    private static readonly ConditionalWeakTable<Host, AttributionSdk> Sdks = new();

    private string devKey = "";

    private AttributionSdk(Host host) => Host = host;

    public static AttributionSdk Current => For(Host.Current);

    public Host Host { get; }

    /// <summary>True once a key was given; the key itself is never shown.</summary>
    public bool HasDevKey => devKey.Length > 0;

    public string? AppId { get; private set; }

    public bool IsStarted { get; private set; }

    /// <summary>The scene object named to receive conversion data, once requested.</summary>
    public string? ConversionDataReceiver { get; private set; }

    public int LaunchCount { get; private set; }

    /// <summary>When set, every tracking call throws this; tests use it to check that the game copes.</summary>
    public Exception? FailWith { get; set; }

    public static AttributionSdk For(Host host) => Sdks.GetValue(host, static h => new AttributionSdk(h));

    public void SetDevKey(string key) => devKey = key ?? "";

    public void SetAppId(string appId) => AppId = appId;

    /// <summary>Starts the SDK; the key given here wins over <see cref="SetDevKey"/>.</summary>
    public void InitSdk(string key)
    {
        SetDevKey(key);
        IsStarted = true;
        if (!HasDevKey)
        {
            Host.Log.Warning("[Attribution] Started without a developer key: nothing will be reported.");
        }
    }

    /// <summary>Asks for the install's conversion data, delivered to the scene object of that name when there is one.</summary>
    public void GetConversionData(string objectName)
    {
        ConversionDataReceiver = objectName;
        if (IsStarted && HasDevKey && Host.FindObject(objectName) is { } receiver)
        {
            receiver.SendMessage(ConversionDataOperation, OrganicConversionData);
        }
    }

    public void TrackAppLaunch()
    {
        ThrowIfFailing();
        if (!CanReport())
        {
            return;
        }

        LaunchCount++;
        LocalAnalyticsStore.For(Host).RecordEvent<string>(AnalyticsBackend.Attribution, LaunchEventName, null);
    }

    /// <summary>Tracks an event with text parameters; the map is copied, so the caller may reuse it.</summary>
    public void TrackRichEvent(string eventName, Dictionary<string, string> eventValues)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        ThrowIfFailing();
        if (!CanReport())
        {
            return;
        }

        LocalAnalyticsStore.For(Host).RecordEvent(AnalyticsBackend.Attribution, eventName, eventValues.ToArray());
    }

    private bool CanReport() => IsStarted && HasDevKey;

    private void ThrowIfFailing()
    {
        if (FailWith is { } failure)
        {
            throw failure;
        }
    }
}
