using System.Collections;

namespace Songstrike.Engine;

/// <summary>
/// A draw list with constant-time joining and leaving: a level instantiates thousands of renderers in one
/// frame and a scene unload hides them all, so a list searched on every add or remove would cost the square
/// of their number. Leaving moves the last entry into the hole, so the order is not the joining order. Each
/// renderer keeps its own place in the list (<see cref="Renderer.RenderSlot"/>): a map from renderer to place
/// would hash every one of them and, at a level's size, grow large arrays the collector has to walk.
/// </summary>
internal sealed class RenderList<T> : IReadOnlyList<T> where T : Renderer
{
    private readonly List<T> items;

    /// <param name="capacity">Members held before the list first grows.</param>
    public RenderList(int capacity = 0) => items = new List<T>(capacity);

    public int Count => items.Count;

    public T this[int index] => items[index];

    public void Add(T item)
    {
        if (item.RenderSlot >= 0)
        {
            return;
        }

        item.RenderSlot = items.Count;
        items.Add(item);
    }

    public void Remove(T item)
    {
        int slot = item.RenderSlot;
        if (slot < 0)
        {
            return;
        }

        item.RenderSlot = -1;
        int last = items.Count - 1;
        if (slot != last)
        {
            T moved = items[last];
            items[slot] = moved;
            moved.RenderSlot = slot;
        }

        items.RemoveAt(last);
    }

    public List<T>.Enumerator GetEnumerator() => items.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => items.GetEnumerator();
}
