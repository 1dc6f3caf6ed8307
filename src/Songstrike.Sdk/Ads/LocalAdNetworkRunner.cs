using Songstrike.Engine;

namespace Songstrike.Sdk.Ads;

/// <summary>The object the local network keeps in the world so that its timed work runs as the host's routines.</summary>
internal sealed class LocalAdNetworkRunner : Component
{
}
