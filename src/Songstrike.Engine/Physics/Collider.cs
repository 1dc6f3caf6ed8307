using System.Numerics;

namespace Songstrike.Engine;

/// <summary>
/// Base of <see cref="BoxCollider"/> and <see cref="SphereCollider"/>: a volume that physics tests against
/// every other enabled collider once a frame, after movement (<see cref="PhysicsWorld"/>).
/// <para>
/// Notifications. A pair in which at least one collider <see cref="IsTrigger">is a trigger</see> reports
/// <see cref="Component.OnTriggerEnter"/> when it starts to overlap and <see cref="Component.OnTriggerExit"/>
/// when it stops; two solid colliders report <see cref="Component.OnCollisionEnter"/> when they touch.
/// Both objects of the pair hear it, each told about the other collider (its object, tag and parent).
/// Every component of the object is told, disabled ones included, so a handler can switch a behaviour on
/// in response. Touching counts as overlapping.
/// </para>
/// <para>
/// No rigid bodies: any two colliders can touch, whether they move or not, except two colliders of the
/// same object. Colliders on a parent and its child do touch each other.
/// </para>
/// <para>
/// Hiding or destroying an object, or disabling the collider, drops its contacts <b>without</b> exit
/// notifications. Showing it again reports what already overlaps it as new enters on the next frame.
/// An object whose collider dropped out earlier in the same frame's dispatch (a handler hid it) hears
/// none of that frame's remaining notifications.
/// </para>
/// </summary>
public abstract class Collider : Component
{
    private bool isTrigger;
    private Vector3 center;
    private bool shapeDirty = true;
    private readonly Collision asCollision;

    // Made with the collider, while a scene or pool is built, so the first collision during play makes nothing.
    protected Collider() => asCollision = new Collision(this);

    /// <summary>A trigger reports enters and exits and never counts as solid.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            isTrigger = value;
            ShapeDirty = true;
        }
    }

    /// <summary>Centre of the volume in the object's local space.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            ShapeDirty = true;
        }
    }

    /// <summary>The world box around the collider as it stands now.</summary>
    public Bounds Bounds => ComputeShape(Transform.LocalToWorld).Bounds;

    /// <summary>The point of the collider nearest to <paramref name="point"/>, the point itself when inside.</summary>
    public Vector3 ClosestPoint(Vector3 point) => ComputeShape(Transform.LocalToWorld).ClosestPoint(point);

    /// <summary>Whether the collider takes part in physics now: enabled on a shown object.</summary>
    public bool IsRegistered => Slot >= 0;

    // Physics bookkeeping, owned by PhysicsWorld.
    internal int Slot { get; set; } = -1;

    internal int Generation { get; set; }

    internal int SeenVersion { get; set; } = int.MinValue;

    internal bool ShapeDirty
    {
        get => shapeDirty;
        set
        {
            shapeDirty = value;
            if (value)
            {
                Moved();
            }
        }
    }

    /// <summary>The next registered collider on the same object, in the chain its transform heads.</summary>
    internal Collider? NextOnTransform { get; set; }

    /// <summary>Whether the world holds this collider in its list of those to bring up to date.</summary>
    internal bool Stale { get; set; }

    /// <summary>The world this collider is registered with, while it is.</summary>
    internal PhysicsWorld? World { get; set; }

    internal bool Queued { get; set; }

    internal int QueryMark { get; set; }

    internal int ProcessedMark { get; set; }

    internal ColliderShape Shape { get; set; }

    internal CellRange Cells { get; set; }

    internal bool InGrid { get; set; }

    internal bool IsLarge { get; set; }

    internal Transform? CachedTransform { get; set; }

    // A field, so the world can swap it for a roomier spare in place (see SpareLists).
    internal List<Collider> Contacts = new(4);

    /// <summary>This collider as the other side of a collision, made once so notifications do not allocate.</summary>
    internal Collision AsCollision => asCollision;

    internal abstract ColliderShape ComputeShape(Matrix4x4 localToWorld);

    /// <summary>Its transform or shape changed: the world brings it up to date at its next sync.</summary>
    internal void Moved()
    {
        if (!Stale && World is { } world)
        {
            Stale = true;
            world.NoteStale(this);
        }
    }

    protected internal override void OnEnable() => Host.Physics.Add(this);

    protected internal override void OnDisable() => Host.Physics.Remove(this);
}
