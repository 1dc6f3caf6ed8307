namespace Songstrike.Game.Tour;

/// <summary>What the tour waits for before its next move: a condition, named for the failure message, with a time limit in real seconds.</summary>
public sealed record TourWait(string What, Func<bool> Done, float Timeout)
{
    /// <summary>Just the next frame.</summary>
    public static readonly TourWait NextFrame = new("the next frame", static () => true, 1f);
}
