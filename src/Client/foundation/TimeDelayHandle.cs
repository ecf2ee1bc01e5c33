/// <summary>One pending delayed call: when it is due, whether it is still wanted, and the one callback to run.</summary>
public sealed class TimeDelayHandle
{
    public int Index;
    public float CallTime;
    public bool IsValid;
    public bool IsSceneRemove;
    /// <summary>
    /// The frame of scheduling; TimeDelay.Update stops at a top handle whose frame is the current
    /// one, even when its time has come.
    /// </summary>
    public int FrameCount;
    public Action<int>? m_Call1;
    public Action<int, object?>? m_Call2;
    public Action<int, object?, object?>? m_Call3;
    public object? m_Param1;
    public object? m_Param2;

    public void Init(int index, float callTime, bool isSceneRemove, int frameCount, Action<int> call)
    {
        SetCommon(index, callTime, isSceneRemove, frameCount);
        m_Call1 = call;
    }

    public void Init(int index, float callTime, bool isSceneRemove, int frameCount, Action<int, object?> call, object? param)
    {
        SetCommon(index, callTime, isSceneRemove, frameCount);
        m_Call2 = call;
        m_Param1 = param;
    }

    public void Init(int index, float callTime, bool isSceneRemove, int frameCount, Action<int, object?, object?> call,
        object? param1, object? param2)
    {
        SetCommon(index, callTime, isSceneRemove, frameCount);
        m_Call3 = call;
        m_Param1 = param1;
        m_Param2 = param2;
    }

    public void SetValid(bool isValid) => IsValid = isValid;

    /// <summary>
    /// A callback's exception is logged here, so TimeDelay.Update still clears and pools this
    /// handle and goes on to the next one.
    /// </summary>
    public void Call()
    {
        if (!IsValid)
            return;
        try
        {
            m_Call1?.Invoke(Index);
            m_Call2?.Invoke(Index, m_Param1);
            m_Call3?.Invoke(Index, m_Param1, m_Param2);
        }
        catch (Exception e)
        {
            Debugger.LogError("TimeDelayHandle call error!!! " + e.Message);
        }
    }

    /// <summary>
    /// Drops the callback and parameters so that a pooled handle does not keep them alive. Index,
    /// times and flags stay until the next Init.
    /// </summary>
    public void Clear()
    {
        m_Call1 = null;
        m_Call2 = null;
        m_Call3 = null;
        m_Param1 = null;
        m_Param2 = null;
    }

    /// <summary>
    /// Equal times give 0, which MinHeap.Add treats as a reason to rise: a handle due at 5.0 added
    /// over a root due at 5.0 becomes the new root.
    /// </summary>
    public static int CompareTo(TimeDelayHandle left, TimeDelayHandle right) =>
        left.CallTime < right.CallTime ? -1 : left.CallTime > right.CallTime ? 1 : 0;

    public override string ToString() => $"{Index}:{CallTime}{(IsValid ? "" : " (cancelled)")}";

    private void SetCommon(int index, float callTime, bool isSceneRemove, int frameCount)
    {
        // A reused handle must lose its old callback first, since Call invokes each one that is
        // set.
        Clear();
        Index = index;
        CallTime = callTime;
        IsValid = true;
        IsSceneRemove = isSceneRemove;
        FrameCount = frameCount;
    }
}
