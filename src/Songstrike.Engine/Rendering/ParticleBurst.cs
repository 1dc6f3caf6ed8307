using System.Numerics;

namespace Songstrike.Engine;

/// <summary>
/// A simple burst of particles: each flies from where the object was when it was emitted, along a direction
/// within a cone around the object's up axis, slows with <see cref="Drag"/>, falls with <see cref="Gravity"/>, shrinks and fades from the
/// start to the end colour over its <see cref="Lifetime"/>. The backend reads each particle's state with
/// <see cref="Sample"/>: it is computed from the particle's birth on the game clock and a hash of
/// <see cref="Seed"/>, so the same seed gives the same picture and a burst never draws on the game's
/// random numbers (an effect cannot change where the next enemy appears).
/// </summary>
public sealed class ParticleBurst : Renderer
{
    private Particle[] particles = new Particle[64];
    private int? seed;
    private int emissions;

    /// <summary>Particles of one <see cref="Play"/>.</summary>
    public int Count { get; set; } = 24;

    /// <summary>Seconds each particle lives.</summary>
    public float Lifetime { get; set; } = 0.8f;

    /// <summary>Launch speed in units per second (each particle gets between 1 − <see cref="SpeedSpread"/> and all of it).</summary>
    public float Speed { get; set; } = 4f;

    /// <summary>
    /// How much the launch speeds differ, as a share of <see cref="Speed"/>: 0.4 gives 60 % to 100 %, a
    /// filled ball of sparks; near 0 every particle flies as fast, and a 180-degree burst is a hollow shell.
    /// </summary>
    public float SpeedSpread { get; set; } = 0.4f;

    /// <summary>
    /// Air drag per second: the launch velocity decays as e^(−drag·t), so a particle flies out fast, slows
    /// and comes to rest <see cref="Speed"/> ÷ drag away (gravity still pulls it down). 0 is no drag.
    /// </summary>
    public float Drag { get; set; }

    /// <summary>Half-angle of the cone of directions in degrees; 180 sprays in every direction.</summary>
    public float Spread { get; set; } = 60f;

    /// <summary>Edge length of a particle at birth in world units (each gets 70 % to 130 % of it); it halves by the end.</summary>
    public float Size { get; set; } = 0.15f;

    /// <summary>Downward acceleration in units per second squared.</summary>
    public float Gravity { get; set; } = 9.81f;

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);

    /// <summary>Emit <see cref="Count"/> particles every time the object is shown.</summary>
    public bool PlayOnEnable { get; set; }

    /// <summary>
    /// Where the burst's randomness comes from. Unless set, each burst takes the next number of its host's
    /// sequence when it first emits, so a scene replays the same in every run.
    /// </summary>
    public int Seed
    {
        get => seed ??= Host.Rendering.NextParticleSeed();
        set
        {
            seed = value;
            emissions = 0;
        }
    }

    /// <summary>Particles held, alive or not yet cleared; read them with indices below this.</summary>
    public int Live { get; private set; }

    /// <summary>How many particles are alive now.</summary>
    public int AliveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < Live; i++)
            {
                if (IsAlive(i))
                {
                    n++;
                }
            }

            return n;
        }
    }

    public bool IsAlive(int index) => index >= 0 && index < Live && Age(particles[index]) < Lifetime;

    /// <summary>True while any particle is alive.</summary>
    public bool IsPlaying => AliveCount > 0;

    /// <summary>The box around every live particle, or a point at the object when none lives.</summary>
    public override Bounds Bounds
    {
        get
        {
            Bounds? box = null;
            for (int i = 0; i < Live; i++)
            {
                if (!IsAlive(i))
                {
                    continue;
                }

                (Vector3 position, float size, _) = Sample(i);
                var b = new Bounds(position, new Vector3(size));
                box = box is { } so ? so.Encapsulate(b) : b;
            }

            return box ?? new Bounds(Transform.Position, Vector3.Zero);
        }
    }

    /// <summary>Clears what is flying and emits <see cref="Count"/> new particles.</summary>
    public void Play()
    {
        Live = 0;
        Emit(Count);
    }

    /// <summary>Adds <paramref name="count"/> particles born now, keeping those still flying.</summary>
    public void Emit(int count)
    {
        if (count <= 0)
        {
            return;
        }

        DropDead();
        if (Live + count > particles.Length)
        {
            Array.Resize(ref particles, Math.Max(particles.Length * 2, Live + count));
        }

        int s = Seed;
        int emission = emissions++;
        Vector3 origin = Transform.Position;
        Quaternion rotation = Transform.Rotation;
        float cosSpread = MathF.Cos(Math.Clamp(Spread, 0f, 180f) * MathF.PI / 180f);
        double birth = Time.Time;
        for (int i = 0; i < count; i++)
        {
            // Uniform direction within the cone around local up: height uniform in [cos spread, 1], angle uniform.
            float y = cosSpread + ((1f - cosSpread) * Unit(s, emission, i, 0));
            float angle = Unit(s, emission, i, 1) * MathF.PI * 2f;
            float r = MathF.Sqrt(Math.Max(0f, 1f - (y * y)));
            var local = new Vector3(r * MathF.Cos(angle), y, r * MathF.Sin(angle));
            float spread = Math.Clamp(SpeedSpread, 0f, 1f);
            float speed = Speed * (1f - spread + (spread * Unit(s, emission, i, 2)));
            float sizeFactor = 0.7f + (0.6f * Unit(s, emission, i, 3));
            particles[Live++] = new Particle(origin, Vector3.Transform(local, rotation) * speed, birth, sizeFactor);
        }
    }

    /// <summary>Where particle <paramref name="index"/> is, how big and what colour, at the current game time.</summary>
    public (Vector3 Position, float Size, Color Color) Sample(int index)
    {
        Particle p = particles[index];
        float t = Age(p);
        // The distance a launch velocity carries under drag k by time t: (1 − e^(−k t)) / k, t itself without.
        float carried = Drag > 0f ? (1f - MathF.Exp(-Drag * t)) / Drag : t;
        Vector3 position = p.Origin + (p.Velocity * carried) - new Vector3(0, 0.5f * Gravity * t * t, 0);
        float u = Lifetime <= 0 ? 1f : Math.Clamp(t / Lifetime, 0f, 1f);
        return (position, Size * p.SizeFactor * (1f - (0.5f * u)), Color.Lerp(StartColor, EndColor, u));
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (PlayOnEnable)
        {
            Play();
        }
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        Live = 0;
    }

    /// <summary>A number in [0, 1) that depends only on its four inputs (a SplitMix64 finaliser).</summary>
    private static float Unit(int seed, int emission, int index, int channel)
    {
        ulong z = ((ulong)(uint)seed << 32) | (uint)emission;
        z ^= (ulong)(uint)index * 0xD1B54A32D192ED03UL;
        z ^= (ulong)(uint)channel * 0x8CB92BA72F3D8DD7UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return (z >> 40) / (float)(1 << 24);
    }

    private float Age(Particle p) => (float)(Time.Time - p.Birth);

    private void DropDead()
    {
        int write = 0;
        for (int read = 0; read < Live; read++)
        {
            if (IsAlive(read))
            {
                particles[write++] = particles[read];
            }
        }

        Live = write;
    }

    private readonly record struct Particle(Vector3 Origin, Vector3 Velocity, double Birth, float SizeFactor);
}
