/*
 * Drives one loopback connection to the gateway. ConnectAsync must finish first, because it
 * receives the key that later frames are completed with; RunAsync then sends batches while
 * ReadAllAsync counts the replies on the same socket. Frame builds each outgoing packet from the
 * shared key and running index. Cancelling the token ends both loops normally, and the caller
 * disposes the client afterwards.
 */
using System.Net;
using System.Net.Sockets;
using DevServer.Gateway;
using Net;

namespace Bench;

/// <summary>
/// One client of the gateway load benchmark on a bare socket: the key handshake, then game packets as fast as the
/// socket takes them (in sends of <see cref="FramesPerSend"/> frames, with a chat packet now and then when asked),
/// while everything the gateway sends is read and counted.
/// </summary>
public sealed class GatewayLoadClient : IDisposable
{
    private const int FramesPerSend = 32;
    private static readonly TimeSpan ChatInterval = TimeSpan.FromMilliseconds(100);
    private static readonly byte[] Body = new byte[64];

    private readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
    private ushort packetKey;
    /// <summary>
    /// Goes up with each frame built: the handshake takes 1 and the first game packet 2.
    /// </summary>
    private uint packetIndex = 1;
    private long receivedBytes;

    public long ReceivedBytes => Interlocked.Read(ref receivedBytes);

    public async Task ConnectAsync(int port)
    {
        await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port)).ConfigureAwait(false);
        // This frame is completed with key 0, the field's initial value, since the gateway has not
        // sent one yet.
        await socket.SendAsync(Frame(0, 0, "ENCR\0"u8), SocketFlags.None).ConfigureAwait(false);
        byte[] keyFrame = new byte[GatewayWire.ServerHeaderLength + GatewayWire.KeyMessageLength];
        await ReceiveExactlyAsync(keyFrame).ConfigureAwait(false);
        packetKey = GatewayWire.PacketKeyOf(keyFrame.AsSpan(GatewayWire.ServerHeaderLength));
    }

    /// <summary>Sends and reads until <paramref name="stop"/> is cancelled.</summary>
    public async Task RunAsync(bool chats, CancellationToken stop)
    {
        // Reading starts before the first send, so replies are drained while sending; unread ones
        // would fill the socket buffers and could stall both sides.
        Task reading = ReadAllAsync(stop);
        try
        {
            using var batch = new MemoryStream();
            DateTime nextChat = DateTime.UtcNow;
            while (!stop.IsCancellationRequested)
            {
                batch.SetLength(0);
                for (int i = 0; i < FramesPerSend; i++)
                    batch.Write(Frame(1, 2, Body));
                if (chats && DateTime.UtcNow >= nextChat)
                {
                    batch.Write(Frame(GatewayWire.ChatSysId, 1, Body));
                    nextChat = DateTime.UtcNow + ChatInterval;
                }
                // GetBuffer returns the whole backing array, which can be longer than the batch,
                // so only the written part is sent.
                await socket.SendAsync(batch.GetBuffer().AsMemory(0, (int)batch.Length), SocketFlags.None, stop).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException)
        {
        }
        await reading.ConfigureAwait(false);
    }

    public void Dispose() => socket.Dispose();

    private async Task ReadAllAsync(CancellationToken stop)
    {
        byte[] buffer = new byte[64 * 1024];
        try
        {
            int read;
            // A read of 0 means the gateway closed the connection, which also ends the loop.
            while ((read = await socket.ReceiveAsync(buffer, SocketFlags.None, stop).ConfigureAwait(false)) > 0)
                Interlocked.Add(ref receivedBytes, read);
        }
        catch (OperationCanceledException)
        {
        }
    }

    private byte[] Frame(int sysId, int cmdId, ReadOnlySpan<byte> body)
    {
        var packet = new SendDataPacket();
        packet.SetMessage((byte)sysId, (byte)cmdId);
        packet.WriteBuffer(body.ToArray(), 0, body.Length);
        packet.completePacket(packetKey, packetIndex++);
        return packet.m_PackData[..packet.m_Length];
    }

    private async Task ReceiveExactlyAsync(byte[] buffer)
    {
        for (int at = 0; at < buffer.Length;)
        {
            // One receive may return only part of the message, so the loop continues after the
            // bytes already filled.
            int read = await socket.ReceiveAsync(buffer.AsMemory(at), SocketFlags.None).ConfigureAwait(false);
            if (read <= 0)
                throw new IOException("the gateway closed before its key message");
            at += read;
        }
    }
}
