using System.Buffers;
using System.Runtime.CompilerServices;

namespace Solvane.Synth.BinaryContent;

/// <summary>Something placed at an absolute tick, to be merged by it.</summary>
internal interface ITicked
{
    ulong Tick { get; }
}

/// <summary>
/// The one merge of the content reader: the tracks' runs, each already in tick order, merged into the order of
/// the combined track, by tick and, on equal ticks, by run and then by place in the run. Neighbouring runs are
/// merged pairwise, the earlier winning ties, in log2(runs) passes over flat arrays: the items are values beside
/// their ticks, so no pass reaches into the events themselves.
/// </summary>
internal static class TickOrder
{
    /// <summary>
    /// Merges the runs of <paramref name="items"/>, run r ending at <paramref name="runEnds"/>[r] (the last end is
    /// the count), and returns the array that holds the result: <paramref name="items"/> itself, or another array
    /// from the shared pool. <paramref name="items"/> must come from that pool: of the two, the one not returned
    /// goes back to it.
    /// </summary>
    public static T[] Merge<T>(T[] items, IReadOnlyList<int> runEnds)
        where T : struct, ITicked
    {
        if (runEnds.Count < 2)
        {
            return items;
        }

        T[] other = ArrayPool<T>.Shared.Rent(items.Length);
        List<int> bounds = [0, .. runEnds];
        while (bounds.Count > 2)
        {
            var merged = new List<int>((bounds.Count / 2) + 2) { 0 };
            for (int r = 0; r + 1 < bounds.Count; r += 2)
            {
                int hi = r + 2 < bounds.Count ? bounds[r + 2] : bounds[r + 1];
                MergeRuns(items, other, bounds[r], bounds[r + 1], hi);
                merged.Add(hi);
            }

            (items, other) = (other, items);
            bounds = merged;
        }

        ArrayPool<T>.Shared.Return(other, clearArray: RuntimeHelpers.IsReferenceOrContainsReferences<T>());
        return items;
    }

    /// <summary>Merges [lo, mid) and [mid, hi) of <paramref name="from"/> into the same places of <paramref name="to"/>; on equal ticks the left run goes first.</summary>
    private static void MergeRuns<T>(T[] from, T[] to, int lo, int mid, int hi)
        where T : struct, ITicked
    {
        int i = lo;
        int j = mid;
        int o = lo;
        while (i < mid && j < hi)
        {
            to[o++] = from[j].Tick < from[i].Tick ? from[j++] : from[i++];
        }

        Array.Copy(from, i, to, o, mid - i);
        o += mid - i;
        Array.Copy(from, j, to, o, hi - j);
    }
}
