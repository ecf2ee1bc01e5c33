namespace Engine;

/// <summary>The game clock, stepped by the frame loop (or by hand in tests).</summary>
public sealed class Clock
{
    /// <summary>Most fixed steps one frame runs, so a long stall does not snowball.</summary>
    private const int MaxFixedStepsPerFrame = 16;

    private int frameCount;
    private float fixedDue;

    /// <summary>Scaled seconds since the first frame.</summary>
    public float GameTime { get; private set; }
    public float DeltaTime { get; private set; }
    public float UnscaledTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float TimeScale { get; set; } = 1f;

    /// <summary>Game seconds between two fixed (physics) steps.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Frames begun so far: 0 before the first frame, 1 during it. Readable from any thread.</summary>
    public int FrameCount => Volatile.Read(ref frameCount);

    /// <summary>Where local date and time come from; tests set a fixed source.</summary>
    public Func<DateTime> LocalTimeSource { get; set; } = () => DateTime.Now;

    public DateTime Now => LocalTimeSource();

    /// <summary>Begins a frame that lasts <paramref name="unscaledDelta"/> seconds.</summary>
    public void Advance(float unscaledDelta)
    {
        if (unscaledDelta < 0f || float.IsNaN(unscaledDelta))
            throw new ArgumentOutOfRangeException(nameof(unscaledDelta), "a frame cannot last less than zero seconds");
        Interlocked.Increment(ref frameCount);
        UnscaledDeltaTime = unscaledDelta;
        UnscaledTime += unscaledDelta;
        DeltaTime = unscaledDelta * TimeScale;
        GameTime += DeltaTime;
        fixedDue += DeltaTime;
    }

    /// <summary>How many fixed steps the game time of this frame makes due.</summary>
    internal int TakeFixedSteps()
    {
        if (FixedDeltaTime <= 0f) return 0;
        // A hair of slack, so 0.1 s of 0.02 s steps counts five despite float rounding.
        var steps = (int)((fixedDue + 1e-5f) / FixedDeltaTime);
        fixedDue = Math.Max(0f, fixedDue - steps * FixedDeltaTime);
        return Math.Min(steps, MaxFixedStepsPerFrame);
    }
}

/// <summary>The clock of the current world.</summary>
public static class Time
{
    private static Clock Clock => World.Current.Clock;

    public static float GameTime => Clock.GameTime;
    public static float DeltaTime => Clock.DeltaTime;
    public static float UnscaledTime => Clock.UnscaledTime;
    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;
    public static float FixedDeltaTime => Clock.FixedDeltaTime;
    public static int FrameCount => Clock.FrameCount;
    public static DateTime Now => Clock.Now;

    public static float TimeScale
    {
        get => Clock.TimeScale;
        set => Clock.TimeScale = value;
    }
}
