using System.Numerics;

namespace Songstrike.Engine;

/// <summary>
/// A named, tagged node of a scene with a transform and components. Hiding an object
/// (<see cref="SetActive"/>) hides its children too, stops the routines running on it and drops its
/// physics contacts; showing it again wakes and enables its components.
/// </summary>
public sealed class GameObject : EngineObject
{
    // As long as it needs to be: a level makes hundreds of thousands of objects with one or two components
    // each, and a list would add an object of its own and spare room to every one of them.
    private Component[] components = [];
    private int componentCount;
    private Action<GameObject>? deferredChildren;

    internal GameObject(Host host, string name, Scene scene)
    {
        Host = host;
        Name = name;
        Scene = scene;
        Transform = new Transform(this);
        ActiveInHierarchy = true;
    }

    public Host Host { get; }

    internal override bool IsGone => IsDestroyed || Host.ObjectsGone;

    public string Name { get; set; }

    /// <summary>The tag gameplay compares against ("Untagged" when none was set).</summary>
    public string Tag { get; set; } = "Untagged";

    public Transform Transform { get; }

    public Scene Scene { get; private set; }

    /// <summary>Whether this object itself is switched on, whatever its parents are.</summary>
    public bool ActiveSelf { get; private set; } = true;

    /// <summary>Whether this object and every parent above it are switched on.</summary>
    public bool ActiveInHierarchy { get; private set; }

    public ComponentView Components => new(components, componentCount);

    public bool CompareTag(string tag) => Tag == tag;

    public GameObject? Parent => Transform.Parent?.GameObject;

    public GameObject GetChild(int index) => Transform.GetChild(index).GameObject;

    public int ChildCount => Transform.ChildCount;

    /// <summary>Shows or hides the object. Enable and disable hooks run only when the visible state really changes.</summary>
    public void SetActive(bool active)
    {
        if (ActiveSelf == active || IsDestroyed)
        {
            return;
        }

        ActiveSelf = active;
        RefreshActiveInHierarchy();
    }

    /// <summary>
    /// Leaves part of this object's graph to be built the first time the object is shown in the hierarchy:
    /// <paramref name="build"/> then runs once, on this object, before its own components wake, and what it adds
    /// wakes with them. A part most copies of a template never show (a crown's jewel, a grab's arms) then costs
    /// nothing in the copies that never show it. On an object shown already it runs at once. A build that throws is
    /// logged, as a hook that throws is, and the object is shown with what it made.
    /// </summary>
    public void DeferChildren(Action<GameObject> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        if (ActiveInHierarchy)
        {
            build(this);
            return;
        }

        deferredChildren += build;
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Attaches a component made by the caller, for components that take constructor arguments.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (component.GameObject is not null)
        {
            throw new InvalidOperationException("A component belongs to one object only.");
        }

        component.GameObject = this;
        if (componentCount == components.Length)
        {
            Array.Resize(ref components, Math.Max(1, componentCount * 2));
        }

        components[componentCount++] = component;
        Host.Register(component);
        if (ActiveInHierarchy)
        {
            component.Wake();
            if (component.Enabled)
            {
                component.RaiseEnable();
            }
        }

        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < componentCount; i++)
        {
            if (components[i] is T match && !components[i].IsDestroyed)
            {
                return match;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class => new ArraySegment<Component>(components, 0, componentCount).Where(c => !c.IsDestroyed).OfType<T>();

    /// <summary>The first component of type T on this object or below it, depth first; hidden ones only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeHidden = false) where T : class
    {
        if (!includeHidden && !ActiveInHierarchy)
        {
            return null;
        }

        T? own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        for (int i = 0; i < Transform.ChildCount; i++)
        {
            T? found = Transform.GetChild(i).GameObject.GetComponentInChildren<T>(includeHidden);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public IEnumerable<T> GetComponentsInChildren<T>(bool includeHidden = false) where T : class
    {
        if (!includeHidden && !ActiveInHierarchy)
        {
            yield break;
        }

        foreach (T own in GetComponents<T>())
        {
            yield return own;
        }

        for (int i = 0; i < Transform.ChildCount; i++)
        {
            foreach (T found in Transform.GetChild(i).GameObject.GetComponentsInChildren<T>(includeHidden))
            {
                yield return found;
            }
        }
    }

    /// <summary>
    /// A direct child by name (the first of that name in sibling order, hidden ones included); a path "a/b"
    /// walks down one level per name. Null when any step finds nothing.
    /// </summary>
    public GameObject? Find(string path)
    {
        GameObject current = this;
        foreach (string part in path.Split('/'))
        {
            GameObject? next = null;
            for (int i = 0; i < current.ChildCount; i++)
            {
                if (current.GetChild(i).Name == part)
                {
                    next = current.GetChild(i);
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    /// <summary>
    /// Calls every operation named <paramref name="operation"/> on this object's components, passing
    /// <paramref name="argument"/> to those that take one parameter. Returns how many ran.
    /// </summary>
    public int SendMessage(string operation, object? argument = null) => MessageDispatcher.Send(this, operation, argument);

    /// <summary>Moves the object to a new place in the world: world position and rotation.</summary>
    public void Place(Vector3 position, Quaternion rotation)
    {
        Transform.Position = position;
        Transform.Rotation = rotation;
    }

    /// <summary>
    /// Takes a destroyed component off. Into a new array: a view taken before (a walk of the components that
    /// destroyed one of them) keeps its own, with the destroyed component still in its place, flagged as
    /// destroyed. Components are seldom destroyed on their own, without their object.
    /// </summary>
    internal void RemoveComponent(Component component)
    {
        int at = Array.IndexOf(components, component, 0, componentCount);
        if (at < 0)
        {
            return;
        }

        var kept = new Component[componentCount - 1];
        Array.Copy(components, kept, at);
        Array.Copy(components, at + 1, kept, at, componentCount - at - 1);
        components = kept;
        componentCount--;
    }

    internal void MoveToScene(Scene scene)
    {
        Scene = scene;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).GameObject.MoveToScene(scene);
        }
    }

    /// <summary>Takes the parent's shown state; only for an object without components or children, which no hook has to hear about.</summary>
    internal void FollowParentShown() => ActiveInHierarchy = ActiveSelf && !IsDestroyed && (Parent?.ActiveInHierarchy ?? true);

    internal void RefreshActiveInHierarchy()
    {
        bool now = ActiveSelf && !IsDestroyed && (Parent?.ActiveInHierarchy ?? true);
        if (now == ActiveInHierarchy)
        {
            return;
        }

        ActiveInHierarchy = now;
        if (now)
        {
            if (deferredChildren is { } build)
            {
                deferredChildren = null;
                try
                {
                    build(this);
                }
                catch (Exception e)
                {
                    Host.ReportException(e);
                }
            }

            // A hook may add or destroy components of this object: the view stays as it was when the walk began.
            ComponentView components = Components;
            for (int i = 0; i < components.Count; i++)
            {
                Component c = components[i];
                if (c.IsDestroyed)
                {
                    continue;
                }

                c.Wake();
                if (c.Enabled && ActiveInHierarchy)
                {
                    c.RaiseEnable();
                }
            }
        }
        else
        {
            Host.Routines.StopAllOn(this);
            ComponentView components = Components;
            for (int i = 0; i < components.Count; i++)
            {
                Component c = components[i];
                if (!c.IsDestroyed && c.Enabled)
                {
                    c.RaiseDisable();
                }
            }
        }

        for (int i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).GameObject.RefreshActiveInHierarchy();
        }
    }

    public override string ToString() => $"{Name} ({Tag})";
}
