/*
 * Says why a configuration fetch failed; stale after a later success, which leaves it unchanged.
 */
namespace Songstrike.Sdk.RemoteServices;

public enum FetchFailureReason
{
    Invalid = 0,
    Throttled = 1,
    Error = 2,
}
