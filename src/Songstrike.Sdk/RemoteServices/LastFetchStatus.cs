/*
 * State of the latest configuration fetch: Pending once requested, but Success before any fetch.
 */
namespace Songstrike.Sdk.RemoteServices;

public enum LastFetchStatus
{
    Success = 0,
    Failure = 1,
    Pending = 2,
}
