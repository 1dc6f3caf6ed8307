using System.Collections;

namespace Songstrike.Engine;

/// <summary>
/// An object's components as they stood when the view was taken, in the order they were added: a view over the
/// object's own array, made without allocating. It is a snapshot: the object only ever appends past the view's
/// end or moves to a new array, so components added or taken off later leave the view as it was (a destroyed
/// one stays in its place, flagged destroyed). Take a new view to see them.
/// </summary>
public readonly struct ComponentView : IReadOnlyList<Component>
{
    private readonly Component[] items;
    private readonly int count;

    internal ComponentView(Component[] items, int count)
    {
        this.items = items;
        this.count = count;
    }

    public int Count => count;

    public Component this[int index] => (uint)index < (uint)count ? items[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public Component[] ToArray() => items.AsSpan(0, count).ToArray();

    public Enumerator GetEnumerator() => new(items, count);

    IEnumerator<Component> IEnumerable<Component>.GetEnumerator() => new ArraySegment<Component>(items, 0, count).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => ((IEnumerable<Component>)this).GetEnumerator();

    /// <summary>Walks the view without allocating.</summary>
    public struct Enumerator
    {
        private readonly Component[] items;
        private readonly int count;
        private int index;

        internal Enumerator(Component[] items, int count)
        {
            this.items = items;
            this.count = count;
            index = -1;
        }

        public readonly Component Current => items[index];

        public bool MoveNext() => ++index < count;
    }
}
