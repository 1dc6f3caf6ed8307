using Songstrike.Sdk.Analytics;

namespace Songstrike.Sdk.RemoteServices;

/// <summary>
/// The analytics service of the remote-services SDK: events with typed parameters and user properties,
/// recorded in the local analytics store once the SDK is ready and collection is on; before that they are
/// dropped, as the hosted service drops them. Names follow the service's rule (a letter, then letters,
/// digits and underscores, at most 40): an event with a bad name is dropped, a parameter with one is left out,
/// each with a warning. Callable from any thread.
/// </summary>
public sealed class RemoteAnalytics
{
    public const int MaxNameLength = 40;

    private readonly RemoteServices services;
    private volatile bool isCollectionEnabled;
    private int eventCount;

    internal RemoteAnalytics(RemoteServices services) => this.services = services;

    public bool IsCollectionEnabled => isCollectionEnabled;

    /// <summary>When set, every logging call throws this; tests use it to check that the game copes.</summary>
    public Exception? FailWith { get; set; }

    /// <summary>Events recorded so far.</summary>
    public int EventCount => Volatile.Read(ref eventCount);

    public static bool IsValidName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxNameLength || !char.IsAsciiLetter(name[0]))
        {
            return false;
        }

        foreach (char c in name)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '_')
            {
                return false;
            }
        }

        return true;
    }

    public void SetAnalyticsCollectionEnabled(bool enabled) => isCollectionEnabled = enabled;

    public void LogEvent(string name) => LogEvent(name, []);

    public void LogEvent(string name, params AnalyticsParameter[] parameters)
    {
        ThrowIfFailing();
        if (!CanRecord())
        {
            return;
        }

        if (!IsValidName(name))
        {
            services.Warn($"Event name \"{name}\" breaks the naming rule; the event was dropped.");
            return;
        }

        var kept = new List<KeyValuePair<string, object>>(parameters.Length);
        foreach (AnalyticsParameter parameter in parameters)
        {
            if (IsValidName(parameter.Name))
            {
                kept.Add(new(parameter.Name, parameter.Value));
            }
            else
            {
                services.Warn($"Parameter name \"{parameter.Name}\" of event \"{name}\" breaks the naming rule; the parameter was left out.");
            }
        }

        Interlocked.Increment(ref eventCount);
        services.Store.RecordEvent(AnalyticsBackend.Remote, name, kept);
    }

    public void SetUserProperty(string name, string? value)
    {
        ThrowIfFailing();
        if (!CanRecord())
        {
            return;
        }

        if (!IsValidName(name))
        {
            services.Warn($"User property name \"{name}\" breaks the naming rule; it was not set.");
            return;
        }

        services.Store.RecordUserProperty(AnalyticsBackend.Remote, name, value);
    }

    private bool CanRecord() => services.IsReady && isCollectionEnabled;

    private void ThrowIfFailing()
    {
        if (FailWith is { } failure)
        {
            throw failure;
        }
    }
}
