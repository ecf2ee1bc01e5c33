using Engine;

/// <summary>
/// The loader's share of each frame. The workers take no new request once the share is spent and go on in the next
/// frame, so a long queue is served over several frames and no frame waits for all of it. The share is measured
/// from the first worker that runs in a frame.
/// </summary>
public static class LoadFrameBudget
{
    private static readonly TimeSpan DefaultBudget = TimeSpan.FromMilliseconds(3);
    private static int frame = -1;
    private static long frameStart;

    /// <summary>The time the workers may take in one frame (a setting; 3 ms unless the game host sets it).</summary>
    public static TimeSpan Budget { get; set; } = DefaultBudget;

    /// <summary>The clock the share is measured by.</summary>
    public static TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Whether this frame's share is used up; the first ask in a frame starts the frame's count.</summary>
    public static bool IsSpent()
    {
        if (Time.FrameCount != frame)
        {
            frame = Time.FrameCount;
            frameStart = Clock.GetTimestamp();
            return false;
        }
        return Clock.GetElapsedTime(frameStart) >= Budget;
    }

    internal static void Reset()
    {
        Budget = DefaultBudget;
        Clock = TimeProvider.System;
        frame = -1;
    }
}
