using System.Net;
using System.Net.Sockets;

namespace Bench;

/// <summary>
/// The peer of the loopback benchmark: a bare TCP echo server on 127.0.0.1 and one client socket that writes
/// fixed-size packets, one send each, and reads them all back. No framing, no ciphers, no queues.
/// </summary>
public sealed class RawTcpEcho : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Socket client = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
    private readonly byte[] packet;
    private readonly byte[] answer = new byte[64 * 1024];
    private Socket? served;

    public RawTcpEcho(int packetSize)
    {
        packet = new byte[packetSize];
        listener.Start();
        Task<Socket> accepted = listener.AcceptSocketAsync();
        client.Connect((IPEndPoint)listener.LocalEndpoint);
        served = accepted.GetAwaiter().GetResult();
        served.NoDelay = true;
        _ = Task.Run(() => EchoAsync(served));
    }

    /// <summary>Sends <paramref name="count"/> packets and waits until every byte of them came back.</summary>
    public void Exchange(int count)
    {
        for (int i = 0; i < count; i++)
        {
            client.Send(packet);
        }
        for (long left = (long)count * packet.Length; left > 0;)
        {
            int read = client.Receive(answer, 0, (int)Math.Min(answer.Length, left), SocketFlags.None);
            if (read <= 0)
                throw new IOException("the echo closed");
            left -= read;
        }
    }

    public void Dispose()
    {
        client.Dispose();
        served?.Dispose();
        served = null;
        listener.Stop();
    }

    private static async Task EchoAsync(Socket socket)
    {
        byte[] buffer = new byte[64 * 1024];
        try
        {
            int read;
            while ((read = await socket.ReceiveAsync(buffer, SocketFlags.None).ConfigureAwait(false)) > 0)
            {
                await socket.SendAsync(buffer.AsMemory(0, read), SocketFlags.None).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // The benchmark closed the connection.
        }
    }
}
