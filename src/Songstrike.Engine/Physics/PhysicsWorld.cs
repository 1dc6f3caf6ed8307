using System.Numerics;

namespace Songstrike.Engine;

/// <summary>
/// Computes contacts between colliders once a frame, after movement (the physics phase of the frame,
/// see <see cref="Component"/>), and delivers the notifications the rules on <see cref="Collider"/> give.
/// <para>
/// Only colliders whose transform changed since the last step (or that were just enabled, or whose shape
/// changed) are tested again: a contact between two resting colliders cannot change. The candidates of a
/// moved collider come from a sparse uniform grid (<see cref="CellSize"/>), so thousands of resting
/// colliders cost one version check each. The whole contact pass runs first and the notifications are
/// delivered after it, so a handler that moves or hides things never sees a half-updated world.
/// Once warm, a step allocates nothing: contact and cell lists that crowds outgrow are swapped for spares the
/// world keeps (<see cref="ReserveForCrowds"/> makes them up front).
/// </para>
/// </summary>
public sealed class PhysicsWorld
{
    /// <summary>A collider covering more cells than this is kept out of the grid and checked against every moved collider.</summary>
    private const int MaxCellsInGrid = 64;

    private readonly Host host;
    private readonly List<Collider> all = [];
    private readonly List<Collider> large = [];
    private readonly List<Collider> moved = [];
    private readonly List<Collider> stale = [];
    private readonly List<Collider> candidates = [];
    private readonly List<ContactEvent> events = [];
    private readonly SpareLists spares = new(4, 32);
    private SpatialGrid grid;
    private int crowdReserve;
    private int queryMark;
    private int passMark;

    internal PhysicsWorld(Host host)
    {
        this.host = host;
        grid = new SpatialGrid(4f, spares);
    }

    private enum EventKind
    {
        TriggerEnter,
        TriggerExit,
        Collision,
    }

    /// <summary>
    /// Edge length of the broad-phase grid cells in world units (4 by default). About the size of the
    /// colliders that move works best. Changing it rebuilds the grid; contacts are kept.
    /// </summary>
    public float CellSize
    {
        get => grid.CellSize;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                host.Log.Warning($"Physics cell size must be a positive number, not {value}; keeping {grid.CellSize}.");
                return;
            }

