/*
 * Keeps host objects in an array whose indexes stand for them on the Lua side. Add takes the most
 * recently freed slot, or the next unused one when none is free, and Remove links a slot into that
 * free list. Slots at or above count have not been used, so lookups stop there. Check can empty a
 * slot without freeing it, which is why being allocated and holding an object are separate states.
 */
namespace Zunar;

/// <summary>The object table: host objects held for Lua, addressed by slot.</summary>
public class ObjectPool
{
    const int LIST_END = -1;
    const int ALLOCED = -2;
    const int INITIAL_SIZE = 512;

    internal struct Slot
    {
        /// <summary>
        /// ALLOCED while the slot is in use; otherwise the index of the next free slot, or LIST_END
        /// for the last one.
        /// </summary>
        public int next;
        public object? obj;

        public Slot(int next, object? obj)
        {
            this.next = next;
            this.obj = obj;
        }
    }

    Slot[] list = new Slot[INITIAL_SIZE];
    int freelist = LIST_END;
    int count;

    /// <summary>Slots ever handed out.</summary>
    public int Count => count;

    /// <summary>Length of the slot array.</summary>
    public int Capacity => list.Length;

    public object? this[int i] => Get(i);

    public object? Get(int index) => index >= 0 && index < count ? list[index].obj : null;

    /// <summary>
    /// Returns true with a null object for an allocated slot that was emptied, which Get cannot
    /// tell from a free one.
    /// </summary>
    public bool TryGetValue(int index, out object? obj)
    {
        if (index >= 0 && index < count && list[index].next == ALLOCED)
        {
            obj = list[index].obj;
            return true;
        }
        obj = null;
        return false;
    }

    public int Add(object obj)
    {
        int index;
        if (freelist != LIST_END)
        {
            index = freelist;
            freelist = list[index].next;
        }
        else
        {
            if (count == list.Length)
                Array.Resize(ref list, list.Length * 2);
            index = count++;
        }
        list[index] = new Slot(ALLOCED, obj);
        return index;
    }

    public object? Remove(int index)
    {
        if (index < 0 || index >= count || list[index].next != ALLOCED)
            return null;
        object? o = list[index].obj;
        // The slot becomes the new head of the free list. After removing 3 and then 5, the next
        // two calls to Add return 5 and 3.
        list[index] = new Slot(freelist, null);
        freelist = index;
        return o;
    }

    public object? Replace(int index, object? o)
    {
        if (index < 0 || index >= count)
            return null;
        object? old = list[index].obj;
        list[index].obj = o;
        return old;
    }

    public void Clear()
    {
        freelist = LIST_END;
        count = 0;
        list = new Slot[INITIAL_SIZE];
    }

    /// <summary>
    /// Examines up to <paramref name="max_check"/> slots from <paramref name="check_pos"/> on, wrapping, and drops
    /// the objects the checker rejects (the slot itself stays allocated until its userdata is collected).
    /// Returns where the next sweep starts.
    /// </summary>
    public int Check(int check_pos, int max_check, Func<object, bool> checker, Dictionary<object, int> reverse_map)
    {
        if (count == 0)
            return 0;
        // With count 10, check_pos 8 and max_check 4, slots 8, 9, 0 and 1 are examined and 2 is
        // returned.
        int pos = check_pos % count;
        int n = Math.Min(max_check, count);
        for (int i = 0; i < n; i++)
        {
            ref Slot slot = ref list[pos];
            if (slot.next == ALLOCED && slot.obj != null && !checker(slot.obj))
            {
                object o = slot.obj;
                slot.obj = null;
                // The object may have been pushed again into a newer slot; the map entry then
                // names that slot and must stay.
                if (reverse_map.TryGetValue(o, out int mapped) && mapped == pos)
                    reverse_map.Remove(o);
            }
            pos = (pos + 1) % count;
        }
        return pos;
    }
}
