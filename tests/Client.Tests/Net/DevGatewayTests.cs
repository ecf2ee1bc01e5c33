/*
 * Drives the development gateway over a real loopback socket with hand-built frames, to check that
 * its memory stays bounded. One test floods it without reading replies and expects it to stop
 * reading, then to catch up without loss; the other sends only bad frames after the key request
 * and expects a capped problem list. Port 0 lets the system choose a free port, read back from
 * `gateway.Port`. The counters change on other tasks, so the tests poll them with a deadline.
 */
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
        // At over 1000 bytes each, these come to more than 20 MB, far beyond the small socket
        // buffers and the 16 queued frames, so the sender must stall once the gateway stops
        // reading.
        const int frames = 20_000;
        await using var gateway = new GameGateway(0, new GatewayOptions { Encipher = false, MaxQueuedFrames = 16 }).Start();
        using var client = new TcpClient { ReceiveBufferSize = 4096, SendBufferSize = 4096 };
        await client.ConnectAsync("127.0.0.1", gateway.Port);
        NetworkStream stream = client.GetStream();

        Task sending = Task.Run(async () =>
        {
            await stream.WriteAsync(Frame(0, 0, "ENCR\0"u8.ToArray(), 1));
            byte[] body = new byte[1000];
            // Index 1 went to the key request, so the body frames count from 2.
            for (uint i = 0; i < frames; i++)
                await stream.WriteAsync(Frame(1, 1, body, i + 2));
        });
        GatewaySession session = await SettledSession(gateway);

        Assert.InRange(session.QueuedFrames, 0, 16);
        // The gateway read something but at most half of the frames, and the sender is still
        // stuck: the limit holds back the client instead of dropping frames.
        Assert.InRange(session.ReceivedCount, 1, frames / 2);
        Assert.False(sending.IsCompleted);

        using var draining = new CancellationTokenSource();
        // Reading the replies empties the gateway's queue, which lets it read again and the sender
        // finish.
        Task reading = stream.CopyToAsync(Stream.Null, draining.Token);
        await sending.WaitAsync(TimeSpan.FromSeconds(20));
        await WaitUntil(() => session.ReceivedCount == frames + 1);
        // Only the first frames stay in the record, so a long-sending client cannot grow the gateway without end.
        Assert.Equal(512, session.Received.Count);
        Assert.True(session.Received.First().IsKeyRequest);
        await draining.CancelAsync();
        // `WhenAny` waits for the copy to end without rethrowing its cancellation.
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
        // The count goes on past the recording limit of 8: 200 bad frames and the key request make
        // 201.
        await WaitUntil(() => gateway.Sessions.Count == 1 && gateway.Sessions[0].ReceivedCount == frames + 1);

        GatewaySession session = gateway.Sessions[0];
        Assert.Equal(8, session.Problems.Count);
        // Frame 1 is the key request and passes, so the first recorded problem is frame 2; the
        // list keeps the earliest entries.
        Assert.StartsWith("checksum mismatch on frame 2 ", session.Problems.First());
        client.Close();
        await Task.WhenAny(reading);
    }

    /// <summary>
    /// Builds a frame with the client's own packet class. `completePacket` comes last because it
    /// closes the packet over the body written so far, and the slice keeps only the used part of
    /// the buffer.
    /// </summary>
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
        // Settled means that the count did not move during a 300 ms pause; the first wait makes
        // sure that the session exists and has recorded a frame.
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
            // Fails the test with a message after 20 seconds instead of hanging forever.
            Assert.True(DateTime.UtcNow < limit, "the gateway did not get there in time");
            await Task.Delay(5);
        }
    }
}
