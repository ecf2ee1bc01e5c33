using System.Buffers;
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Threading.Channels;

namespace DevServer.Gateway;

/// <summary>
/// One client connection: waits for the key request, answers with the key message, then echoes each game packet
/// (a chat packet goes to every client of the gateway instead). What arrives is recorded for tests.
/// </summary>
public sealed class GatewaySession : IAsyncDisposable
{
    /// <summary>The most bytes of queued frames that one write carries.</summary>
    private const int WriteBatchSize = 16 * 1024;
    private const int ReadBufferSize = 8 * 1024;

    private readonly TcpClient client;
    private readonly NetworkStream stream;
    // Reads through a buffer, so that a burst of small frames costs one socket read, not two per frame.
    private readonly BufferedStream reader;
    private readonly GatewayOptions options;
    private readonly Action<byte[]> relayChat;
    private readonly Channel<byte[]> outgoing;
    private readonly CancellationTokenSource stop = new();
    // Held while a frame is enciphered and queued, so frames leave in the order of their receive indexes.
    private readonly SemaphoreSlim cipherLock = new(1, 1);
    private readonly ManualResetEventSlim resume = new(true);
    private Task? running;
    private ushort packetKey;
    private bool keySent;
    private bool encipher;
    private uint receiveIndex;
    private uint? lastPacketIndex;

