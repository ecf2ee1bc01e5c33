using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Zunar;

namespace Bench;

/// <summary>
/// Calls per second of an exported static method called from Lua, 1000 calls per invocation, through its
/// generated wrapper, in a second environment through the reflection binding of the same type, and through a raw
/// entry point that reads its arguments and pushes its result with the system's Lua library alone; the Ratio
/// column is each time over the reflection binding's.
/// </summary>
public unsafe class WrapperCallBench
{
    private const int Calls = 1000;
    private ZunarEnv wrapped = null!;
    private ZunarEnv reflected = null!;
    private ZunarFunction wrappedLoop = null!;
    private ZunarFunction reflectedLoop = null!;
    private ZunarFunction rawLoop = null!;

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
        RawLua.lua_pushcclosure(wrapped.L, &RawIsEqual, 0);
        RawLua.lua_setglobal(wrapped.L, "raw_is_equal");
        rawLoop = (ZunarFunction)wrapped.DoString(LoopOver("raw_is_equal"))[0]!;
    }

    [UnmanagedCallersOnly]
    private static int RawIsEqual(IntPtr L)
    {
        float a = (float)RawLua.lua_tonumberx(L, 1, IntPtr.Zero);
        float b = (float)RawLua.lua_tonumberx(L, 2, IntPtr.Zero);
        float diff = (float)RawLua.lua_tonumberx(L, 3, IntPtr.Zero);
        RawLua.lua_pushboolean(L, Utility.Utils.IsEqual(a, b, diff) ? 1 : 0);
        return 1;
    }

    private static string Loop => LoopOver("CS.Utility.Utils.IsEqual");

    private static string LoopOver(string function) =>
        $"local eq = {function} return function() local n = 0 for i = 1, {Calls} do if eq(i, i + 0.5, 1) then n = n + 1 end end return n end";

    [GlobalCleanup]
    public void Cleanup()
    {
        wrappedLoop.Dispose();
        reflectedLoop.Dispose();
        rawLoop.Dispose();
        wrapped.Dispose();
        reflected.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public object? ReflectionCalls() => reflectedLoop.Call()[0];

    [Benchmark(OperationsPerInvoke = Calls)]
    public object? WrapperCalls() => wrappedLoop.Call()[0];

    [Benchmark(OperationsPerInvoke = Calls)]
    public object? RawEntryCalls() => rawLoop.Call()[0];
}
