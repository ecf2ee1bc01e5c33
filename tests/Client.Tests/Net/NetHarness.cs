using DevServer.Gateway;
using Engine;
using Net;

namespace Client.Tests.Net;

/// <summary>
/// The connection singleton, the event bus and the network settings are process-wide: every test that uses them
/// belongs to this collection, so none run at the same time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class NetCollection
{
    public const string Name = "Net";
}

/// <summary>
/// Drives the client against a dev gateway on 127.0.0.1: frames of a private world, then the network tick, with the
/// events, packets and log lines that reached the main thread recorded in order.
/// </summary>
/// <remarks>
/// Frames follow each other about a millisecond apart, so game time runs some twenty times faster than real time,
/// while connects and handshakes take real time on pool threads. Two things keep a busy machine from turning that
/// into a timeout: no frame runs while a socket connect is under way, and unless a test asks for the client's own
/// attempt timeout, an attempt is given more game time than frames can run up before <see cref="RealTimeLimit"/>.
/// </remarks>
public sealed class NetHarness : IDisposable
{
    private static readonly TimeSpan RealTimeLimit = TimeSpan.FromSeconds(10);

    /// <summary>More game time than 10 seconds of frames of at most 0.05 seconds, at a millisecond each, add up to.</summary>
    private const float UnreachedTimeout = 3600f;

    private readonly World world = new();
    private readonly float savedTimeout = NetClient.ConnectTimeoutTime;
    private readonly int savedRetries = NetClient.ConnectRetryMaxCount;
    private readonly int savedWait = NetClient.RetryConnWaitTime;
    private readonly int savedFrameLimit = NetClient.MaxFrameLength;
    private readonly int savedQueueLimit = NetClient.RecvQueueLimit;

    /// <param name="clientTimeout">Keep the client's own attempt timeout, for tests of timeouts and their timetable.</param>
    public NetHarness(GatewayOptions? options = null, bool clientTimeout = false)
    {
        if (!clientTimeout)
        {
            NetClient.ConnectTimeoutTime = UnreachedTimeout;
        }
        Gateway = new GameGateway(0, options).Start();
        world.Log.MessageReceived += (text, _, level) => Logs.Add((level, text));
        using (Enter())
        {
            LuaConnect.Destroy();
            LuaConnect.RegistDispatcher((sys, cmd, body) => Packets.Add((sys, cmd, body)));
            for (int id = GameConnect.NET_EVENT_CONNECTED; id <= GameConnect.NET_EVENT_RECONNECT; id++)
            {
                LuaConnect.RegisterEventListener(id, (eventId, param) => Events.Add((eventId, param, world.Clock.GameTime)));
            }
        }
    }

    public GameGateway Gateway { get; private set; }

    public List<(int Id, int Param, float GameTime)> Events { get; } = [];

    public List<(int SysId, int CmdId, byte[] Body)> Packets { get; } = [];

    public List<(LogLevel Level, string Text)> Logs { get; } = [];

    public IEnumerable<int> EventIds => Events.Select(e => e.Id);

    public float GameTime => world.Clock.GameTime;

    /// <summary>Makes the harness's world current, for calls into the client outside <see cref="Frame"/>.</summary>
    public IDisposable Enter() => World.Enter(world);

    public void Connect(bool autoReconnect = false)
    {
        using (Enter())
        {
            LuaConnect.Connect("127.0.0.1", Gateway.Port);
            LuaConnect.AutoReconnect = autoReconnect;
        }
    }

    public void Send(int sysId, int cmdId, byte[]? body)
    {
        using (Enter())
        {
            LuaConnect.Send(sysId, cmdId, body);
        }
    }

    /// <summary>One frame of <paramref name="seconds"/> game time, then the network tick.</summary>
    public void Frame(float seconds = 0.02f)
    {
        world.Loop.RunFrame(seconds);
        using (Enter())
        {
            LuaConnect.Tick();
        }
    }

    /// <summary>
    /// Runs frames, giving the sockets real time between them, until <paramref name="done"/> holds. While a socket
    /// connect is under way it waits in real time instead, so that a loopback connect takes no game time.
    /// </summary>
    public void RunUntil(Func<bool> done, float secondsPerFrame = 0.02f, string? what = null)
    {
        DateTime limit = DateTime.UtcNow + RealTimeLimit;
        while (!done())
        {
            if (DateTime.UtcNow > limit)
            {
                throw new TimeoutException("gave up waiting for " + (what ?? "the condition") + "; events so far: "
                    + string.Join(",", EventIds) + "; log: " + string.Join(" | ", Logs.Select(l => l.Text)));
            }
            if (GameConnect.Instance.NetState != NetClient.ENetState.ES_Connecting)
            {
                Frame(secondsPerFrame);
            }
            Thread.Sleep(1);
        }
        DeliverLog();
    }

    /// <summary>Delivers what the socket threads logged since the last frame, without moving game time.</summary>
    public void DeliverLog() => world.Loop.RunFrame(0);

    /// <summary>Waits in real time, without frames, until <paramref name="done"/> holds.</summary>
    public static void WaitFor(Func<bool> done, string what)
    {
        DateTime limit = DateTime.UtcNow + RealTimeLimit;
        while (!done())
        {
            if (DateTime.UtcNow > limit)
            {
                throw new TimeoutException("gave up waiting for " + what);
            }
            Thread.Sleep(1);
        }
    }

    public void ConnectAndHandshake(bool autoReconnect = false)
    {
        Connect(autoReconnect);
        RunUntil(() => EventIds.Contains(GameConnect.NET_EVENT_KEY_RECEIVED) && EventIds.Contains(GameConnect.NET_EVENT_CONNECTED), what: "the handshake");
    }

    /// <summary>Stops the gateway: its connections close and its port refuses until <see cref="StartGateway"/>.</summary>
    public void StopGateway()
    {
        stoppedPort = Gateway.Port;
        Gateway.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    /// <summary>Starts a new gateway on the port of the stopped one.</summary>
    public void StartGateway() => Gateway = new GameGateway(stoppedPort, Gateway.Options).Start();

    private int stoppedPort;

    public int LogCount(string start) => Logs.Count(l => l.Text.StartsWith(start, StringComparison.Ordinal));

    public void Dispose()
    {
        using (Enter())
        {
            LuaConnect.Destroy();
            LuaConnect.RemoveAllEventListener();
            LuaConnect.RegistDispatcher(null);
        }
        NetClient.ConnectTimeoutTime = savedTimeout;
        NetClient.ConnectRetryMaxCount = savedRetries;
        NetClient.RetryConnWaitTime = savedWait;
        NetClient.MaxFrameLength = savedFrameLimit;
        NetClient.RecvQueueLimit = savedQueueLimit;
        Gateway.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
