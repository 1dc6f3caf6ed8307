namespace Songstrike.Engine;

/// <summary>
/// Base of what the backend draws in the world. Enabled renderers on shown objects join the host's render
/// lists (<see cref="RenderRegistry"/>) and leave them when hidden, disabled or destroyed, so the backend
/// walks only what may show. <see cref="Bounds"/> is the world box to cull against.
/// </summary>
public abstract class Renderer : Component
{
    // Made on first read: most renderers are given a shared material at once, and a level builds thousands.
    private Material? material;
    private bool ownsMaterial;
    private bool outOfSight;

    /// <summary>This renderer's place in its draw list of the host, or -1 while it is not in it.</summary>
    internal int RenderSlot { get; set; } = -1;

    /// <summary>Distance from the camera beyond which the backend may skip this renderer; 0 uses the backend's default.</summary>
    public float CullDistance { get; set; }

    /// <summary>Whether the backend should draw it at all: enabled on a shown object, and not out of sight.</summary>
    public bool Visible => IsActiveAndEnabled && !outOfSight;

    /// <summary>
    /// Out of sight by the game's own reckoning (far down a track, past the fog): the renderer leaves the draw
    /// lists without its object being hidden, so the game's own showing and hiding of it go on underneath and
    /// hold again once it comes back. A level of tens of thousands of renderers then costs the backend only
    /// those that may show.
    /// </summary>
    public bool OutOfSight
    {
        get => outOfSight;
        set
        {
            if (outOfSight == value)
            {
                return;
            }

            outOfSight = value;
            if (!IsActiveAndEnabled)
            {
                return;
            }

            if (value)
            {
                Host.Rendering.Remove(this);
            }
            else
            {
                Host.Rendering.Add(this);
            }
        }
    }

    /// <summary>The world box around what it draws, as it stands now.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>The material as shared with other renderers: a change shows on all of them.</summary>
    public Material SharedMaterial
    {
        get => material ??= new Material(Color.White);
        set
        {
            material = value ?? new Material(Color.White);
            ownsMaterial = false;
        }
    }

    /// <summary>This renderer's own material: the shared one is copied on first use, so changes stay on this renderer.</summary>
    public Material Material
    {
        get
        {
            if (!ownsMaterial)
            {
                material = SharedMaterial.Clone();
                ownsMaterial = true;
            }

            return material!;
        }
        set
        {
            material = value ?? new Material(Color.White);
            ownsMaterial = true;
        }
    }

    protected internal override void OnEnable()
    {
        if (!outOfSight)
        {
            Host.Rendering.Add(this);
        }
    }

    protected internal override void OnDisable() => Host.Rendering.Remove(this);
}
