using System.Collections;
using Songstrike.Engine;

// The effect components keep the lower-case names their templates were authored with.
#pragma warning disable CS8981

/// <summary>An effect that hides itself 0.5 s after each showing, which gives it back to the pool.</summary>
public sealed class particle : Component
{
    public const float Lifetime = 0.5f;

    private static readonly WaitForSeconds Wait = new(Lifetime);

    protected override void OnEnable() => StartRoutine(HideLater());

    private IEnumerator HideLater()
    {
        yield return Wait;
        GameObject.SetActive(false);
    }
}
