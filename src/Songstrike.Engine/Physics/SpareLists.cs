namespace Songstrike.Engine;

/// <summary>
/// Collider lists the physics world hands round instead of letting them grow: a list about to outgrow its
/// room is swapped for a roomy spare, and a roomy list whose owner is done goes back for the next crowd. The
/// crowds of a run (enemies bunched in front of the hero with the arrows among them) form again and again in
/// new places, so without this every crowd would grow fresh lists; with spares reserved while a scene loads,
/// a crowd allocates nothing.
/// </summary>
internal sealed class SpareLists(int plainRoom, int roomyRoom)
{
    private readonly Stack<List<Collider>> plain = [];
    private readonly Stack<List<Collider>> roomy = [];

    /// <summary>Room of the lists a crowd swaps in.</summary>
    public int RoomyRoom { get; } = roomyRoom;

    /// <summary>Roomy lists waiting for a crowd.</summary>
    public int RoomyCount => roomy.Count;

    /// <summary>An empty list: a spare when there is one, else a new plain one.</summary>
    public List<Collider> Take() =>
        plain.Count > 0 ? plain.Pop() : roomy.Count > 0 ? roomy.Pop() : new List<Collider>(plainRoom);

    /// <summary>Takes back an emptied list the caller is done with.</summary>
    public void Give(List<Collider> list)
    {
        list.Clear();
        (list.Capacity >= RoomyRoom ? roomy : plain).Push(list);
    }

    /// <summary>
    /// Before one more is added to <paramref name="list"/>: a full list smaller than roomy is swapped for a
    /// roomy spare holding the same colliders in the same order, its own kept as a plain spare. Answers whether
    /// it swapped; with no spare left the list simply grows.
    /// </summary>
    public bool MakeRoom(ref List<Collider> list)
    {
        if (list.Count < list.Capacity || list.Capacity >= RoomyRoom || roomy.Count == 0)
        {
            return false;
        }

        List<Collider> bigger = roomy.Pop();
        bigger.AddRange(list);
        list.Clear();
        plain.Push(list);
        list = bigger;
        return true;
    }

    /// <summary>
    /// For an owner that keeps a list while it is out of the world: an emptied roomy <paramref name="list"/>
    /// goes back as a spare and the owner keeps a plain one instead, when one is spare.
    /// </summary>
    public void Shrink(ref List<Collider> list)
    {
        if (list.Count > 0 || list.Capacity < RoomyRoom || plain.Count == 0)
        {
            return;
        }

        roomy.Push(list);
        list = plain.Pop();
    }

    /// <summary>
    /// Makes spares until <paramref name="count"/> of each kind wait (roomy ones for crowds, plain ones for new
    /// cells), with room to take back <paramref name="handBack"/> more plain lists than that.
    /// </summary>
    public void Reserve(int count, int handBack)
    {
        plain.EnsureCapacity(plain.Count + count + handBack);
        roomy.EnsureCapacity(roomy.Count + (2 * count));
        while (roomy.Count < count)
        {
            roomy.Push(new List<Collider>(RoomyRoom));
        }

        while (plain.Count < count)
        {
            plain.Push(new List<Collider>(plainRoom));
        }
    }
}
