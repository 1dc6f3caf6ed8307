namespace Songstrike.Engine;

/// <summary>
/// The broad phase: a sparse uniform grid keyed on cell coordinates. Each collider is listed in every cell its
/// bounds cover, so finding what may touch a moved collider reads only the few cells around it. A cell that
/// empties gives its list back to a spare stack that new cells take from, so neither a collider moving back
/// and forth over the same ground nor one running on into new ground for a whole song allocates anything
/// once the lists have grown, and the grid holds only the cells in use. A crowded cell swaps its list for a
/// roomy spare rather than growing it, and an emptied roomy list goes back for the next crowd.
/// </summary>
internal sealed class SpatialGrid
{
    // Cell coordinates are packed in 21 bits each; anything farther out shares the outermost cells.
    private const int Limit = (1 << 20) - 1;
    private readonly Dictionary<long, List<Collider>> cells = [];
    private readonly SpareLists spare;

    public SpatialGrid(float cellSize, SpareLists spare)
    {
        CellSize = cellSize;
        this.spare = spare;
    }

    public float CellSize { get; }

    public int CellsInUse => cells.Count;

    public CellRange RangeOf(Bounds bounds)
    {
        float inv = 1f / CellSize;
        System.Numerics.Vector3 min = bounds.Min * inv, max = bounds.Max * inv;
        return new CellRange(Cell(min.X), Cell(min.Y), Cell(min.Z), Cell(max.X), Cell(max.Y), Cell(max.Z));
    }

    public void Insert(Collider collider, CellRange range)
    {
        for (int x = range.MinX; x <= range.MaxX; x++)
        {
            for (int y = range.MinY; y <= range.MaxY; y++)
            {
                for (int z = range.MinZ; z <= range.MaxZ; z++)
                {
                    long key = Key(x, y, z);
                    if (!cells.TryGetValue(key, out List<Collider>? list))
                    {
                        cells[key] = list = spare.Take();
                    }
                    else if (spare.MakeRoom(ref list))
                    {
                        cells[key] = list;
                    }

                    list.Add(collider);
                }
            }
        }
    }

    public void Remove(Collider collider, CellRange range)
    {
        for (int x = range.MinX; x <= range.MaxX; x++)
        {
            for (int y = range.MinY; y <= range.MaxY; y++)
            {
                for (int z = range.MinZ; z <= range.MaxZ; z++)
                {
                    long key = Key(x, y, z);
                    if (cells.TryGetValue(key, out List<Collider>? list))
                    {
                        int at = list.IndexOf(collider);
                        if (at >= 0)
                        {
                            // Order inside a cell does not matter; swap with the last to avoid shifting.
                            list[at] = list[^1];
                            list.RemoveAt(list.Count - 1);
                        }

                        if (list.Count == 0)
                        {
                            cells.Remove(key);
                            spare.Give(list);
                        }
                    }
                }
            }
        }
    }

    /// <summary>Adds to <paramref name="results"/> every collider listed in the range, each once (marked with <paramref name="mark"/>).</summary>
    public void Query(CellRange range, int mark, List<Collider> results)
    {
        for (int x = range.MinX; x <= range.MaxX; x++)
        {
            for (int y = range.MinY; y <= range.MaxY; y++)
            {
                for (int z = range.MinZ; z <= range.MaxZ; z++)
                {
                    if (!cells.TryGetValue(Key(x, y, z), out List<Collider>? list))
                    {
                        continue;
                    }

                    for (int i = 0; i < list.Count; i++)
                    {
                        Collider c = list[i];
                        if (c.QueryMark != mark)
                        {
                            c.QueryMark = mark;
                            results.Add(c);
                        }
                    }
                }
            }
        }
    }

    public void Clear() => cells.Clear();

    /// <summary>Room for <paramref name="count"/> more cells in use than now, so new ground does not grow the table.</summary>
    public void Reserve(int count) => cells.EnsureCapacity(cells.Count + count);

    private static int Cell(float scaled) => (int)Math.Clamp(MathF.Floor(scaled), -Limit, Limit);

    private static long Key(int x, int y, int z) =>
        ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (long)(z & 0x1FFFFF);
}
