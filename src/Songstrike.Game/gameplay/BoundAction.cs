/// <summary>What a bound key does in a run: tap or shoot, aim left, aim right, pause.</summary>
public enum BoundAction
{
    Tap,
    AimLeft,
    AimRight,
    Pause,
}