    internal GatewaySession(TcpClient client, GatewayOptions options, Action<byte[]> relayChat)
    {
        this.client = client;
        this.options = options;
        this.relayChat = relayChat;
        stream = client.GetStream();
        reader = new BufferedStream(stream, ReadBufferSize);
        outgoing = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(options.MaxQueuedFrames)
        {
            SingleReader = true,
            FullMode = BoundedChannelFullMode.Wait,
        });
    }

    /// <summary>Frames waiting to be sent.</summary>
    public int QueuedFrames => outgoing.Reader.Count;

    /// <summary>The first client frames read, key request included, in arrival order, up to the options' record size.</summary>
    public ConcurrentQueue<ClientFrame> Received { get; } = new();

    /// <summary>How many client frames were read in all, recorded or not.</summary>
    public long ReceivedCount => Interlocked.Read(ref receivedCount);

    private long receivedCount;

    /// <summary>
    /// What the gateway found wrong with the client's frames (bad checksum, index step outside 1 to 3) or had to drop,
    /// the first ones up to the options' record size.
    /// </summary>
    public ConcurrentQueue<string> Problems { get; } = new();

    public bool IsClosed => running?.IsCompleted ?? false;

    internal void Start() => running = Task.Run(RunAsync);

    /// <summary>Stops reading (and so answering) until <see cref="Resume"/>; the connection stays open.</summary>
    public void Stall() => resume.Reset();

    public void Resume() => resume.Set();

    /// <summary>Sends a game packet, enciphered when the key message asked for it.</summary>
    public void SendGame(int sysId, int cmdId, ReadOnlySpan<byte> body) =>
        SendPayload(GatewayWire.GamePayload(sysId, cmdId, body));

    /// <summary>Frames and sends a payload as a game packet would be, enciphering it when asked; waits while the queue is full.</summary>
    public void SendPayload(byte[] payload, bool forceLong = false) =>
        SendPayloadAsync(payload, forceLong).GetAwaiter().GetResult();

    /// <summary>
    /// Sends a copy of a game payload once the key message is out (before that the client could not read it).
    /// It never waits: a client whose queue is full misses it, so one client that reads too slowly holds up no other.
    /// </summary>
    internal void SendRelayed(byte[] payload) =>
        QueueAsync(() => keySent ? PayloadFrame((byte[])payload.Clone(), false) : null, relayed: true).GetAwaiter().GetResult();

    /// <summary>Sends bytes exactly as given: garbage, split or malformed frames.</summary>
    public void SendRaw(byte[] bytes) => QueueAsync(() => bytes).GetAwaiter().GetResult();

    private Task SendPayloadAsync(byte[] payload, bool forceLong = false) => QueueAsync(() => PayloadFrame(payload, forceLong));

    // Called under the cipher lock, only when the frame will be queued.
    private byte[] PayloadFrame(byte[] payload, bool forceLong)
    {
        if (encipher)
        {
            GatewayWire.CipherTowardsClient(payload, GatewayWire.FrameKey(receiveIndex, packetKey));
            receiveIndex++;
        }
        return GatewayWire.Frame(payload, forceLong);
    }

    /// <summary>
    /// Queues the frame that <paramref name="makeFrame"/> builds (under the cipher lock, and only once there is room;
    /// none queues nothing). The lock is never held while waiting for room, so a relay from another session never
    /// waits behind this one. A frame for a connection that is closing is dropped.
    /// </summary>
    private async Task QueueAsync(Func<byte[]?> makeFrame, bool relayed = false)
    {
        try
        {
            while (relayed || await outgoing.Writer.WaitToWriteAsync(stop.Token).ConfigureAwait(false))
            {
                await cipherLock.WaitAsync(stop.Token).ConfigureAwait(false);
                try
                {
                    if (outgoing.Reader.Count < options.MaxQueuedFrames)
                    {
                        if (makeFrame() is { } frame)
                            outgoing.Writer.TryWrite(frame);
                        return;
                    }
                    if (relayed)
                    {
                        NoteProblem("a relayed packet was dropped: the client reads too slowly");
                        return;
                    }
                }
                finally
                {
                    cipherLock.Release();
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>Closes the connection; the client sees the peer go away.</summary>
    public void Close()
    {
        stop.Cancel();
        client.Close();
    }

    public async ValueTask DisposeAsync()
    {
        Close();
        resume.Set();
        if (running != null)
            await running.ConfigureAwait(false);
    }

    private async Task RunAsync()
    {
        Task writer = WriteLoopAsync();
        try
        {
            if (options.OnAccept == AcceptBehaviour.CloseAtOnce)
                return;
            await ReadLoopAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
            // The connection ended; nothing to answer any more.
        }
        finally
        {
            outgoing.Writer.TryComplete();
            client.Close();
            await writer.ConfigureAwait(false);
        }
    }

    private async Task ReadLoopAsync()
    {
        var header = new byte[GatewayWire.ClientBaseHeaderLength];
        while (!stop.IsCancellationRequested)
        {
            await ReadExactlyAsync(header).ConfigureAwait(false);
            int size = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(4));
            if (BinaryPrimitives.ReadUInt32LittleEndian(header) != GatewayWire.ClientFrameIdent ||
                GatewayWire.ClientBaseHeaderLength + size > options.MaxClientFrameLength)
            {
                NoteProblem("bad client frame header " + Convert.ToHexString(header));
                return;
            }
            var frame = new byte[GatewayWire.ClientBaseHeaderLength + size];
            header.CopyTo(frame, 0);
            await ReadExactlyAsync(frame.AsMemory(GatewayWire.ClientBaseHeaderLength)).ConfigureAwait(false);
            WaitWhileStalled();
            await HandleAsync(frame).ConfigureAwait(false);
        }
    }

    private void WaitWhileStalled()
    {
        try
        {
            resume.Wait(stop.Token);
        }
        catch (OperationCanceledException)
        {
        }
        stop.Token.ThrowIfCancellationRequested();
    }

    private void NoteProblem(string problem)
    {
        if (Problems.Count < options.MaxRecordedFrames)
            Problems.Enqueue(problem);
    }

    private async Task HandleAsync(byte[] frame)
    {
        ushort key16 = keySent ? packetKey : (ushort)0;
        ClientFrame read = GatewayWire.ReadClientFrame(frame, key16)!;
        long number = Interlocked.Increment(ref receivedCount);
        if (number <= options.MaxRecordedFrames)
            Received.Enqueue(read);
        if (!read.ChecksumValid)
            NoteProblem($"checksum mismatch on frame {number} (key {key16:X4})");
        if (lastPacketIndex is uint last && read.PacketIndex - last is 0 or > 3)
            NoteProblem($"packet index went from {last:X8} to {read.PacketIndex:X8}");
        lastPacketIndex = read.PacketIndex;

        if (!keySent)
        {
            if (read.IsKeyRequest)
                await AnswerKeyRequestAsync().ConfigureAwait(false);
            else
                NoteProblem("first frame is not the key request");
            return;
        }
        // The recorded frame keeps its plain bytes: what goes out is enciphered in place.
        if (read.SysId == GatewayWire.ChatSysId)
            relayChat(read.Plain);
        else
            await SendPayloadAsync((byte[])read.Plain.Clone()).ConfigureAwait(false);
    }

    private async Task AnswerKeyRequestAsync()
    {
        if (options.OnAccept == AcceptBehaviour.NeverSendKey)
            return;
        byte[] block = options.KeyBlock ?? RandomKeyBlock();
        uint start = options.ReceiveIndexStart ?? BinaryPrimitives.ReadUInt32LittleEndian(RandomNumberGenerator.GetBytes(4));
        byte[] message = options.KeyMessageOverride ?? GatewayWire.KeyMessage(block, options.Encipher, start);
        await QueueAsync(() =>
        {
            packetKey = GatewayWire.PacketKeyOf(block);
            encipher = options.Encipher;
            receiveIndex = start;
            keySent = true;
            return GatewayWire.Frame(message);
        }).ConfigureAwait(false);
        if (options.DropAfterKey is TimeSpan drop)
            _ = Task.Delay(drop, stop.Token).ContinueWith(_ => Close(), TaskScheduler.Default);
    }

    private static byte[] RandomKeyBlock()
    {
        byte[] block = RandomNumberGenerator.GetBytes(GatewayWire.KeyBlockLength);
        block[0] = (byte)RandomNumberGenerator.GetInt32(126);
        block[1] = (byte)RandomNumberGenerator.GetInt32(126);
        return block;
    }

    /// <summary>Writes the queued frames in order, every frame queued by then in one write (a larger frame goes alone).</summary>
    private async Task WriteLoopAsync()
    {
        try
        {
            while (await outgoing.Reader.WaitToReadAsync().ConfigureAwait(false))
            {
                // Rented per write, so that a thousand idle sessions hold no batch buffer.
                byte[] batch = ArrayPool<byte>.Shared.Rent(WriteBatchSize);
                int length = 0;
                while (outgoing.Reader.TryPeek(out byte[]? next) && length + next.Length <= batch.Length)
                {
                    outgoing.Reader.TryRead(out _);
                    next.CopyTo(batch, length);
                    length += next.Length;
                }
                try
                {
                    if (length > 0)
                        await stream.WriteAsync(batch.AsMemory(0, length)).ConfigureAwait(false);
                    else if (outgoing.Reader.TryRead(out byte[]? large))
                        await stream.WriteAsync(large).ConfigureAwait(false);
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(batch);
                }
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or InvalidOperationException)
        {
            client.Close();
        }
    }

    private async Task ReadExactlyAsync(Memory<byte> buffer)
    {
        await reader.ReadExactlyAsync(buffer, stop.Token).ConfigureAwait(false);
    }
}
