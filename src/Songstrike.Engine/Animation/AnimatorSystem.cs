namespace Songstrike.Engine;

/// <summary>
/// Advances every animator on a shown object once a frame, in the animation phase (after tweens, before
/// physics), and so fires the events their clips passed. Animators that joined during the frame start
/// on the next one.
/// </summary>
public sealed class AnimatorSystem
{
    private readonly Host host;

    internal AnimatorSystem(Host host) => this.host = host;

    /// <summary>The animators that advance: enabled, on shown objects.</summary>
    public ComponentRegistry<Animator> Active { get; } = new();

    internal void Add(Animator animator) => Active.Add(animator);

    internal void Remove(Animator animator) => Active.Remove(animator);

    internal void Step()
    {
        float scaled = host.Time.DeltaTime, unscaled = host.Time.UnscaledDeltaTime;
        int count = Active.BeginWalk();
        try
        {
            for (int i = 0; i < count; i++)
            {
                Animator? animator = Active.At(i);
                if (animator is not null && animator.Started)
                {
                    animator.Advance(scaled, unscaled);
                }
            }
        }
        finally
        {
            Active.EndWalk();
        }
    }
}
