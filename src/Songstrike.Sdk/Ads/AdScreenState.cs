namespace Songstrike.Sdk.Ads;

/// <summary>
/// What the network shows at this moment, as plain data: the full-screen card with its countdown and close
/// button, and the banner strip. The window draws it; tests read it.
/// </summary>
public readonly record struct AdScreenState(
    AdCard Card,
    float SecondsLeft,
    bool CloseButtonAvailable,
    bool BannerVisible,
    BannerPosition BannerPosition,
    int BannerWidth,
    int BannerHeight,
    string? BannerPlacement);
