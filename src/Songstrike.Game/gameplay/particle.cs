using Songstrike.Engine;

// The effect components keep the lower-case names their templates were authored with.
#pragma warning disable CS8981

/// <summary>
/// An effect that hides itself 0.5 s of game time after each showing, which gives it back to the pool. Hit
/// effects show several times a second, so the wait is a deadline checked each frame rather than a routine.
/// </summary>
public sealed class particle : Component
{
    public const float Lifetime = 0.5f;

    private readonly SelfHiding timer = new(Lifetime);

    protected override void OnEnable() => timer.Start(this);

    protected override void Update() => timer.Check(this);
}
