namespace Songstrike.Sdk.RemoteServices;

/// <summary>How the next configuration fetches end; tests choose it, the game leaves it <see cref="Normal"/>.</summary>
public enum FetchOutcome
{
    /// <summary>Read the values from the server (the data folder's file, else the shipped one).</summary>
    Normal = 0,

    /// <summary>The fetch task is cancelled.</summary>
    Cancelled = 1,

    /// <summary>The fetch task faults, as when the server cannot be reached.</summary>
    Faulted = 2,

    /// <summary>The task completes, the last fetch failed as throttled.</summary>
    Throttled = 3,

    /// <summary>The task completes, the last fetch failed for an error.</summary>
    Failed = 4,

    /// <summary>The task completes, the last fetch failed with the reason invalid.</summary>
    Invalid = 5,

    /// <summary>The task completes while the fetch is still pending.</summary>
    Pending = 6,
}
