using System.Net.Sockets;
using DevServer.Gateway;
using Net;

namespace Client.Tests.Net;

/// <summary>The dev gateway against a raw client on 127.0.0.1.</summary>
public class DevGatewayTests
{
    [Fact]
    public async Task A_client_that_sends_without_reading_stops_being_read_and_then_loses_nothing()
    {
        const int frames = 20_000;
        await using var gateway = new GameGateway(0, new GatewayOptions { Encipher = false, MaxQueuedFrames = 16 }).Start();
        using var client = new TcpClient { ReceiveBufferSize = 4096, SendBufferSize = 4096 };
        await client.ConnectAsync("127.0.0.1", gateway.Port);
        NetworkStream stream = client.GetStream();

        Task sending = Task.Run(async () =>
        {
            await stream.WriteAsync(Frame(0, 0, "ENCR\0"u8.ToArray(), 1));
            byte[] body = new byte[1000];
            for (uint i = 0; i < frames; i++)
                await stream.WriteAsync(Frame(1, 1, body, i + 2));
        });
        GatewaySession session = await SettledSession(gateway);

        Assert.InRange(session.QueuedFrames, 0, 16);
        Assert.InRange(session.ReceivedCount, 1, frames / 2);
        Assert.False(sending.IsCompleted);

        using var draining = new CancellationTokenSource();
        Task reading = stream.CopyToAsync(Stream.Null, draining.Token);
        await sending.WaitAsync(TimeSpan.FromSeconds(20));
        await WaitUntil(() => session.ReceivedCount == frames + 1);
        // Only the first frames stay in the record, so a long-sending client cannot grow the gateway without end.
        Assert.Equal(512, session.Received.Count);
        Assert.True(session.Received.First().IsKeyRequest);
        await draining.CancelAsync();
        await Task.WhenAny(reading);
    }

    [Fact]
    public async Task A_client_whose_every_frame_is_wrong_leaves_only_the_first_problems_in_the_record()
    {
        const int frames = 200;
        await using var gateway = new GameGateway(0, new GatewayOptions { Encipher = false, KeyBlock = new byte[128], MaxRecordedFrames = 8 }).Start();
        using var client = new TcpClient();
        await client.ConnectAsync("127.0.0.1", gateway.Port);
        NetworkStream stream = client.GetStream();
        Task reading = stream.CopyToAsync(Stream.Null);

        await stream.WriteAsync(Frame(0, 0, "ENCR\0"u8.ToArray(), 1));
        // The zero key block gives the packet key 0; these frames are checksummed with another.
        for (uint i = 0; i < frames; i++)
            await stream.WriteAsync(Frame(1, 1, [1, 2, 3], i + 2, key: 0x1234));
        await WaitUntil(() => gateway.Sessions.Count == 1 && gateway.Sessions[0].ReceivedCount == frames + 1);

        GatewaySession session = gateway.Sessions[0];
        Assert.Equal(8, session.Problems.Count);
        Assert.StartsWith("checksum mismatch on frame 2 ", session.Problems.First());
        client.Close();
        await Task.WhenAny(reading);
    }

    [Fact]
    public async Task Frames_cut_anywhere_by_the_stream_are_echoed_whole_and_in_order()
    {
        await using var gateway = new GameGateway(0, new GatewayOptions { Encipher = false, KeyBlock = new byte[128] }).Start();
        using var client = new TcpClient { NoDelay = true };
        await client.ConnectAsync("127.0.0.1", gateway.Port);
        NetworkStream stream = client.GetStream();
        byte[] bodies = new byte[9000];
        new Random(5).NextBytes(bodies);
        // A frame larger than the gateway's read buffer between two small ones.
        byte[][] sent = [bodies[..3], bodies[..8990], bodies[3..10]];
        byte[] bytes = [.. Frame(0, 0, "ENCR\0"u8.ToArray(), 1), .. Frame(1, 2, sent[0], 2), .. Frame(1, 2, sent[1], 3), .. Frame(1, 2, sent[2], 4)];

        for (int at = 0; at < bytes.Length; at += 7)
        {
            await stream.WriteAsync(bytes.AsMemory(at, Math.Min(7, bytes.Length - at)));
            if (at < 64)
                await Task.Delay(2);
        }

        Assert.Equal(GatewayWire.KeyMessageLength, (await ReadGatewayPayload(stream)).Length);
        foreach (byte[] body in sent)
            Assert.Equal([1, 2, .. body], await ReadGatewayPayload(stream));
        Assert.Empty(gateway.Sessions[0].Problems);
    }

    [Fact]
    public async Task A_frame_header_of_another_kind_is_noted_and_closes_the_connection()
    {
        await using var gateway = new GameGateway(0, new GatewayOptions { Encipher = false }).Start();
        using var client = new TcpClient();
        await client.ConnectAsync("127.0.0.1", gateway.Port);
        NetworkStream stream = client.GetStream();
        await stream.WriteAsync(Frame(0, 0, "ENCR\0"u8.ToArray(), 1));
        await ReadGatewayPayload(stream);

        await stream.WriteAsync(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12 });

        Assert.Equal(0, await stream.ReadAsync(new byte[16]).AsTask().WaitAsync(TimeSpan.FromSeconds(20)));
        Assert.Equal(["bad client frame header 0102030405060708090A0B0C"], gateway.Sessions[0].Problems);
    }

    // One short gateway frame's payload.
    private static async Task<byte[]> ReadGatewayPayload(NetworkStream stream)
    {
        byte[] header = new byte[GatewayWire.ServerHeaderLength];
        await stream.ReadExactlyAsync(header).AsTask().WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal(GatewayWire.ShortFrameIdent, BitConverter.ToUInt32(header));
        byte[] payload = new byte[BitConverter.ToUInt16(header, 4)];
        await stream.ReadExactlyAsync(payload).AsTask().WaitAsync(TimeSpan.FromSeconds(20));
        return payload;
    }

    private static byte[] Frame(byte sysId, byte cmdId, byte[] body, uint index, ushort key = 0)
    {
        var packet = new SendDataPacket();
        packet.SetMessage(sysId, cmdId);
        packet.WriteBuffer(body, 0, body.Length);
        packet.completePacket(key, index);
        return packet.m_PackData[..packet.m_Length];
    }

    // The session once it has read nothing more for a while.
    private static async Task<GatewaySession> SettledSession(GameGateway gateway)
    {
        await WaitUntil(() => gateway.Sessions.Count == 1 && !gateway.Sessions[0].Received.IsEmpty);
        GatewaySession session = gateway.Sessions[0];
        int seen;
        do
        {
            seen = (int)session.ReceivedCount;
            await Task.Delay(300);
        }
        while (session.ReceivedCount != seen);
        return session;
    }

    private static async Task WaitUntil(Func<bool> done)
    {
        DateTime limit = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < limit, "the gateway did not get there in time");
            await Task.Delay(5);
        }
    }
}
