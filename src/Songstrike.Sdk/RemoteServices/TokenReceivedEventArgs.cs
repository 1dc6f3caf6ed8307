namespace Songstrike.Sdk.RemoteServices;

/// <summary>The device's push registration token; a secret of the device, never worth logging.</summary>
public sealed class TokenReceivedEventArgs(string token) : EventArgs
{
    public string Token { get; } = token;
}
