using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace DevServer.Gateway;

/// <summary>
/// A game gateway for local runs and tests: listens on 127.0.0.1 only, serves each connection with a
/// <see cref="GatewaySession"/>, relays chat packets to every connection, and lets its host close, stall or feed
/// the connections.
/// </summary>
public sealed class GameGateway : IAsyncDisposable
{
    private readonly TcpListener listener;
    private readonly CancellationTokenSource stop = new();
    private readonly ConcurrentQueue<GatewaySession> sessions = new();
    private Task? accepting;

    /// <param name="port">The port to listen on; 0 picks a free one.</param>
    public GameGateway(int port, GatewayOptions? options = null)
    {
        Options = options ?? new GatewayOptions();
        listener = new TcpListener(IPAddress.Loopback, port);
    }

    public GatewayOptions Options { get; }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>Every connection accepted so far, oldest first.</summary>
    public IReadOnlyList<GatewaySession> Sessions => sessions.ToArray();

    /// <summary>The newest connection that is still open, or none.</summary>
    public GatewaySession? Current => sessions.LastOrDefault(s => !s.IsClosed);

    /// <summary>Raised on a pool thread for each accepted connection, before it reads anything.</summary>
    public event Action<GatewaySession>? Accepted;

    public GameGateway Start()
    {
        listener.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        listener.Start();
        accepting = AcceptLoopAsync();
        return this;
    }

    /// <summary>Closes every open connection; the listener keeps accepting.</summary>
    public void CloseAll()
    {
        foreach (GatewaySession session in sessions)
            session.Close();
    }

    public async ValueTask DisposeAsync()
    {
        if (stop.IsCancellationRequested)
            return;
        stop.Cancel();
        listener.Stop();
        if (accepting != null)
            await accepting.ConfigureAwait(false);
        foreach (GatewaySession session in sessions)
            await session.DisposeAsync().ConfigureAwait(false);
    }

    private void RelayChat(byte[] payload)
    {
        foreach (GatewaySession session in sessions)
            session.SendRelayed(payload);
    }

    private async Task AcceptLoopAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            client.NoDelay = true;
            var session = new GatewaySession(client, Options, RelayChat);
            sessions.Enqueue(session);
            Accepted?.Invoke(session);
            session.Start();
        }
    }
}
