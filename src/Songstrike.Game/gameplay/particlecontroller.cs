using Songstrike.Engine;

// The effect components keep the lower-case names their templates were authored with.
#pragma warning disable CS8981

/// <summary>A particle that flies to the hero and disappears on arrival.</summary>
public sealed class particlecontroller : Component
{
    public const float Speed = 6f;

    public const float ArrivalDistance = 0.2f;

    protected override void Start()
    {
        if (Hero() is { } hero)
        {
            Transform.LookAt(hero.Position);
        }
    }

    protected override void Update()
    {
        Transform.Position += Transform.Forward * (Speed * Time.DeltaTime);
        if (Hero() is { } hero && System.Numerics.Vector3.Distance(Transform.Position, hero.Position) < ArrivalDistance)
        {
            GameObject.SetActive(false);
        }
    }

    private static Transform? Hero() => GameController.Instance?.playerController.OrNull()?.Transform;
}
