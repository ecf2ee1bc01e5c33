using System.Buffers.Binary;

namespace DevServer.Gateway;

/// <summary>
/// Cuts whole client frames out of a connection's byte stream. It reads through a buffer of its own, so that a burst
/// of small frames costs one socket read, and says when the bytes read so far hold no further whole frame.
/// </summary>
internal sealed class ClientFrameReader(Stream stream, int maxFrameLength)
{
    private const int BufferSize = 8 * 1024;
    private byte[] buffer = new byte[BufferSize];
    private int start;
    private int end;

    /// <summary>
    /// The next whole frame among the bytes read, or none. A header with another ident or a size over the limit
    /// throws <see cref="InvalidDataException"/>.
    /// </summary>
    public byte[]? TryCut()
    {
        int length = PendingFrameLength();
        if (length < 0 || end - start < length)
            return null;
        byte[] frame = buffer.AsSpan(start, length).ToArray();
        start += length;
        return frame;
    }

    /// <summary>Reads more bytes; throws <see cref="EndOfStreamException"/> when the client closed.</summary>
    public async Task FillAsync(CancellationToken stop)
    {
        int held = end - start;
        int needed = Math.Max(BufferSize, PendingFrameLength());
        // A buffer grown for one large frame goes back to its usual size once that frame is cut.
        if (buffer.Length != needed && (needed > buffer.Length || held == 0))
        {
            byte[] resized = new byte[needed];
            buffer.AsSpan(start, held).CopyTo(resized);
            buffer = resized;
        }
        else
        {
            buffer.AsSpan(start, held).CopyTo(buffer);
        }
        start = 0;
        end = held;
        int read = await stream.ReadAsync(buffer.AsMemory(end), stop).ConfigureAwait(false);
        if (read <= 0)
            throw new EndOfStreamException("the client closed the connection");
        end += read;
    }

    // The whole length of the frame at the start, from its header; -1 while the header is incomplete.
    private int PendingFrameLength()
    {
        if (end - start < GatewayWire.ClientBaseHeaderLength)
            return -1;
        ReadOnlySpan<byte> header = buffer.AsSpan(start, GatewayWire.ClientBaseHeaderLength);
        int length = GatewayWire.ClientBaseHeaderLength + BinaryPrimitives.ReadUInt16LittleEndian(header[4..]);
        if (BinaryPrimitives.ReadUInt32LittleEndian(header) != GatewayWire.ClientFrameIdent || length > maxFrameLength)
            throw new InvalidDataException("bad client frame header " + Convert.ToHexString(header));
        return length;
    }
}
