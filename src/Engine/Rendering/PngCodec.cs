/*
 * Converts between RGBA pixels and the chunked PNG format. Encode writes a header, one compressed
 * data chunk of unfiltered rows, and an end marker, each through WriteChunk. Decode walks the
 * chunks, joins the IDAT pieces, inflates them, has Unfilter undo the per-row prediction, then
 * expands each pixel to four bytes. Input it cannot read is reported as InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;

namespace Engine.Rendering;

/// <summary>PNG files of 8-bit greyscale, grey-alpha, RGB, RGBA or palette images, without interlacing.</summary>
public static class PngCodec
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];
    private const int MaxSide = 16384;

    /// <summary>Encodes RGBA pixels given top row first.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgbaTopDown)
    {
        if (rgbaTopDown.Length != width * height * 4) throw new ArgumentException("pixel data does not match the size", nameof(rgbaTopDown));
        using var output = new MemoryStream();
        output.Write(Signature);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Bit depth 8 and colour type 6 (RGBA); the remaining three bytes stay 0 for standard
        // compression, standard filtering and no interlacing.
        header[8] = 8;
        header[9] = 6;
        WriteChunk(output, "IHDR", header);
        using (var raw = new MemoryStream())
        {
            // The compressor must be disposed before raw is read, because disposal writes the last
            // block and checksum. leaveOpen keeps raw usable afterwards.
            using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
                for (var y = 0; y < height; y++)
                {
                    // Each row starts with its filter type; 0 means the bytes are stored as they
                    // are.
                    z.WriteByte(0);
                    z.Write(rgbaTopDown.Slice(y * width * 4, width * 4));
                }
            WriteChunk(output, "IDAT", raw.ToArray());
        }
        WriteChunk(output, "IEND", []);
        return output.ToArray();
    }

    /// <summary>Decodes a PNG file into RGBA pixels, top row first.</summary>
    public static (int Width, int Height, byte[] Rgba) Decode(ReadOnlySpan<byte> png)
    {
        if (png.Length < 8 || !png[..8].SequenceEqual(Signature)) throw new InvalidDataException("not a PNG file");
        // colorType starts at -1 so that a file without a header chunk is refused by the channel
        // switch below.
        int width = 0, height = 0, colorType = -1;
        byte[] palette = [], transparency = [];
        // The image data is one zlib stream that may be cut across several IDAT chunks, so it is
        // joined before inflating.
        using var compressed = new MemoryStream();
        var at = 8;
        // A chunk takes at least 12 bytes: length, type and checksum of 4 each, around the data.
        while (at + 12 <= png.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(png[at..]);
            if (length < 0 || at + 12 + length > png.Length) throw new InvalidDataException("truncated PNG chunk");
            var type = Encoding.ASCII.GetString(png.Slice(at + 4, 4));
            var data = png.Slice(at + 8, length);
            switch (type)
            {
                case "IHDR":
                    if (length < 13) throw new InvalidDataException("truncated PNG header");
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    colorType = data[9];
                    if (data[8] != 8 || data[12] != 0) throw new InvalidDataException("only 8-bit, non-interlaced PNG files are read");
                    // Checked before any pixel buffer is allocated. At the limit, 16384 x 16384 x
                    // 4 is 1073741824 bytes, which still fits an int.
                    if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide) throw new InvalidDataException($"PNG size {width} x {height} is out of range");
                    break;
                case "PLTE": palette = data.ToArray(); break;
                case "tRNS": transparency = data.ToArray(); break;
                case "IDAT": compressed.Write(data); break;
            }
            // Chunk types not handled above are stepped over the same way.
            at += 12 + length;
            if (type == "IEND") break;
        }
        var channels = colorType switch
        {
            0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4,
            _ => throw new InvalidDataException($"PNG colour type {colorType} is not read"),
        };
        var stride = width * channels;
        // One extra byte per row holds the filter type: a 10-pixel RGB row takes 31 bytes.
        var raw = new byte[(stride + 1) * height];
        compressed.Position = 0;
        using (var z = new ZLibStream(compressed, CompressionMode.Decompress))
        {
            // A decompression stream may return fewer bytes than asked, so reading repeats until
            // the buffer is full or the data ends.
            if (z.ReadAtLeast(raw, raw.Length, throwOnEndOfStream: false) < raw.Length)
                throw new InvalidDataException("the PNG image data is shorter than its size");
        }
        var pixels = Unfilter(raw, stride, height, channels);
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < width * height; i++)
        {
            var s = i * channels;
            (byte r, byte g, byte b, byte a) = colorType switch
            {
                0 => (pixels[s], pixels[s], pixels[s], (byte)255),
                4 => (pixels[s], pixels[s], pixels[s], pixels[s + 1]),
                2 => (pixels[s], pixels[s + 1], pixels[s + 2], (byte)255),
                3 => PaletteEntry(palette, transparency, pixels[s]),
                _ => (pixels[s], pixels[s + 1], pixels[s + 2], pixels[s + 3]),
            };
            rgba[i * 4] = r;
            rgba[i * 4 + 1] = g;
            rgba[i * 4 + 2] = b;
            rgba[i * 4 + 3] = a;
        }
        return (width, height, rgba);
    }

    /// <summary>
    /// Entries are three bytes each, so index 2 reads bytes 6 to 8. The transparency table may be
    /// shorter than the palette; entries beyond it are opaque.
    /// </summary>
    private static (byte, byte, byte, byte) PaletteEntry(byte[] palette, byte[] transparency, int index)
    {
        if (index * 3 + 2 >= palette.Length) throw new InvalidDataException("PNG palette index out of range");
        return (palette[index * 3], palette[index * 3 + 1], palette[index * 3 + 2], index < transparency.Length ? transparency[index] : (byte)255);
    }

    /// <summary>
    /// Rebuilds rows from top to bottom, as each may depend on the one above. bpp is bytes per
    /// pixel, so prediction uses the same channel of the neighbouring pixel.
    /// </summary>
    private static byte[] Unfilter(byte[] raw, int stride, int height, int bpp)
    {
        var result = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            var src = y * (stride + 1) + 1;
            var row = y * stride;
            for (var x = 0; x < stride; x++)
            {
                // a, b and c are the bytes to the left, above and above-left, taken from rebuilt
                // output rather than raw input; outside the image they count as 0.
                int a = x >= bpp ? result[row + x - bpp] : 0;
                int b = y > 0 ? result[row - stride + x] : 0;
                int c = x >= bpp && y > 0 ? result[row - stride + x - bpp] : 0;
                int value = raw[src + x];
                // The cast keeps the low 8 bits, as PNG filters work modulo 256: 200 + 100 becomes
                // 44.
                result[row + x] = (byte)(filter switch
                {
                    0 => value,
                    1 => value + a,
                    2 => value + b,
                    3 => value + (a + b) / 2,
                    4 => value + Paeth(a, b, c),
                    _ => throw new InvalidDataException($"PNG filter {filter} is not known"),
                });
            }
        }
        return result;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For a 10, b 30, c 12
    /// the estimate is 28 and the distances are 18, 2 and 16, so b is returned.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void WriteChunk(Stream output, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        // The length counts the data alone, without type or checksum.
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        output.Write(typeBytes);
        output.Write(data);
        // The checksum covers type and data but not the length.
        var crc = new Crc32();
        crc.Append(typeBytes);
        crc.Append(data);
        // Written from the integer form so that the byte order is big-endian, as PNG requires.
        BinaryPrimitives.WriteUInt32BigEndian(word, crc.GetCurrentHashAsUInt32());
        output.Write(word);
    }
}
