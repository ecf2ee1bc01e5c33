using BenchmarkDotNet.Attributes;
using Zunar;

namespace Bench;

/// <summary>
/// Calls per second of an exported static method called from Lua, 1000 calls per invocation, through its
/// generated wrapper and, in a second environment, through the reflection binding of the same type; the Ratio
/// column is wrapper time over reflection time.
/// </summary>
public class WrapperCallBench
{
    private const int Calls = 1000;
    private ZunarEnv wrapped = null!;
    private ZunarEnv reflected = null!;
    private ZunarFunction wrappedLoop = null!;
    private ZunarFunction reflectedLoop = null!;

    [GlobalSetup]
    public void Setup()
    {
        wrapped = new ZunarEnv();
        reflected = new ZunarEnv();
        // Before the type's first use, so that this environment binds it by reflection instead of the wrapper.
        Type type = typeof(Utility.Utils);
        ObjectTranslatorPool.Instance.Find(reflected.L)!.DelayWrapLoader(type, L => Zunar.Utils.ReflectionWrap(L, type, false));
        wrappedLoop = (ZunarFunction)wrapped.DoString(Loop)[0]!;
        reflectedLoop = (ZunarFunction)reflected.DoString(Loop)[0]!;
    }

    private static string Loop =>
        $"local eq = CS.Utility.Utils.IsEqual return function() local n = 0 for i = 1, {Calls} do if eq(i, i + 0.5, 1) then n = n + 1 end end return n end";

    [GlobalCleanup]
    public void Cleanup()
    {
        wrappedLoop.Dispose();
        reflectedLoop.Dispose();
        wrapped.Dispose();
        reflected.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public object? ReflectionCalls() => reflectedLoop.Call()[0];

    [Benchmark(OperationsPerInvoke = Calls)]
    public object? WrapperCalls() => wrappedLoop.Call()[0];
}
