using Engine;

/// <summary>
/// One-shot delayed calls on game time, addressed by id. Cancelling only clears a flag: a cancelled call keeps its
/// place in the heap and is dropped unfired when due. A call never fires in the frame in which it was scheduled.
/// </summary>
public static class TimeDelay
{
    private static readonly Utility.ObjectPool<TimeDelayHandle> m_HandlePool = new();
    private static readonly MinHeap<TimeDelayHandle> m_MinHeap = new(TimeDelayHandle.CompareTo, 100);
    private static readonly Dictionary<int, TimeDelayHandle> m_DelayHandles = [];
    private static int m_DelayIndex = int.MinValue;

    public static int DelayCall(float delay, bool isSceneRemove, Action<int> call)
    {
        var handle = TakeHandle();
        handle.Init(GetIndex(), Time.GameTime + delay, isSceneRemove, Time.FrameCount, call);
        return Schedule(handle);
    }

    public static int DelayCall(float delay, bool isSceneRemove, Action<int, object?> call, object? param)
    {
        var handle = TakeHandle();
        handle.Init(GetIndex(), Time.GameTime + delay, isSceneRemove, Time.FrameCount, call, param);
        return Schedule(handle);
    }

    public static int DelayCall(float delay, bool isSceneRemove, Action<int, object?, object?> call, object? param1, object? param2)
    {
        var handle = TakeHandle();
        handle.Init(GetIndex(), Time.GameTime + delay, isSceneRemove, Time.FrameCount, call, param1, param2);
        return Schedule(handle);
    }

    /// <summary>False cancels a pending call, true re-arms it; an id that is not pending is ignored.</summary>
    public static void SetValid(int index, bool isValid)
    {
        if (m_DelayHandles.TryGetValue(index, out var handle))
            handle.SetValid(isValid);
    }

    public static void SetValid(int[] indexes, bool isValid)
    {
        foreach (int index in indexes)
            SetValid(index, isValid);
    }

    /// <summary>Cancels every pending call made to end with the scene.</summary>
    public static void SceneClear()
    {
        foreach (var handle in m_DelayHandles.Values)
        {
            if (handle.IsSceneRemove)
                handle.SetValid(false);
        }
    }

    public static void Clear()
    {
        foreach (var handle in m_DelayHandles.Values)
            handle.SetValid(false);
    }

    /// <summary>Fires the due calls; run once a frame.</summary>
    public static void Update()
    {
        int frame = Time.FrameCount;
        float now = Time.GameTime;
        while (m_MinHeap.Peek() is { } top)
        {
            if (top.FrameCount == frame || top.CallTime > now)
                return;
            m_MinHeap.Pop();
            if (m_DelayHandles.TryGetValue(top.Index, out var mapped) && mapped == top)
                m_DelayHandles.Remove(top.Index);
            top.Call();
            top.Clear();
            m_HandlePool.Push(top);
        }
    }

    /// <summary>Pending calls, cancelled ones included.</summary>
    internal static int PendingCount => m_MinHeap.Count;

    /// <summary>Forgets every pending call and restarts ids, as at process start.</summary>
    internal static void Reset()
    {
        while (m_MinHeap.Pop() is { } handle)
        {
            handle.Clear();
            m_HandlePool.Push(handle);
        }
        m_DelayHandles.Clear();
        m_DelayIndex = int.MinValue;
    }

    internal static void SetLastIndex(int index) => m_DelayIndex = index;

    private static int GetIndex()
    {
        if (m_DelayIndex == int.MaxValue)
            m_DelayIndex = int.MinValue;
        m_DelayIndex++;
        if (m_DelayIndex == 0)
            m_DelayIndex = 1;
        return m_DelayIndex;
    }

    private static TimeDelayHandle TakeHandle() => m_HandlePool.Pop(out var handle) ? handle! : new TimeDelayHandle();

    private static int Schedule(TimeDelayHandle handle)
    {
        m_DelayHandles[handle.Index] = handle;
        m_MinHeap.Add(handle);
        return handle.Index;
    }
}
