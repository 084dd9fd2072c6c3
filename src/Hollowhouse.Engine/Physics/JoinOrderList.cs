namespace Hollowhouse.Engine.Physics;

/// <summary>
/// Items in the order they joined, where leaving costs no search and no shift: each item
/// knows its slot, a leaver leaves a hole, and the next read closes the holes up in order.
/// A level unloading its colliders one by one used to shift the whole list for each.
/// </summary>
internal sealed class JoinOrderList<T>(Func<T, int> slotOf, Action<T, int> setSlot) where T : class
{
    readonly List<T> items = new();
    int holes;

    /// <summary>
    /// Every item in joining order. One that leaves while a caller walks the list leaves a
    /// null in its place until the next read.
    /// </summary>
    public List<T> Items
    {
        get
        {
            if (holes > 0) CloseHoles();
            return items;
        }
    }

    public void Add(T item)
    {
        // Full of holes, it closes them rather than growing: a door that swings all night
        // leaves and joins at every swing.
        if (holes > 0 && items.Count == items.Capacity) CloseHoles();
        setSlot(item, items.Count);
        items.Add(item);
    }

    /// <summary>Room for that many more to join without the list growing.</summary>
    public void KeepRoom(int more) => items.EnsureCapacity(items.Count - holes + more);

    public void Remove(T item)
    {
        int slot = slotOf(item);
        if ((uint)slot >= (uint)items.Count || items[slot] != item) return;
        items[slot] = null!;
        setSlot(item, -1);
        holes++;
    }

    void CloseHoles()
    {
        int kept = 0;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item is null) continue;
            setSlot(item, kept);
            items[kept++] = item;
        }
        items.RemoveRange(kept, items.Count - kept);
        holes = 0;
    }
}
