/*
 * Runs as a set of command handlers that act on the host's services and answer with text instead
 * of printing it. Each reaches the host through the console it was built with, and looks up the
 * service it needs again on every call. Commands without arguments either report the current state
 * or call their longer overload with defaults. The analytics path reads stored rows, folds them
 * into events and formats those, while the cross-promotion commands share one helper whose outcome
 * arrives later through a logged callback.
 */
using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;
using Solvane.CrossPromotion;
using Songstrike.Engine;
using Songstrike.Sdk.Ads;
using Songstrike.Sdk.Analytics;
using Songstrike.Sdk.RemoteServices;

namespace Tallis.GMConsole;

/// <summary>
/// Console commands for the project's own tools: what analytics recorded, the local ad network's profile, a
/// push message through the remote services, the chart sample, cross-promotion, and the console's own view.
/// </summary>
public sealed class SongstrikeCommands
{
    /// <summary>
    /// Has to stay between 1 and MaxEventCount, because the command without a count passes through
    /// the same range check.
    /// </summary>
    public const int DefaultEventCount = 10;
    public const int MaxEventCount = 100;

    private readonly DeveloperConsole console;

    // Made once and reused, like the ad commands' callbacks.
    private Action<bool>? onPromotionInterstitial;
    private Action<bool>? onPromotionReward;
    private Action<bool>? onPromotionBanner;

    public SongstrikeCommands(DeveloperConsole console)
    {
        ArgumentNullException.ThrowIfNull(console);
        this.console = console;
    }

    private Host Host => console.Host;

    [CommandHelp("Show the latest analytics events and the back-ends each went to.")]
    public string Analytics() => Analytics(DefaultEventCount);

    [CommandHelp("Show the latest <count> analytics events and the back-ends each went to.")]
    public string Analytics(int count)
    {
        // Checked before the store is opened, which also bounds the row request below: a count of
        // 100 asks for 400 rows.
        if (count < 1 || count > MaxEventCount)
        {
            return $"count must be from 1 to {MaxEventCount}";
        }

        LocalAnalyticsStore store = LocalAnalyticsStore.For(Host);
        IReadOnlyList<StoredEvent> rows;
        // Four rows are requested per wanted event, so a count of 10 reads up to 40. Only SQLite
        // errors become a reply; any other exception leaves the command.
        try
        {
            // One row per back-end an event went to; a few back-ends at most.
            rows = store.LatestEvents(count * 4);
        }
        catch (SqliteException e)
        {
            return $"The analytics store {store.Path} cannot be read: {e.Message}";
        }

        if (rows.Count == 0)
        {
            return "No analytics events recorded yet.";
        }

        List<EventGroup> groups = Group(rows);
        // There can be more groups than asked for, since 40 rows with one back-end each make 40
        // groups, or fewer when little is recorded. The heading states the number really listed.
        int shown = Math.Min(count, groups.Count);
        var text = new StringBuilder($"Latest {shown} analytics events, oldest first:");
        // Groups arrive newest first, so Take must come before Reverse; the other way round would
        // list the oldest ones.
        foreach (EventGroup g in groups.Take(shown).Reverse())
        {
            string time = g.Time.ToLocalTime().ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture);
            text.Append('\n').Append(time).Append("  ").Append(g.Name);
            // An event without parameters is recognised by this exact JSON text and printed
            // without it.
            if (g.Parameters != "{}")
            {
                text.Append(' ').Append(g.Parameters);
            }

            text.Append("  -> ").Append(string.Join(", ", g.Backends));
        }

