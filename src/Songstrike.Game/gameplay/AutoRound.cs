using System.Numerics;
using Songstrike.Engine;

/// <summary>Spins about its own forward axis while <see cref="isRound"/>; every showing starts level.</summary>
public sealed class AutoRound : Component
{
    public bool isRound;

    /// <summary>Degrees per second.</summary>
    public float speed = 30f;

    protected override void OnEnable() => Transform.EulerAngles = Vector3.Zero;

    protected override void Update()
    {
        if (isRound)
        {
            Transform.Rotate(new Vector3(0f, 0f, speed * Time.DeltaTime));
        }
    }
}