            grid = new SpatialGrid(value, spares);
            large.Clear();
            foreach (Collider c in all)
            {
                c.InGrid = false;
                c.IsLarge = false;
                Place(c);
            }
        }
    }

    /// <summary>Colliders taking part now (enabled, on shown objects).</summary>
    public int ColliderCount => all.Count;

    /// <summary>
    /// Readies the world for <paramref name="colliders"/> colliders joining it (pooled objects shown during play)
    /// or crowding together (each touching more than a few others, or sharing cells with them) without
    /// allocating while they do; a scene calls it while it loads. It takes effect on the next step, once the
    /// colliders the scene just made are in the grid, so that there is room to take back every cell in use then.
    /// Reserving less only means the first crowds grow lists of their own.
    /// </summary>
    public void ReserveForCrowds(int colliders)
    {
        if (colliders <= 0)
        {
            return;
        }

        crowdReserve = Math.Max(crowdReserve, colliders);
    }

    /// <summary>The colliders <paramref name="collider"/> overlaps as of the last physics step; read it, do not keep it.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "A query of the world a caller holds, beside its other queries; the contacts are the world's to keep.")]
    public IReadOnlyList<Collider> ContactsOf(Collider collider) => collider.Contacts;

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with the enabled colliders that overlap the sphere now,
    /// triggers included unless asked otherwise, and returns how many there are.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, bool includeTriggers = true)
    {
        results.Clear();
        if (!(radius >= 0f))
        {
            return 0;
        }

        Sync();
        var probe = ColliderShape.Sphere(center, radius, Matrix4x4.Identity);
        CellRange range = grid.RangeOf(probe.Bounds);
        CollectCandidates(probe.Bounds, range, wholeWorld: range.Count > MaxCellsInGrid);
        foreach (Collider c in candidates)
        {
            if ((includeTriggers || !c.IsTrigger) && c.Shape.Bounds.Intersects(probe.Bounds) && ColliderShape.Overlap(probe, c.Shape))
            {
                results.Add(c);
            }
        }

        candidates.Clear();
        return results.Count;
    }

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with the enabled colliders that overlap
    /// <paramref name="collider"/>'s shape where it stands now (not as of the last step), itself left out, and
    /// returns how many there are. A volume just shown can ask what is inside it before the step's contacts do.
    /// </summary>
    public int OverlapCollider(Collider collider, List<Collider> results, bool includeTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(collider);
        results.Clear();
        Sync();
        ColliderShape probe = collider.ComputeShape(collider.Transform.LocalToWorld);
        CellRange range = grid.RangeOf(probe.Bounds);
        CollectCandidates(probe.Bounds, range, wholeWorld: range.Count > MaxCellsInGrid);
        foreach (Collider c in candidates)
        {
            if (c != collider && (includeTriggers || !c.IsTrigger) && c.Shape.Bounds.Intersects(probe.Bounds) && ColliderShape.Overlap(probe, c.Shape))
            {
                results.Add(c);
            }
        }

        candidates.Clear();
        return results.Count;
    }

    /// <summary>The colliders that overlap the sphere now; allocates the array, for tools and tests.</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, bool includeTriggers = true)
    {
        var results = new List<Collider>();
        OverlapSphere(center, radius, results, includeTriggers);
        return [.. results];
    }

    internal void Add(Collider collider)
    {
        if (collider.Slot >= 0)
        {
            return;
        }

        collider.Slot = all.Count;
        collider.Generation++;
        Transform t = collider.Transform;
        collider.CachedTransform = t;
        collider.NextOnTransform = t.Colliders;
        t.Colliders = collider;
        collider.World = this;
        collider.ShapeDirty = true;
        all.Add(collider);
    }

    internal void NoteStale(Collider collider) => stale.Add(collider);

    /// <summary>Takes a collider out at once, dropping its contacts without telling anyone.</summary>
    internal void Remove(Collider collider)
    {
        int slot = collider.Slot;
        if (slot < 0)
        {
            return;
        }

        foreach (Collider other in collider.Contacts)
        {
            other.Contacts.Remove(collider);
        }

        collider.Contacts.Clear();
        spares.Shrink(ref collider.Contacts);
        Unplace(collider);
        Unchain(collider);
        Collider last = all[^1];
        all[slot] = last;
        last.Slot = slot;
        all.RemoveAt(all.Count - 1);
        collider.Slot = -1;
    }

    internal void Step()
    {
        Sync();
        if (crowdReserve > 0)
        {
            // The cells in use now empty as a level's enemies die, and come back as spares.
            spares.Reserve(crowdReserve, grid.CellsInUse + crowdReserve);
            grid.Reserve(crowdReserve);
            all.EnsureCapacity(all.Count + crowdReserve);
            moved.EnsureCapacity(all.Count + crowdReserve);
            stale.EnsureCapacity(all.Count + crowdReserve);
            crowdReserve = 0;
        }

        passMark++;
        for (int i = 0; i < moved.Count; i++)
        {
            Collider m = moved[i];
            m.Queued = false;
            if (m.Slot < 0)
            {
                continue;
            }

            m.ProcessedMark = passMark;
            RecheckContacts(m);
            FindNewContacts(m);
        }

        moved.Clear();
        Dispatch();
    }

    /// <summary>
    /// Brings every collider whose transform or shape changed up to date in the grid and queues it for the contact
    /// pass. The transforms name them as they change, so resting colliders cost nothing here, however many.
    /// </summary>
    private void Sync()
    {
        for (int i = 0; i < stale.Count; i++)
        {
            Collider c = stale[i];
            c.Stale = false;
            if (c.Slot < 0)
            {
                continue;
            }

            int version = c.CachedTransform!.Version;
            if (version == c.SeenVersion && !c.ShapeDirty)
            {
                continue;
            }

            c.SeenVersion = version;
            c.ShapeDirty = false;
            c.Shape = c.ComputeShape(c.CachedTransform.LocalToWorld);
            Place(c);
            if (!c.Queued)
            {
                c.Queued = true;
                moved.Add(c);
            }
        }

        stale.Clear();
    }

    private static void Unchain(Collider collider)
    {
        Transform t = collider.CachedTransform!;
        if (t.Colliders == collider)
        {
            t.Colliders = collider.NextOnTransform;
        }
        else
        {
            for (Collider? c = t.Colliders; c is not null; c = c.NextOnTransform)
            {
                if (c.NextOnTransform == collider)
                {
                    c.NextOnTransform = collider.NextOnTransform;
                    break;
                }
            }
        }

        collider.NextOnTransform = null;
        collider.World = null;
        collider.Stale = false;
    }

    private void Place(Collider c)
    {
        if (!c.Shape.Bounds.IsFinite)
        {
            // A position gone to NaN or infinity touches nothing until it is sane again.
            Unplace(c);
            return;
        }

        CellRange range = grid.RangeOf(c.Shape.Bounds);
        bool isLarge = range.Count > MaxCellsInGrid;
        if (c.InGrid && !c.IsLarge && !isLarge && range == c.Cells)
        {
            return;
        }

        Unplace(c);
        if (isLarge)
        {
            large.Add(c);
            c.IsLarge = true;
        }
        else
        {
            grid.Insert(c, range);
            c.Cells = range;
        }

        c.InGrid = true;
    }

    private void Unplace(Collider c)
    {
        if (!c.InGrid)
        {
            return;
        }

        if (c.IsLarge)
        {
            large.Remove(c);
            c.IsLarge = false;
        }
        else
        {
            grid.Remove(c, c.Cells);
        }

        c.InGrid = false;
    }

    private void RecheckContacts(Collider m)
    {
        List<Collider> contacts = m.Contacts;
        for (int i = contacts.Count - 1; i >= 0; i--)
        {
            Collider p = contacts[i];
            if (p.ProcessedMark == passMark)
            {
                // p moved too and was handled first: it already checked this pair.
                continue;
            }

            if (!m.InGrid || !p.InGrid || !Touch(m, p))
            {
                contacts.RemoveAt(i);
                p.Contacts.Remove(m);
                if (m.IsTrigger || p.IsTrigger)
                {
                    events.Add(new ContactEvent(EventKind.TriggerExit, m, p));
                }
            }
        }
    }

    private void FindNewContacts(Collider m)
    {
        if (!m.InGrid)
        {
            return;
        }

        CollectCandidates(m.Shape.Bounds, m.Cells, m.IsLarge);
        for (int i = 0; i < candidates.Count; i++)
        {
            Collider c = candidates[i];
            if (c == m || c.ProcessedMark == passMark || c.GameObject == m.GameObject || m.Contacts.Contains(c) || !Touch(m, c))
            {
                continue;
            }

            spares.MakeRoom(ref m.Contacts);
            m.Contacts.Add(c);
            spares.MakeRoom(ref c.Contacts);
            c.Contacts.Add(m);
            events.Add(new ContactEvent(m.IsTrigger || c.IsTrigger ? EventKind.TriggerEnter : EventKind.Collision, m, c));
        }

        candidates.Clear();
    }

    /// <summary>Fills <see cref="candidates"/> with the colliders whose grid cells or (for large ones) bounds meet the area.</summary>
    private void CollectCandidates(Bounds bounds, CellRange range, bool wholeWorld)
    {
        int mark = ++queryMark;
        if (wholeWorld)
        {
            foreach (Collider c in all)
            {
                if (c.InGrid && c.Shape.Bounds.Intersects(bounds))
                {
                    candidates.Add(c);
                }
            }

            return;
        }

        grid.Query(range, mark, candidates);
        foreach (Collider c in large)
        {
            if (c.QueryMark != mark && c.Shape.Bounds.Intersects(bounds))
            {
                c.QueryMark = mark;
                candidates.Add(c);
            }
        }
    }

    private static bool Touch(Collider a, Collider b)
    {
        ColliderShape sa = a.Shape, sb = b.Shape;
        return sa.Bounds.Intersects(sb.Bounds) && ColliderShape.Overlap(sa, sb);
    }

    /// <summary>Delivers the pass's notifications. A handler may show, hide, move or destroy anything; what it hid is skipped.</summary>
    private void Dispatch()
    {
        if (events.Count == 0)
        {
            return;
        }

        try
        {
            for (int i = 0; i < events.Count; i++)
            {
                ContactEvent e = events[i];
                if (!e.StillCurrent)
                {
                    continue;
                }

                Notify(e.Kind, e.A.GameObject, e.B);
                if (e.SecondSideCurrent)
                {
                    Notify(e.Kind, e.B.GameObject, e.A);
                }
            }
        }
        finally
        {
            events.Clear();
        }
    }

    private void Notify(EventKind kind, GameObject target, Collider other)
    {
        ComponentView components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (c.IsDestroyed)
            {
                continue;
            }

            try
            {
                switch (kind)
                {
                    case EventKind.TriggerEnter:
                        c.OnTriggerEnter(other);
                        break;
                    case EventKind.TriggerExit:
                        c.OnTriggerExit(other);
                        break;
                    default:
                        c.OnCollisionEnter(other.AsCollision);
                        break;
                }
            }
            catch (Exception ex)
            {
                host.ReportException(ex);
            }
        }
    }

    private readonly struct ContactEvent(EventKind kind, Collider a, Collider b)
    {
        private readonly int generationA = a.Generation;
        private readonly int generationB = b.Generation;

        public EventKind Kind { get; } = kind;

        public Collider A { get; } = a;

        public Collider B { get; } = b;

        /// <summary>False once either side dropped out (hidden, disabled, destroyed) after the pass found the contact.</summary>
        public bool StillCurrent => A.Slot >= 0 && A.Generation == generationA && SecondSideCurrent;

        /// <summary>Once the first side heard it, the second still does unless its own collider dropped out meanwhile.</summary>
        public bool SecondSideCurrent => B.Slot >= 0 && B.Generation == generationB;
    }
}
