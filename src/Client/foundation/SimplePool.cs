/// <summary>A plain FIFO pool of spare items that makes a new one when it is empty.</summary>
public sealed class SimplePool<T> where T : new()
{
    private readonly Queue<T> m_pool = new();

    public T Dequeue() => m_pool.Count > 0 ? m_pool.Dequeue() : new T();

    public void Enqueue(T item) => m_pool.Enqueue(item);

    public void Clear() => m_pool.Clear();
}
