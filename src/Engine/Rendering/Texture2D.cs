using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// A texture from image bytes (PNG or JPEG, decoded by the device) or from RGBA pixels (32 bits, rows bottom first).
/// </summary>
public sealed class Texture2D : Texture
{
    private int width;
    private int height;

    private Texture2D() { }

    public override int Width => width;
    public override int Height => height;

    /// <summary>The encoded image the texture came from, when it came from one.</summary>
    public byte[]? EncodedImage { get; private set; }
    /// <summary>RGBA pixels, bottom row first, when the texture was made from pixels.</summary>
    public byte[]? Pixels { get; private set; }
    /// <summary>Bumped whenever the pixels change, so the device uploads them again.</summary>
    internal int Revision { get; private set; }

    public static Texture2D FromImage(byte[] encoded, string name = "")
    {
        var (w, h) = ReadImageSize(encoded) ?? throw new InvalidDataException($"'{name}' is not a PNG or JPEG image");
        return new Texture2D { width = w, height = h, EncodedImage = encoded, Name = name };
    }

    public static Texture2D FromPixels(int width, int height, byte[] rgba, string name = "")
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException($"pixel buffer of {rgba.Length} bytes does not fit {width}x{height}");
        return new Texture2D { width = width, height = height, Pixels = rgba, Name = name };
    }

    /// <summary>A texture of one colour (what untextured graphics draw with).</summary>
    public static Texture2D Solid(int width, int height, Color32 color, string name = "")
    {
        var pixels = new byte[width * height * 4];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = color.R; pixels[i + 1] = color.G; pixels[i + 2] = color.B; pixels[i + 3] = color.A;
        }
        return FromPixels(width, height, pixels, name);
    }

    public void SetPixels(byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer size does not match the texture");
        Pixels = rgba;
        EncodedImage = null;
        Revision++;
    }

    /// <summary>Width and height from a PNG or JPEG header, or none for other data.</summary>
    public static (int Width, int Height)? ReadImageSize(ReadOnlySpan<byte> data)
    {
        if (data.Length >= 24 && data[..8].SequenceEqual("\x89PNG\r\n\x1a\n"u8.ToArray()))
            return ((int)BinaryPrimitives.ReadUInt32BigEndian(data[16..]), (int)BinaryPrimitives.ReadUInt32BigEndian(data[20..]));
        if (data.Length < 4 || data[0] != 0xFF || data[1] != 0xD8) return null;
        var at = 2;
        while (at + 9 < data.Length)
        {
            if (data[at] != 0xFF) return null;
            var marker = data[at + 1];
            var length = BinaryPrimitives.ReadUInt16BigEndian(data[(at + 2)..]);
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
                return (BinaryPrimitives.ReadUInt16BigEndian(data[(at + 7)..]), BinaryPrimitives.ReadUInt16BigEndian(data[(at + 5)..]));
            at += 2 + length;
        }
        return null;
    }
}
