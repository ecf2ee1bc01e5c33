using System.Diagnostics.CodeAnalysis;

namespace Net;

/// <summary>A first-in first-out queue under its own lock, handing items between the socket threads and the main thread.</summary>
public class NetQueue<T>
{
    private readonly object m_cLock = new();
    private readonly Queue<T> m_Queue = new();

    /// <summary>Read without the lock: a hint, exact only on the thread that alone adds or takes.</summary>
    public int Count => m_Queue.Count;

    public void Enqueue(T item)
    {
        lock (m_cLock)
        {
            m_Queue.Enqueue(item);
        }
    }

    public bool Dequeue([MaybeNullWhen(false)] out T item)
    {
        lock (m_cLock)
        {
            return m_Queue.TryDequeue(out item);
        }
    }

    public void Clear()
    {
        lock (m_cLock)
        {
            m_Queue.Clear();
        }
    }
}
