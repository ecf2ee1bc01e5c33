/*
 * Keeps the smallest element at slot 0 of a list read as a binary tree, where slot i has its
 * children at 2i+1 and 2i+2. Add moves larger or equal parents down until the new element fits,
 * and Pop refills the root with the last element and sinks it. The live size is tracked apart from
 * the list, which never shrinks, so later additions reuse freed slots.
 */
using System.Text;

/// <summary>
/// A binary min-heap over a comparison callback. On equal keys a newly added element rises above the older ones.
/// Slots from <see cref="Count"/> on hold none or stale values.
/// </summary>
public sealed class MinHeap<T> where T : class
{
    private int m_Size;
    private readonly List<T?> m_Element;
    private readonly Func<T, T, int> m_CompareCall;
    private int m_EmptyNum;
    private readonly StringBuilder m_Log = new();

    /// <param name="capacity">A reservation of slots, not a limit.</param>
    public MinHeap(Func<T, T, int> compareEv, int capacity)
    {
        m_CompareCall = compareEv;
        m_Element = new List<T?>(Math.Max(0, capacity));
    }

    public int Count => m_Size;

    public void Add(T t)
    {
        int slot = m_Size++;
        while (slot > 0)
        {
            int parent = (slot - 1) / 2;
            T parentElement = m_Element[parent]!;
            if (m_CompareCall(parentElement, t) < 0)
                break;
            Write(slot, parentElement);
            slot = parent;
        }
        Write(slot, t);
    }

    public T? Peek() => m_Size > 0 ? m_Element[0] : null;

    public T? Pop()
    {
        if (m_Size == 0)
            return null;
        T top = m_Element[0]!;
        m_Size--;
        T last = m_Element[m_Size]!;
        int slot = 0;
        // Only slots below half the size have a child: with 5 elements left, slots 0 and 1 do, and
        // slot 1 has children 3 and 4.
        while (slot < m_Size / 2)
        {
            int child = 2 * slot + 1;
            int right = child + 1;
            if (right < m_Size && m_CompareCall(m_Element[child]!, m_Element[right]!) > 0)
                child = right;
            if (m_CompareCall(last, m_Element[child]!) < 0)
                break;
            m_Element[slot] = m_Element[child];
            slot = child;
        }
        m_Element[slot] = last;
        // Clearing comes after the write above: when the only element is popped, both touch slot
        // 0, which must end up empty.
        m_Element[m_Size] = null;
        return top;
    }

    /// <summary>Every slot of the array, stale ones included.</summary>
    public void ForEach(Action<T?> action)
    {
        for (int i = 0; i < m_Element.Count; i++)
            action(m_Element[i]);
    }

    public override string ToString()
    {
        m_Log.Clear();
        m_EmptyNum = 0;
        foreach (T? element in m_Element)
        {
            if (element is null)
                m_EmptyNum++;
            else
                m_Log.Append(element).Append('\n');
        }
        if (m_EmptyNum > 0)
            m_Log.Append("empty:").Append(m_EmptyNum);
        return m_Log.ToString();
    }

    private void Write(int slot, T value)
    {
        // Add writes the new end slot first, so appending lands exactly at that index.
        if (slot < m_Element.Count)
            m_Element[slot] = value;
        else
            m_Element.Add(value);
    }
}
