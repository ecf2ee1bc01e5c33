/*
 * Times scheduling a large batch of delayed calls and running frames until the last has fired. The
 * world is entered once in setup and stays entered until cleanup, so the benchmark itself never
 * enters it.
 */
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>100,000 delayed calls with spread due times scheduled, then fired over the following frames.</summary>
[MemoryDiagnoser]
public class TimeDelayBench
{
    private const int Calls = 100_000;
    private readonly World world = new();
    private readonly Action<int> call;
    private int fired;
    private float[] delays = [];
    private IDisposable? entered;

    /// <summary>
    /// One delegate is shared by all the calls, so scheduling creates no closure per call.
    /// </summary>
    public TimeDelayBench() => call = _ => fired++;

    [GlobalSetup]
    public void Setup()
    {
        entered = World.Enter(world);
        // The fixed seed gives every run the same delays, spread between 0 and 1 second.
        var random = new Random(1);
        delays = Enumerable.Range(0, Calls).Select(_ => (float)random.NextDouble()).ToArray();
    }

    [GlobalCleanup]
    public void Cleanup() => entered?.Dispose();

    [Benchmark]
    public int ScheduleAndFire()
    {
        // The loop below stops on this count, so it must start from zero in each invocation.
        fired = 0;
        world.Loop.RunFrame(0.01f);
        foreach (float delay in delays)
            TimeDelay.DelayCall(delay, false, call);
        int frames = 0;
        while (fired < Calls)
        {
            world.Loop.RunFrame(0.25f);
            TimeDelay.Update();
            frames++;
        }
        return frames;
    }
}
