using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using DevServer.Gateway;
using Net;

namespace Bench;

/// <summary>
/// The client against the dev gateway on 127.0.0.1 in one process: microseconds per echoed round trip, and a
/// burst of echoed packets (packets per second = operations per second of the burst benchmark); each against a
/// raw TCP echo of packets of the same size in the same process.
/// </summary>
[OperationsPerSecond]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class NetLoopbackBench
{
    private const int BurstSize = 1000;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private GameGateway gateway = null!;
    private readonly byte[] body = new byte[64];
    private int received;
    private RawTcpEcho raw = null!;

    [Params(true, false)]
    public bool Encipher { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        gateway = new GameGateway(0, new GatewayOptions { Encipher = Encipher }).Start();
        LuaConnect.RegistDispatcher((_, _, _) => received++);
        LuaConnect.Connect("127.0.0.1", gateway.Port);
        TickUntil(LuaConnect.IsConnect);
        raw = new RawTcpEcho(PacketSize());
    }

    /// <summary>The size of one sent frame (90 bytes), so that the raw echo moves packets of the same size.</summary>
    private int PacketSize() => C2SNetPacketHeaderBase.HeaderSize + ClientNetPacketHeader.HeaderSize + body.Length;

    [GlobalCleanup]
    public void Cleanup()
    {
        raw.Dispose();
        LuaConnect.Destroy();
        LuaConnect.RegistDispatcher(null);
        gateway.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    [Benchmark(Baseline = true), BenchmarkCategory("round trip")]
    public void RawRoundTrip() => raw.Exchange(1);

    [Benchmark, BenchmarkCategory("round trip")]
    public void RoundTrip()
    {
        int target = received + 1;
        LuaConnect.Send(1, 2, body);
        TickUntil(() => received >= target);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = BurstSize), BenchmarkCategory("burst")]
    public void RawBurst() => raw.Exchange(BurstSize);

    [Benchmark(OperationsPerInvoke = BurstSize), BenchmarkCategory("burst")]
    public void Burst()
    {
        int target = received + BurstSize;
        for (int i = 0; i < BurstSize; i++)
        {
            LuaConnect.Send(1, 2, body);
        }
        TickUntil(() => received >= target);
    }

    private static void TickUntil(Func<bool> done)
    {
        DateTime limit = DateTime.UtcNow + Patience;
        while (!done())
        {
            if (DateTime.UtcNow > limit)
            {
                throw new TimeoutException("the dev gateway did not answer");
            }
            LuaConnect.Tick();
        }
    }
}
