using System.Numerics;
using Songstrike.Engine;

/// <summary>
/// One firework of the win: a rocket climbs from the ground down the track trailing sparks, slows at the top
/// and bursts into a shell of sparks that spread, slow, fall and fade. The win trigger places fireworks high
/// over the hero, where the camera (behind and above, looking down the track) cannot see them; so the rocket
/// goes up further down the track, where the camera looks, and a firework placed lower bursts lower, which
/// turns the trigger's falling row of places into a falling cascade of bursts. It hides itself when its last
/// spark is gone, so its particles leave the renderer's list.
/// </summary>
public sealed class Firework : Component
{
    /// <summary>The rocket: the trail and head emit from it, the shell bursts where it stops.</summary>
    public Transform? rocket;

    /// <summary>Sparks the rocket leaves behind as it climbs, a few every frame.</summary>
    public ParticleBurst? trail;

    /// <summary>The rocket's glowing head: short-lived sparks emitted where it is each frame.</summary>
    public ParticleBurst? head;

    /// <summary>The burst at the top, and any others that go off with it (a glitter of another colour).</summary>
    public ParticleBurst[] shells = [];

    /// <summary>Seconds from the ground to the top.</summary>
    public float riseTime = 0.7f;

    /// <summary>How far down the track (+z) from its place the rocket goes up.</summary>
    public float ahead = 13f;

    /// <summary>The burst's height over the ground: <see cref="heightBase"/> + <see cref="heightShare"/> × the place's height.</summary>
    public float heightBase = 2.5f;

    public float heightShare = 0.15f;

    /// <summary>The burst's sideways place: (the place's x + <see cref="centreX"/>) × <see cref="widen"/>, across the camera's wider view down the track.</summary>
    public float centreX = 0.5f;

    public float widen = 1.3f;

    /// <summary>Trail sparks emitted each frame of the climb.</summary>
    public int trailPerFrame = 1;

    private Vector3 launch;
    private Vector3 top;
    private double shownAt;
    private bool burst;

    /// <summary>Where the rocket leaves the ground and where it bursts, from where the firework was placed.</summary>
    public (Vector3 Launch, Vector3 Top) PathFrom(Vector3 placed)
    {
        var top = new Vector3((placed.X + centreX) * widen, heightBase + (heightShare * placed.Y), placed.Z + ahead);
        return (top with { Y = 0f }, top);
    }

    protected override void OnEnable()
    {
        (launch, top) = PathFrom(Transform.Position);
        shownAt = Time.Time;
        burst = false;
        if (rocket is not null)
        {
            rocket.Position = launch;
        }
    }

    protected override void Update()
    {
        float t = (float)(Time.Time - shownAt);
        if (!burst)
        {
            Climb(Math.Min(1f, riseTime > 0f ? t / riseTime : 1f));
        }
        else if (!AnyPlaying())
        {
            GameObject.SetActive(false);
        }
    }

    /// <summary>One frame of the climb, <paramref name="u"/> from 0 (the ground) to 1 (the top), slowing towards the top.</summary>
    private void Climb(float u)
    {
        float eased = 1f - ((1f - u) * (1f - u));
        if (rocket is not null)
        {
            rocket.Position = Vector3.Lerp(launch, top, eased);
        }

        trail?.Emit(trailPerFrame);
        head?.Emit(1);
        if (u < 1f)
        {
            return;
        }

        burst = true;
        foreach (ParticleBurst shell in shells)
        {
            shell.Play();
        }
    }

    private bool AnyPlaying()
    {
        if (trail is { IsPlaying: true } || head is { IsPlaying: true })
        {
            return true;
        }

        foreach (ParticleBurst shell in shells)
        {
            if (shell.IsPlaying)
            {
                return true;
            }
        }

        return false;
    }
}
