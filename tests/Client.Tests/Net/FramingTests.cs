/*
 * Feeds raw bytes straight into the connection's receive cutter, with no socket, and checks which
 * whole frames come out, what is logged and whether the cutter wants to go on. Feed pushes bytes
 * in and Delivered empties the receive queue; bytes left incomplete by one Feed stay in the
 * connection for the next. The limits on NetClient are static, so they are saved when the test
 * object is created and put back in Dispose. Sharing an xUnit collection keeps these tests from
 * running in parallel with the other classes that use the same statics.
 */
using DevServer.Gateway;
using Engine;
using Net;

namespace Client.Tests.Net;

/// <summary>The frame cutter fed directly, with frames built by the dev gateway's code.</summary>
[Collection(NetCollection.Name)]
public sealed class FramingTests : IDisposable
{
    private readonly World world = new();
    private readonly List<(LogLevel Level, string Text)> logs = [];
    private readonly GameConnect connection = new();
    private readonly int savedQueueLimit = NetClient.RecvQueueLimit;
    private readonly int savedFrameLimit = NetClient.MaxFrameLength;

    public FramingTests()
    {
        world.Log.MessageReceived += (text, _, level) => logs.Add((level, text));
    }

    public void Dispose()
    {
        NetClient.RecvQueueLimit = savedQueueLimit;
        NetClient.MaxFrameLength = savedFrameLimit;
    }

    /// <summary>
    /// Returns the cutter's answer: true to go on reading, false when the receive queue is full or
    /// a frame header announces more than the limit.
    /// </summary>
    private bool Feed(byte[] bytes)
    {
        using (World.Enter(world))
        {
            return connection.CutReceived(bytes, bytes.Length, connection.CurrentGeneration());
        }
    }

    /// <summary>
    /// Takes the frames out of the queue, so a second call returns just what was cut since the
    /// first.
    /// </summary>
    private List<byte[]> Delivered()
    {
        var frames = new List<byte[]>();
        while (connection.m_RecvPacketList.Dequeue(out S2CDataPacket? frame))
        {
            frames.Add(frame.buffers);
        }
        return frames;
    }

    private IEnumerable<string> Warnings => logs.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text);

    public static TheoryData<byte[]> Frames => new()
    {
        GatewayWire.Frame([1, 2, 3, 4, 5]),
        GatewayWire.Frame([9, 8, 7], forceLong: true),
        GatewayWire.Frame([]),
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void A_frame_split_at_any_byte_is_delivered_once_whole(byte[] frame)
    {
        // One connection serves the whole loop, so a byte lost or left over at one split would
        // spoil the next. A split inside the header must wait as well, without being reported as
        // garbage.
        for (int split = 1; split < frame.Length; split++)
        {
            Assert.True(Feed(frame[..split]));
            Assert.Empty(Delivered());
            Assert.True(Feed(frame[split..]));
            Assert.Equal(frame, Assert.Single(Delivered()));
        }
        Assert.Empty(Warnings);
    }

    [Fact]
    public void Glued_frames_are_cut_and_a_trailing_half_waits_for_the_rest()
    {
        byte[] a = GatewayWire.Frame([1]), b = GatewayWire.Frame([2, 2]), c = GatewayWire.Frame(new byte[40]);
        Feed([.. a, .. b, .. c[..20]]);
        Assert.Equal([a, b], Delivered());
        Feed(c[20..]);
        Assert.Equal(c, Assert.Single(Delivered()));
    }

    [Fact]
    public void Garbage_before_a_frame_is_skipped_with_one_warning()
    {
        byte[] frame = GatewayWire.Frame([7, 7]);
        Feed([0x01, 0x02, 0x03, .. frame]);
        Assert.Equal(frame, Assert.Single(Delivered()));
        Assert.Equal(["来自服务器的数据包中找到有效数据包头..数据包跳过了3"], Warnings);
    }

    [Fact]
    public void An_empty_frame_right_after_garbage_is_not_held_back()
    {
        byte[] frame = GatewayWire.Frame([]);
        Feed([0xEE, .. frame]);
        Assert.Equal(frame, Assert.Single(Delivered()));
    }

    [Fact]
    public void Garbage_then_a_partial_frame_delivers_nothing_until_the_rest_arrives()
    {
        byte[] frame = GatewayWire.Frame(new byte[30]);
        Feed([0xEE, 0xEE, .. frame[..12]]);
        Assert.Empty(Delivered());
        Feed(frame[12..]);
        Assert.Equal(frame, Assert.Single(Delivered()));
    }

    [Fact]
    public void Garbage_alone_is_dropped_with_its_count()
    {
        Feed(new byte[20]);
        Assert.Empty(Delivered());
        // The warning counts 13 of the 20 bytes, which leaves 7 uncounted; the frame fed next must
        // still be found after them.
        Assert.Equal(["来自服务器的数据包中没有包含有效的数据包头..数据包跳过了13"], Warnings);
        byte[] frame = GatewayWire.Frame([5]);
        Feed(frame);
        Assert.Equal(frame, Assert.Single(Delivered()));
    }

    [Fact]
    public void A_burst_beyond_the_per_cut_limit_is_delivered_whole()
    {
        // The index is spread over two bytes so that the 300 payloads all differ (256 gives 0, 1)
        // and a lost or swapped frame shows.
        byte[][] frames = Enumerable.Range(0, 300).Select(i => GatewayWire.Frame([(byte)i, (byte)(i >> 8)])).ToArray();
        Assert.True(Feed(frames.SelectMany(f => f).ToArray()));
        Assert.Equal(frames, Delivered());
    }

    [Fact]
    public void A_full_receive_queue_stops_reading_and_the_held_frames_follow_once_drained()
    {
        NetClient.RecvQueueLimit = 200;
        byte[][] frames = Enumerable.Range(0, 300).Select(i => GatewayWire.Frame([(byte)i, (byte)(i >> 8)])).ToArray();

        Assert.False(Feed(frames.SelectMany(f => f).ToArray()));
        List<byte[]> first = Delivered();
        // The cut may run past the limit of 200, but must stop short of 300 or nothing would have
        // been held back.
        Assert.InRange(first.Count, 200, 300 - 1);

        // Feeding no bytes makes the cutter resume with what it held while the queue was full.
        Assert.True(Feed([]));
        Assert.Equal(frames, [.. first, .. Delivered()]);
    }

    /// <summary>
    /// The size leaves out the 8 header bytes: 4194296 + 8 = 4194304 passes and one more is
    /// refused. The last size would be -16 as a signed int, and so would pass a signed comparison
    /// with the limit.
    /// </summary>
    [Theory]
    [InlineData(4 * 1024 * 1024 - 8, false)] // exactly the limit, header included
    [InlineData(4 * 1024 * 1024 - 7, true)]
    [InlineData(0xFFFFFFF0u, true)]
    public void A_frame_longer_than_the_limit_ends_the_connection(uint size, bool refused)
    {
        byte[] header = [0xDD, 0x99, 0x88, 0xAA, .. BitConverter.GetBytes(size)];
        Assert.Equal(!refused, Feed(header));
        // The accepted header delivers nothing either, because its body has not arrived.
        Assert.Empty(Delivered());
        Assert.Equal(refused, logs.Any(l => l.Level == LogLevel.Error));
    }
}