        return text.ToString();
    }

    [CommandHelp("Show the local ad network's profile and the profiles it knows.")]
    public string AdsProfile() =>
        $"Local ad network profile: {LocalAdNetwork.For(Host).Profile.Name} (known: {string.Join(", ", AdNetworkProfile.Names)})";

    [CommandHelp("Switch the local ad network to another profile.", Detail = "Profiles> always, never, slow, flaky, closed-first.")]
    public string AdsProfile(string profile)
    {
        LocalAdNetwork network = LocalAdNetwork.For(Host);
        // The name is read back after the switch, so the reply reports the profile the network now
        // holds.
        return network.UseProfile(profile)
            ? $"Local ad network profile now: {network.Profile.Name}"
            : $"Unknown profile '{profile}'; the local ad network knows: {string.Join(", ", AdNetworkProfile.Names)}";
    }

    [CommandHelp("Deliver a test push message to the remote services.")]
    public string Push() => Push("Songstrike", "A push message from the developer console");

    [CommandHelp("Deliver a push message with this title and body to the remote services.")]
    public string Push(string title, string body = "")
    {
        var message = new RemoteMessage
        {
            From = "/topics/TestTopic",
            Notification = new RemoteNotification(title, body),
            Data = new Dictionary<string, string> { ["source"] = "console" },
        };
        RemoteServices.For(Host).Messaging.Deliver(message);
        return $"Delivered a push message \"{title}\" to the remote services";
    }

    [CommandHelp("Load the chart sample and log its notes.")]
    public string Sample()
    {
        // A component already in the world is reused, so repeating the command does not add
        // another while that one can be found.
        SampleReadContents sample = Host.FindFirst<SampleReadContents>()
            ?? Host.CreateObject(nameof(SampleReadContents)).AddComponent<SampleReadContents>();
        sample.Load();
        return $"Loading the chart sample {SampleReadContents.FileName}; its notes follow in the log";
    }

    [CommandHelp("Start cross-promotion: register the provider, then activate the plug-in once the advertising identifier is known.")]
    public string CproInit()
    {
        InHouseCrossPromotionHelper.FindOrCreate(Host).Initialize();
        return "Call cross-promotion initialize";
    }

    [CommandHelp("Show a cross-promotion interstitial.")]
    public string CproFull() =>
        Promote("interstitial", ref onPromotionInterstitial, static (helper, done) => helper.ShowIntertitialAds(done));

    [CommandHelp("Show a cross-promotion rewarded video.")]
    public string CproReward() =>
        Promote("reward video", ref onPromotionReward, static (helper, done) => helper.ShowRewardVideoAds(done));

    [CommandHelp("Show the cross-promotion banner.")]
    public string CproBanner() =>
        Promote("banner", ref onPromotionBanner, static (helper, done) => helper.ShowRewardBannerAds(done));

    [CommandHelp("Show whether the hit-error bar under the hero is on.")]
    public string HitBar() => "Hit-error bar: " + (HitErrorBar.IsOn(Host.Preferences) ? "on" : "off");

    [CommandHelp("Turn the hit-error bar under the hero on or off.", Detail = "States> on, off.")]
    public string HitBar(string state)
    {
        // Case and surrounding spaces are ignored: " On " gives true, while "yes" gives null and
        // leaves the preference untouched.
        bool? on = state.Trim().ToUpperInvariant() switch
        {
            "ON" => true,
            "OFF" => false,
            _ => null,
        };
        if (on is not { } value)
        {
            return $"hitbar takes on or off, not '{state}'";
        }

        HitErrorBar.Set(Host.Preferences, value);
        // Reads the preference again, so the reply shows what is now stored.
        return HitBar();
    }

    [CommandHelp("Clear the console's view.")]
    public string Clear()
    {
        console.Clear();
        return "";
    }

    /// <summary>
    /// The callback field comes by reference so that the delegate made on the first call is kept in
    /// it; by value, each call would make a new one.
    /// </summary>
    private string Promote(string kind, ref Action<bool>? callback, Action<InHouseCrossPromotionHelper, Action<bool>> show)
    {
        // A local, because the stored callback captures it and goes on using the log of the call
        // that created it.
        EngineLog log = Host.Log;
        callback ??= done => log.Info("GMTool: cross-promotion " + kind + " completed: " + (done ? "True" : "False"));
        show(InHouseCrossPromotionHelper.FindOrCreate(Host), callback);
        return "Call cross-promotion " + kind;
    }

    // Rows of one event sent to several back-ends sit next to each other, newest first, with the same name and parameters.
    private static List<EventGroup> Group(IReadOnlyList<StoredEvent> rows)
    {
        var groups = new List<EventGroup>();
        foreach (StoredEvent row in rows)
        {
            // Time is compared with the group's first, newest row, so a group spans less than one
            // second. A repeated back-end starts a new event: rows x at 10.0 s, y at 9.9 s and x
            // at 9.8 s, otherwise equal, give one group of y and x, then another of x.
            if (groups.Count > 0 && groups[^1] is var last && last.Name == row.Name && last.Parameters == row.ParametersJson
                && (last.Time - row.Time).Duration() < TimeSpan.FromSeconds(1) && !last.Backends.Contains(row.Backend))
            {
                // Rows run from newest to oldest, so inserting at the front leaves the back-ends
                // in the order they were recorded.
                last.Backends.Insert(0, row.Backend);
                continue;
            }

            groups.Add(new EventGroup(row.Time, row.Name, row.ParametersJson, [row.Backend]));
        }

        return groups;
    }

    /// <summary>
    /// Time is that of the newest row, and Backends is a mutable list that grows while rows are
    /// being folded in.
    /// </summary>
    private sealed record EventGroup(DateTimeOffset Time, string Name, string Parameters, List<string> Backends);
}
