using BenchmarkDotNet.Attributes;
using Zunar;

namespace Bench;

/// <summary>
/// Calls per second of a Lua function called from the host with two integers and one integer result, through the
/// client's bridge, through NLua (the peer) and through raw calls of the system's Lua library on the bridge's own
/// state, in the same run; the Ratio column is each time over the peer's.
/// </summary>
public class LuaFunctionCallBench
{
    private const string Source = "return function(a, b) return a + b end";
    private ZunarEnv env = null!;
    private ZunarFunction zunarAdd = null!;
    private NLua.Lua peer = null!;
    private NLua.LuaFunction peerAdd = null!;
    private int rawAdd;

    [GlobalSetup]
    public void Setup()
    {
        env = new ZunarEnv();
        zunarAdd = (ZunarFunction)env.DoString(Source)[0]!;
        rawAdd = RawLua.Reference(env.L, Source);
        peer = new NLua.Lua();
        peerAdd = (NLua.LuaFunction)peer.DoString(Source)[0];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        zunarAdd.Dispose();
        env.Dispose();
        peerAdd.Dispose();
        peer.Dispose();
    }

    [Benchmark(Baseline = true)]
    public object PeerCall() => peerAdd.Call(1, 2)[0];

    [Benchmark]
    public int BridgeCall() => zunarAdd.Func<int, int, int>(1, 2);

    [Benchmark]
    public object? BridgeUntypedCall() => zunarAdd.Call(1, 2)[0];

    [Benchmark]
    public long RawCall()
    {
        IntPtr L = env.L;
        RawLua.lua_rawgeti(L, LuaIndexes.LUA_REGISTRYINDEX, rawAdd);
        RawLua.lua_pushinteger(L, 1);
        RawLua.lua_pushinteger(L, 2);
        if (RawLua.lua_pcallk(L, 2, 1, 0, IntPtr.Zero, IntPtr.Zero) != 0)
            throw new InvalidOperationException("the raw call failed");
        long sum = RawLua.lua_tointegerx(L, -1, IntPtr.Zero);
        RawLua.lua_settop(L, -2);
        return sum;
    }
}
