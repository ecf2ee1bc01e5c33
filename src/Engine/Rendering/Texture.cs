namespace Engine.Rendering;

/// <summary>
/// An image in memory: width x height RGBA pixels, row 0 at the bottom (y up). Backends upload it on first use and
/// again after <see cref="MarkChanged"/>.
/// </summary>
public sealed class Texture : Assets.Asset
{
    public Texture(string name, int width, int height, byte[] rgba) : base(name)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"a texture of {width} x {height} is not possible");
        if (rgba.Length != width * height * 4) throw new ArgumentException($"{width} x {height} RGBA needs {width * height * 4} bytes, got {rgba.Length}", nameof(rgba));
        Width = width;
        Height = height;
        Pixels = rgba;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The layout the texture was asked for.</summary>
    public TextureFormat Format { get; init; } = TextureFormat.RGBA32;

    /// <summary>Whether smaller copies are made for drawing it reduced.</summary>
    public bool MipChain { get; init; }

    /// <summary>RGBA bytes, bottom row first.</summary>
    public byte[] Pixels { get; }

    /// <summary>Counts changes to the pixels, so backends know when to upload again.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    /// <summary>The image of a PNG, JPEG, TGA or BMP file (whose rows run top first).</summary>
    public static Texture FromImage(string name, ReadOnlySpan<byte> file)
    {
        var (width, height, topDown) = ImageCodec.Decode(file);
        var bottomUp = new byte[topDown.Length];
        var stride = width * 4;
        for (var y = 0; y < height; y++) Array.Copy(topDown, y * stride, bottomUp, (height - 1 - y) * stride, stride);
        return new Texture(name, width, height, bottomUp);
    }

    /// <summary>A 1 x 1 texture of one colour.</summary>
    public static Texture Solid(string name, Color32 color) => new(name, 1, 1, [color.R, color.G, color.B, color.A]);

    public Color32 GetPixel(int x, int y)
    {
        var i = (Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)) * 4;
        return new Color32(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }
}
