using System.Numerics;

namespace Songstrike.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. World values are cached and
/// recomputed lazily; every change bumps <see cref="Version"/> on this transform and all below it, and tells
/// the colliders on them, so physics looks only at colliders that moved however many rest.
/// </summary>
public sealed class Transform
{
    // Made with the first child: most objects of a level are leaves (the shapes of a model), and a level makes
    // tens of thousands of them in one frame.
    private List<Transform>? children;
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private bool dirty = true;

    internal Transform(GameObject owner) => GameObject = owner;

    /// <summary>The first of the registered colliders on this object, the head of their chain (<see cref="Collider.NextOnTransform"/>).</summary>
    internal Collider? Colliders { get; set; }

    public GameObject GameObject { get; }

    public Transform? Parent { get; private set; }

    public int ChildCount => children?.Count ?? 0;

    /// <summary>Grows whenever this transform or one above it changes.</summary>
    public int Version { get; private set; }

    public Transform GetChild(int index) => children is null ? throw new ArgumentOutOfRangeException(nameof(index)) : children[index];

    public IReadOnlyList<Transform> Children => children ?? (IReadOnlyList<Transform>)[];

    public int SiblingIndex => Parent?.children!.IndexOf(this) ?? GameObject.Scene?.RootIndexOf(GameObject) ?? 0;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            MarkDirty();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Rotations.ToEuler(localRotation);
        set => LocalRotation = Rotations.FromEuler(value);
    }

    public Vector3 Position
    {
        get
        {
            Refresh();
            return localToWorld.Translation;
        }
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    /// <summary>
    /// The rotation in the world, worked out from the parents' each time it is asked for rather than kept:
    /// few ask for it (cameras, bursts, placing), and every object of a level would carry it.
    /// </summary>
    public Quaternion Rotation
    {
        get => Parent is null ? localRotation : Quaternion.Normalize(Parent.Rotation * localRotation);
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.FromEuler(value);
    }

    /// <summary>The scale of the object in the world, ignoring any skew a rotated parent adds.</summary>
    public Vector3 LossyScale => Parent is null ? localScale : Parent.LossyScale * localScale;

    public Vector3 Forward => Vector3.Transform(Rotations.Forward, Rotation);

    public Vector3 Right => Vector3.Transform(Rotations.Right, Rotation);

    public Vector3 Up => Vector3.Transform(Rotations.Up, Rotation);

    public Matrix4x4 LocalToWorld
    {
        get
        {
            Refresh();
            return localToWorld;
        }
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world) =>
        Matrix4x4.Invert(LocalToWorld, out Matrix4x4 inverse) ? Vector3.Transform(world, inverse) : world - Position;

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>Moves along the object's own axes (the default) or the world's.</summary>
    public void Translate(Vector3 delta, bool relativeToSelf = true) =>
        Position += relativeToSelf ? Vector3.Transform(delta, Rotation) : delta;

    /// <summary>Turns the object so its forward axis points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Rotations.Up);

    public void LookAt(Vector3 target, Vector3 up)
    {
        Vector3 direction = target - Position;
        if (direction.LengthSquared() > 1e-12f)
        {
            Rotation = Rotations.LookRotation(direction, up);
        }
    }

    /// <summary>Rotates by Euler angles in degrees about the object's own axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = localRotation * Rotations.FromEuler(eulerDegrees);

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null for the scene root). By default the
    /// world position, rotation and scale are kept, as when an editor drags an object to a new parent.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorldPosition = true)
    {
        if (parent == Parent)
        {
            return;
        }

        for (Transform? p = parent; p is not null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"Cannot parent '{GameObject.Name}' under its own child.");
            }
        }

        Vector3 position = Position;
        Quaternion rotation = Rotation;
        Vector3 scale = LossyScale;
        Scene? oldScene = GameObject.Scene;

        if (Parent is null)
        {
            oldScene?.RemoveRoot(GameObject);
        }
        else
        {
            Parent.children!.Remove(this);
        }

        Parent = parent;
        if (parent is null)
        {
            oldScene?.AddRoot(GameObject);
        }
        else
        {
            (parent.children ??= []).Add(this);
            if (parent.GameObject.Scene != oldScene)
            {
                GameObject.MoveToScene(parent.GameObject.Scene);
            }
        }

        if (keepWorldPosition)
        {
            Vector3 parentScale = parent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(
                parentScale.X == 0 ? scale.X : scale.X / parentScale.X,
                parentScale.Y == 0 ? scale.Y : scale.Y / parentScale.Y,
                parentScale.Z == 0 ? scale.Z : scale.Z / parentScale.Z);
            MarkDirty();
            Rotation = rotation;
            Position = position;
        }
        else
        {
            MarkDirty();
        }

        GameObject.RefreshActiveInHierarchy();
    }

    internal void DetachChild(Transform child) => children?.Remove(child);

    /// <summary>
    /// Puts a transform made a moment ago, with no parent, children or components yet, last under
    /// <paramref name="parent"/> at its local origin: what <see cref="SetParent"/> without keeping the world
    /// place would do, without its searches and world sums.
    /// </summary>
    internal void AttachFresh(Transform parent)
    {
        Parent = parent;
        (parent.children ??= []).Add(this);
        MarkDirty();
        GameObject.FollowParentShown();
    }

    private void MarkDirty()
    {
        dirty = true;
        Version++;
        for (Collider? c = Colliders; c is not null; c = c.NextOnTransform)
        {
            c.Moved();
        }

        if (children is null)
        {
            return;
        }

        for (int i = 0; i < children.Count; i++)
        {
            children[i].MarkDirty();
        }
    }

    private void Refresh()
    {
        if (!dirty)
        {
            return;
        }

        Matrix4x4 local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        localToWorld = Parent is null ? local : local * Parent.LocalToWorld;

        dirty = false;
    }
}
