namespace Songstrike.Sdk.Ads;

/// <summary>
/// How the local network behaves: whether it has advertisements to give, how long loading and opening take,
/// how often loads and shows fail (drawn from its own seeded generator), and in which order a finished
/// rewarded video reports its reward and its close. All durations are real seconds.
/// </summary>
public sealed record AdNetworkProfile
{
    /// <summary>Every ad loads quickly and plays to the end; the reward comes before the close.</summary>
    public static readonly AdNetworkProfile Always = new() { Name = "always" };

    /// <summary>Nothing ever fills: interstitial loads fail and no rewarded video becomes available.</summary>
    public static readonly AdNetworkProfile Never = new() { Name = "never", Fill = false, RewardedAvailable = false };

    /// <summary>Ads fill, but loading and opening take longer than a 3 s request time-out.</summary>
    public static readonly AdNetworkProfile Slow = new() { Name = "slow", LoadLatency = 4f, OpenLatency = 4f };

    /// <summary>Half the loads and a quarter of the shows fail, in an order fixed by the seed.</summary>
    public static readonly AdNetworkProfile Flaky = new() { Name = "flaky", LoadFailureRate = 0.5f, ShowFailureRate = 0.25f, Seed = 7 };

    /// <summary>As <see cref="Always"/>, but a finished rewarded video reports its close before its reward.</summary>
    public static readonly AdNetworkProfile ClosedFirst = new() { Name = "closed-first", RewardedOrder = RewardedNotificationOrder.ClosedThenRewarded };

    /// <summary>Ads load, but a request to show one is never answered: no opening, no failure, nothing.</summary>
    public static readonly AdNetworkProfile Silent = new() { Name = "silent", AnswersShows = false };

    private static readonly AdNetworkProfile[] Named = [Always, Never, Slow, Flaky, ClosedFirst, Silent];

    /// <summary>The names <see cref="TryGet"/> knows, in a fixed order.</summary>
    public static IReadOnlyList<string> Names { get; } = Named.Select(p => p.Name).ToArray();

    public required string Name { get; init; }

    /// <summary>Loads can succeed at all (interstitials, rewarded videos and banners).</summary>
    public bool Fill { get; init; } = true;

    /// <summary>A rewarded video becomes available once the rewarded unit has loaded.</summary>
    public bool RewardedAvailable { get; init; } = true;

    /// <summary>A request to show an interstitial or a rewarded video gets an answer (opened or failed) at all.</summary>
    public bool AnswersShows { get; init; } = true;

    /// <summary>Seconds from asking for a load (or from initializing the rewarded unit) to its answer.</summary>
    public float LoadLatency { get; init; } = 0.5f;

    /// <summary>Seconds from asking to show a loaded ad to its card opening (or its show failing).</summary>
    public float OpenLatency { get; init; } = 0.25f;

    /// <summary>Chance, 0 to 1, that a load which would fill fails anyway.</summary>
    public float LoadFailureRate { get; init; }

    /// <summary>Chance, 0 to 1, that showing a loaded ad fails.</summary>
    public float ShowFailureRate { get; init; }

    public RewardedNotificationOrder RewardedOrder { get; init; } = RewardedNotificationOrder.RewardedThenClosed;

    /// <summary>Seed of the generator that draws the failures.</summary>
    public int Seed { get; init; }

    /// <summary>Seconds a rewarded video plays, counted down on its card.</summary>
    public float VideoLength { get; init; } = 5f;

    /// <summary>Seconds an interstitial stays up before it closes by itself.</summary>
    public float InterstitialLength { get; init; } = 5f;

    /// <summary>Seconds before an interstitial's close button appears.</summary>
    public float CloseButtonDelay { get; init; } = 2f;

    /// <summary>Interstitials report a reward just before they close.</summary>
    public bool InterstitialGrantsReward { get; init; }

    /// <summary>Seconds before a rewarded load that failed is tried again.</summary>
    public float RetryDelay { get; init; } = 5f;

    /// <summary>The named profile, matched without regard to case.</summary>
    public static bool TryGet(string? name, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out AdNetworkProfile? profile)
    {
        profile = Named.FirstOrDefault(p => string.Equals(p.Name, name?.Trim(), StringComparison.OrdinalIgnoreCase));
        return profile is not null;
    }
}
