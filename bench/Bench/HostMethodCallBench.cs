using BenchmarkDotNet.Attributes;
using Zunar;

namespace Bench;

/// <summary>
/// Calls per second of a host static method called from Lua, 1000 calls per invocation, through the client's
/// bridge (reached as a class member, bound by reflection) and through NLua (the peer, a registered function);
/// the Ratio column is bridge time over peer time.
/// </summary>
public class HostMethodCallBench
{
    private const int Calls = 1000;
    private ZunarEnv env = null!;
    private ZunarFunction zunarLoop = null!;
    private NLua.Lua peer = null!;
    private NLua.LuaFunction peerLoop = null!;

    [GlobalSetup]
    public void Setup()
    {
        ScriptAccess.Admit(typeof(BenchTarget).Assembly);
        env = new ZunarEnv();
        zunarLoop = (ZunarFunction)env.DoString(Loop("CS.Bench.BenchTarget.Add"))[0]!;
        peer = new NLua.Lua();
        peer.RegisterFunction("Add", typeof(BenchTarget).GetMethod(nameof(BenchTarget.Add)));
        peerLoop = (NLua.LuaFunction)peer.DoString(Loop("Add"))[0];
    }

    private static string Loop(string function) =>
        $"local add = {function} return function() local s = 0 for i = 1, {Calls} do s = add(s, 1) end return s end";

    [GlobalCleanup]
    public void Cleanup()
    {
        zunarLoop.Dispose();
        env.Dispose();
        peerLoop.Dispose();
        peer.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public object PeerStaticCalls() => peerLoop.Call()[0];

    [Benchmark(OperationsPerInvoke = Calls)]
    public object? BridgeStaticCalls() => zunarLoop.Call()[0];
}
