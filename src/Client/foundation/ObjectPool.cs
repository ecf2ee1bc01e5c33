namespace Utility;

/// <summary>
/// An unbounded FIFO pool of spare items with optional hooks run as an item leaves and enters. It never creates
/// items: <see cref="Pop"/> on an empty pool answers false and the caller makes one.
/// </summary>
public sealed class ObjectPool<T>
{
    private readonly Queue<T> m_Pool = new();
    private Action<T>? m_PopCall;
    private Action<T>? m_PushCall;

    public int Count => m_Pool.Count;

    public void SetPopCall(Action<T>? onPop) => m_PopCall = onPop;

    public void SetPushCall(Action<T>? onPush) => m_PushCall = onPush;

    public bool Pop(out T? item)
    {
        if (m_Pool.Count == 0)
        {
            item = default;
            return false;
        }
        item = m_Pool.Dequeue();
        RunHook(m_PopCall, item, "PopCall ");
        return true;
    }

    public void Push(T item)
    {
        RunHook(m_PushCall, item, "PushCall ");
        m_Pool.Enqueue(item);
    }

    private static void RunHook(Action<T>? hook, T item, string what)
    {
        if (hook is null)
            return;
        try
        {
            hook(item);
        }
        catch (Exception e)
        {
            Debugger.LogError(what + typeof(T).FullName + " error!!! " + e.Message);
        }
    }
}
