using System.Collections;

namespace Songstrike.Engine;

/// <summary>
/// A draw list with constant-time joining and leaving: a level instantiates thousands of renderers in one
/// frame and a scene unload hides them all, so a list searched on every add or remove would cost the square
/// of their number. Leaving moves the last entry into the hole, so the order is not the joining order.
/// </summary>
internal sealed class RenderList<T> : IReadOnlyList<T> where T : class
{
    private readonly List<T> items;
    private readonly Dictionary<T, int> slots;

    /// <param name="capacity">Members held before the list first grows.</param>
    public RenderList(int capacity = 0)
    {
        items = new List<T>(capacity);
        slots = new Dictionary<T, int>(capacity, ReferenceEqualityComparer.Instance);
    }

    public int Count => items.Count;

    public T this[int index] => items[index];

    public void Add(T item)
    {
        if (slots.TryAdd(item, items.Count))
        {
            items.Add(item);
        }
    }

    public void Remove(T item)
    {
        if (!slots.Remove(item, out int slot))
        {
            return;
        }

        int last = items.Count - 1;
        if (slot != last)
        {
            T moved = items[last];
            items[slot] = moved;
            slots[moved] = slot;
        }

        items.RemoveAt(last);
    }

    public List<T>.Enumerator GetEnumerator() => items.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => items.GetEnumerator();
}
