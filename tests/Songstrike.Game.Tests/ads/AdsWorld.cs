using Solvane.Utils;
using Songstrike.Engine;
using Songstrike.Sdk.Ads;

namespace Songstrike.Game.Tests.Ads;

/// <summary>
/// A headless world with the mediator, the analytics router and the user-property tracker: either over
/// scripted providers or over the real adapter and the local ad network. Events are read back from the
/// router's printout in the log.
/// </summary>
internal sealed class AdsWorld : IDisposable
{
    private const string EventPrefix = "==========EVENT NAME: ";
    private const string EventSuffix = "=========";
    private const string ParameterPrefix = "PARA NAME: ";
    private const string ValueSeparator = " - PARA VALUE: ";

    private AdsWorld(InitialSettingData? settings)
    {
        BuildSettings.Use(settings ?? new InitialSettingData { ironsrc_android_key = "test-key" });
        (Host, Log) = GameTestHost.Create();
        Tracker = Host.CreateObject("Tracker").AddComponent<UserPropertiesTracker>();
        Ads = Host.CreateObject("Ads").AddComponent<AdHelper>();
        Network = LocalAdNetwork.For(Host);
    }

    public Host Host { get; }

    public LogCapture Log { get; }

    public AdHelper Ads { get; }

    public UserPropertiesTracker Tracker { get; }

    public LocalAdNetwork Network { get; }

    public double Now => Host.Time.Time;

    public List<string> Calls { get; } = [];

    public IEnumerable<string> AdsLines => Log.Texts.Where(t => t.StartsWith("Ads - ", StringComparison.Ordinal));

    public IReadOnlyList<AdEvent> Events
    {
        get
        {
            var events = new List<AdEvent>();
            List<KeyValuePair<string, string>>? parameters = null;
            foreach (LogLine line in Log.Lines)
            {
                string text = line.Text;
                if (text.StartsWith(EventPrefix, StringComparison.Ordinal) && text.EndsWith(EventSuffix, StringComparison.Ordinal))
                {
                    parameters = [];
                    events.Add(new AdEvent(text[EventPrefix.Length..^EventSuffix.Length], parameters, line.Frame * GameTestHost.Frame));
                }
                else if (parameters is not null && text.StartsWith(ParameterPrefix, StringComparison.Ordinal))
                {
                    int split = text.IndexOf(ValueSeparator, StringComparison.Ordinal);
                    parameters.Add(new(text[ParameterPrefix.Length..split], text[(split + ValueSeparator.Length)..]));
                }
            }

            return events;
        }
    }

    public IEnumerable<string> EventTexts => Events.Select(e => e.ToString());

    /// <summary>The mediator over scripted providers, listed in priority order and already initialized.</summary>
    public static (AdsWorld World, ScriptedProvider[] Providers) WithProviders(params string[] names)
    {
        var world = new AdsWorld(null);
        var providers = names.Select(n => new ScriptedProvider(n, () => world.Now)).ToArray();
        world.Ads.adsProviders = [.. names];
        world.Ads.CreateProvider = name => providers.FirstOrDefault(p => p.Name() == name);
        world.Ads.Initialize("test-key", null);
        return (world, providers);
    }

    /// <summary>The mediator over the real adapter and the local network, initialized and given time to load.</summary>
    public static AdsWorld WithNetwork(AdNetworkProfile profile, InitialSettingData? settings = null, float settle = 3f)
    {
        var world = new AdsWorld(settings);
        world.Network.UseProfile(profile);
        world.Ads.Initialize(BuildSettings.Current.ironsrc_android_key, world.Tracker);
        world.Seconds(settle);
        return world;
    }

    /// <summary>A world whose mediator has not been initialized yet.</summary>
    public static AdsWorld Bare(InitialSettingData? settings = null) => new(settings);

    public Action Callback(string name) => () => Calls.Add(name);

    public int CountOf(string call) => Calls.Count(c => c == call);

    public void Seconds(float seconds) => Host.StepSeconds(seconds, GameTestHost.Frame);

    public void Frames(int frames) => Host.StepFrames(frames, GameTestHost.Frame);

    public int Counter(string key) => Host.Preferences.GetInt(key);

    /// <summary>Forgets what was logged so far, so that a test compares only what follows.</summary>
    public void ClearLog() => Log.Clear();

    public void Dispose() => BuildSettings.Use(null);
}
