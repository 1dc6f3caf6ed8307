/*
 * Carries one push message, fixed at construction, to event handlers.
 */
namespace Songstrike.Sdk.RemoteServices;

public sealed class MessageReceivedEventArgs(RemoteMessage message) : EventArgs
{
    public RemoteMessage Message { get; } = message;
}
