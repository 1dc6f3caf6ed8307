namespace Songstrike.Sdk.RemoteServices;

/// <summary>A push message as the SDK hands it to the game. Every part may be missing.</summary>
public sealed record RemoteMessage
{
    public RemoteNotification? Notification { get; init; }

    /// <summary>The sender; empty when unknown.</summary>
    public string From { get; init; } = "";

    public Uri? Link { get; init; }

    public IReadOnlyDictionary<string, string> Data { get; init; } = new Dictionary<string, string>();
}
