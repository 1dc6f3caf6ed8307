namespace Songstrike.Sdk.Ads;

/// <summary>
/// What the network shows at this moment, as plain data: the full-screen card with its countdown, how long its
/// ad lasts in all (<see cref="CardLength"/>, seconds) and its close button, and the banner strip. The window
/// draws it; tests read it.
/// </summary>
public readonly record struct AdScreenState(
    AdCard Card,
    float SecondsLeft,
    bool CloseButtonAvailable,
    bool BannerVisible,
    BannerPosition BannerPosition,
    int BannerWidth,
    int BannerHeight,
    string? BannerPlacement,
    float CardLength = 0f)
{
    /// <summary>How much of the card's ad has played, 0 to 1 (0 with no card).</summary>
    public float Progress => Card == AdCard.None || CardLength <= 0f ? 0f : Math.Clamp(1f - (SecondsLeft / CardLength), 0f, 1f);
}
