namespace Solvane.Utils;

/// <summary>
/// Where the mediator's current rewarded request stands. One value, so that every way a request can end sets it
/// back to <see cref="None"/> and no state is left behind that nothing will ever clear.
/// </summary>
public enum RewardRequest
{
    /// <summary>Nothing is pending: no request, or the last one has ended, paid or not.</summary>
    None,

    /// <summary>A provider was asked to show the video and has not answered; the 3 s time-out is running.</summary>
    Opening,

    /// <summary>The video opened and plays, until its reward or its close.</summary>
    OnScreen,

    /// <summary>
    /// The time-out passed with no answer and an interstitial is being tried in the video's place; the video may
    /// still open (a slow network) until that interstitial request ends.
    /// </summary>
    Late,

    /// <summary>An interstitial stands in for a video that will not come; it pays when it closes.</summary>
    StandIn,
}
