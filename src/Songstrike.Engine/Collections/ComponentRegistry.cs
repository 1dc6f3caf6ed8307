namespace Songstrike.Engine;

/// <summary>
/// The components of one kind that are enabled on shown objects, in the order they joined: they join on
/// enable and leave on disable, so the loops that walk them (animators each frame, the backend's drawing)
/// never look at hidden things and never allocate. Leaving while the list is being walked leaves a hole
/// that is closed after the walk, so nobody is skipped or visited twice.
/// </summary>
public sealed class ComponentRegistry<T> where T : Component
{
    private T?[] items = new T?[16];
    private int end;
    private int holes;
    private int walking;

    /// <summary>How many components are registered.</summary>
    public int Count => end - holes;

    /// <summary>Walks the registered components; the enumerator is a struct, so a foreach allocates nothing.</summary>
    public Enumerator GetEnumerator() => new(this);

    internal void Add<TMember>(TMember member) where TMember : T, IRegistryMember
    {
        if (member.RegistrySlot >= 0)
        {
            return;
        }

        if (end == items.Length)
        {
            if (walking == 0 && holes > 0)
            {
                Compact();
            }

            if (end == items.Length)
            {
                Array.Resize(ref items, items.Length * 2);
            }
        }

        member.RegistrySlot = end;
        items[end++] = member;
    }

    internal void Remove<TMember>(TMember member) where TMember : T, IRegistryMember
    {
        int slot = member.RegistrySlot;
        if (slot < 0)
        {
            return;
        }

        member.RegistrySlot = -1;
        items[slot] = null;
        if (slot == end - 1 && walking == 0)
        {
            end--;
        }
        else
        {
            holes++;
        }
    }

    /// <summary>
    /// Starts an internal walk: returns how many slots to visit. Components added during the walk come
    /// after that many and wait for the next one, as everything started during a frame does.
    /// </summary>
    internal int BeginWalk()
    {
        if (walking == 0 && holes > 0)
        {
            Compact();
        }

        walking++;
        return end;
    }

    /// <summary>The component at a slot of the current walk, or null where one left.</summary>
    internal T? At(int slot) => items[slot];

    internal void EndWalk()
    {
        walking--;
        if (walking == 0 && holes > 0)
        {
            Compact();
        }
    }

    private void Compact()
    {
        int write = 0;
        for (int read = 0; read < end; read++)
        {
            T? item = items[read];
            if (item is null)
            {
                continue;
            }

            ((IRegistryMember)item).RegistrySlot = write;
            items[write++] = item;
        }

        Array.Clear(items, write, end - write);
        end = write;
        holes = 0;
    }

    /// <summary>Enumerates the registered components in the order they joined.</summary>
    public struct Enumerator
    {
        private readonly ComponentRegistry<T> owner;
        private int index;

        internal Enumerator(ComponentRegistry<T> owner)
        {
            this.owner = owner;
            index = -1;
        }

        public readonly T Current => owner.items[index]!;

        public bool MoveNext()
        {
            while (++index < owner.end)
            {
                if (owner.items[index] is not null)
                {
                    return true;
                }
            }

            return false;
        }
    }
}
