using System.Numerics;

namespace Songstrike.Engine;

/// <summary>
/// A simple burst of particles: each flies from the object's position along a random direction within a
/// cone around its up axis, falls with gravity and fades from the start to the end colour. Particle states
/// are computed from their birth time on the game clock, so the same seed gives the same picture.
/// </summary>
public sealed class ParticleBurst : Component
{
    private Particle[] particles = new Particle[64];

    public int Count { get; set; } = 24;

    public float Lifetime { get; set; } = 0.8f;

    public float Speed { get; set; } = 4f;

    /// <summary>Half-angle of the cone of directions in degrees; 180 sprays in every direction.</summary>
    public float Spread { get; set; } = 60f;

    public float Size { get; set; } = 0.15f;

    public float Gravity { get; set; } = 9.81f;

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);

    /// <summary>Emit <see cref="Count"/> particles every time the object is shown.</summary>
    public bool PlayOnEnable { get; set; }

    /// <summary>Particles ever emitted that may still be alive.</summary>
    public int Live { get; private set; }

    public bool IsAlive(int index) => index < Live && Time.Time - particles[index].Birth < Lifetime;

    public bool IsPlaying
    {
        get
        {
            for (int i = 0; i < Live; i++)
            {
                if (IsAlive(i))
                {
                    return true;
                }
            }

            return false;
        }
    }

    public void Play()
    {
        Live = 0;
        Emit(Count);
    }

    public void Emit(int count)
    {
        if (count <= 0)
        {
            return;
        }

        if (Live + count > particles.Length)
        {
            Array.Resize(ref particles, Math.Max(particles.Length * 2, Live + count));
        }

        Vector3 origin = Transform.Position;
        Quaternion rotation = Transform.Rotation;
        float cosSpread = MathF.Cos(Math.Clamp(Spread, 0f, 180f) * MathF.PI / 180f);
        for (int i = 0; i < count; i++)
        {
            // Uniform direction within the cone around local up.
            float z = Random.Range(cosSpread, 1f);
            float angle = Random.Range(0f, MathF.PI * 2f);
            float r = MathF.Sqrt(Math.Max(0f, 1f - (z * z)));
            var local = new Vector3(r * MathF.Cos(angle), z, r * MathF.Sin(angle));
            float speed = Speed * Random.Range(0.6f, 1f);
            particles[Live++] = new Particle(origin, Vector3.Transform(local, rotation) * speed, Time.Time, Random.Range(0.7f, 1.3f));
        }
    }

    /// <summary>Where particle <paramref name="index"/> is, how big and what colour, at the current game time.</summary>
    public (Vector3 Position, float Size, Color Color) Sample(int index)
    {
        Particle p = particles[index];
        float t = (float)(Time.Time - p.Birth);
        Vector3 position = p.Origin + (p.Velocity * t) - new Vector3(0, 0.5f * Gravity * t * t, 0);
        float u = Lifetime <= 0 ? 1f : Math.Clamp(t / Lifetime, 0f, 1f);
        return (position, Size * p.SizeFactor * (1f - (0.5f * u)), Color.Lerp(StartColor, EndColor, u));
    }

    protected internal override void OnEnable()
    {
        Host.Rendering.Add(this);
        if (PlayOnEnable)
        {
            Play();
        }
    }

    protected internal override void OnDisable()
    {
        Host.Rendering.Remove(this);
        Live = 0;
    }

    private readonly record struct Particle(Vector3 Origin, Vector3 Velocity, double Birth, float SizeFactor);
}
