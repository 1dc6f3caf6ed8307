namespace Songstrike.Engine;

/// <summary>
/// What the backend draws this frame: cameras, lights, mesh and sprite renderers and particle bursts of
/// shown, enabled objects, plus the scene's ambient light and fog. Lists change only when components are
/// enabled or disabled, so walking them allocates nothing.
/// </summary>
public sealed class RenderRegistry
{
    private readonly List<Camera> cameras = [];
    private readonly List<Light> lights = [];
    private readonly RenderList<MeshRenderer> meshes = new();
    private readonly RenderList<SpriteRenderer> sprites = new();
    // Bursts are pooled effects shown a few at a time during play, more of them at once as a run gets busy:
    // room for all of a level's from the start, so a busy moment does not grow the list while it plays.
    private readonly RenderList<ParticleBurst> particles = new(64);
    private int particleSeeds;

    public IReadOnlyList<Camera> Cameras => cameras;

    public IReadOnlyList<Light> Lights => lights;

    public IReadOnlyList<MeshRenderer> Meshes => meshes;

    public IReadOnlyList<SpriteRenderer> Sprites => sprites;

    public IReadOnlyList<ParticleBurst> Particles => particles;

    public Color AmbientColor { get; set; } = new(0.45f, 0.45f, 0.5f);

    public Color FogColor { get; set; } = new(0.45f, 0.7f, 0.95f);

    public float FogStart { get; set; } = 40f;

    public float FogEnd { get; set; } = 90f;

    /// <summary>
    /// The main camera: among the enabled cameras tagged <see cref="Camera.MainCameraTag"/> the one with the
    /// highest depth; when none carries the tag, the enabled camera with the highest depth; null without any.
    /// </summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            bool bestTagged = false;
            foreach (Camera c in cameras)
            {
                bool tagged = c.CompareTag(Camera.MainCameraTag);
                if (best is null || (tagged && !bestTagged) || (tagged == bestTagged && c.Depth > best.Depth))
                {
                    best = c;
                    bestTagged = tagged;
                }
            }

            return best;
        }
    }

    /// <summary>The enabled cameras from low to high depth, the order they draw in; fills <paramref name="into"/> (cleared first).</summary>
    public void CamerasByDepth(List<Camera> into)
    {
        into.Clear();
        into.AddRange(cameras);
        into.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
    }

    /// <summary>The first enabled light, or null.</summary>
    public Light? MainLight => lights.Count > 0 ? lights[0] : null;

    /// <summary>Seeds for particle bursts that were given none, in the order they first emit.</summary>
    internal int NextParticleSeed() => unchecked((++particleSeeds * 0x2545F491) ^ 0x5DEECE6);

    internal void Add(Component c)
    {
        switch (c)
        {
            case Camera cam:
                AddOnce(cameras, cam);
                break;
            case Light light:
                AddOnce(lights, light);
                break;
            case MeshRenderer mesh:
                meshes.Add(mesh);
                break;
            case SpriteRenderer sprite:
                sprites.Add(sprite);
                break;
            case ParticleBurst burst:
                particles.Add(burst);
                break;
        }
    }

    internal void Remove(Component c)
    {
        switch (c)
        {
            case Camera cam:
                cameras.Remove(cam);
                break;
            case Light light:
                lights.Remove(light);
                break;
            case MeshRenderer mesh:
                meshes.Remove(mesh);
                break;
            case SpriteRenderer sprite:
                sprites.Remove(sprite);
                break;
            case ParticleBurst burst:
                particles.Remove(burst);
                break;
        }
    }

    private static void AddOnce<T>(List<T> list, T item)
    {
        if (!list.Contains(item))
        {
            list.Add(item);
        }
    }
}
