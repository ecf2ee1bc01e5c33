using BenchmarkDotNet.Attributes;
using Zunar;

namespace Bench;

/// <summary>
/// Calls per second of a Lua function called from the host with two integers and one integer result, through the
/// client's bridge and through NLua (the peer) in the same run; the Ratio column is bridge time over peer time.
/// </summary>
public class LuaFunctionCallBench
{
    private const string Source = "return function(a, b) return a + b end";
    private ZunarEnv env = null!;
    private ZunarFunction zunarAdd = null!;
    private NLua.Lua peer = null!;
    private NLua.LuaFunction peerAdd = null!;

    [GlobalSetup]
    public void Setup()
    {
        env = new ZunarEnv();
        zunarAdd = (ZunarFunction)env.DoString(Source)[0]!;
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
}
