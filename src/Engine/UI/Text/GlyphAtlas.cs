using Engine.Rendering;

namespace Engine.UI;

/// <summary>An alpha bitmap of one glyph at the atlas size, rows bottom first, and its box relative to the pen.</summary>
public sealed record GlyphBitmap(int Width, int Height, byte[] Alpha);

/// <summary>Turns glyphs of font faces into bitmaps; the program installs one, with or without a window.</summary>
public interface IGlyphRasterizer
{
    /// <summary>The glyph at <paramref name="pixelSize"/>, covering exactly the face's glyph box at that size.</summary>
    GlyphBitmap? Rasterize(TrueTypeFontFace face, int codepoint, int pixelSize);
}

/// <summary>
/// One texture holding a font's glyphs, rasterised at <see cref="PixelSize"/> and scaled to any text size.
/// Glyphs are packed in shelves and never move, except when a full atlas grows (up to <see cref="MaxSide"/>):
/// then <see cref="Version"/> changes, so texts rebuild their meshes with the new coordinates.
/// </summary>
public sealed class GlyphAtlas
{
    public const int PixelSize = 40;
    public const int MaxSide = 4096;
    private const int Padding = 2;

    private readonly Dictionary<(IFontFace, int), Rect> uvs = [];
    private readonly Dictionary<(IFontFace, int), (int X, int Y, GlyphBitmap Bitmap)> placed = [];
    private readonly IGlyphRasterizer? rasterizer;
    private int side = 512;
    private int shelfX = Padding, shelfY = Padding, shelfHeight;
    private byte[] pixels;

    /// <summary>The rasteriser new atlases use; without one, glyphs stay blank.</summary>
    public static IGlyphRasterizer? Rasterizer { get; set; }

    public GlyphAtlas(IGlyphRasterizer? rasterizer = null, int initialSide = 512)
    {
        this.rasterizer = rasterizer ?? Rasterizer;
        side = initialSide;
        pixels = new byte[side * side * 4];
        Texture = new Texture("glyphs", side, side, pixels);
    }

    public Texture Texture { get; private set; }
    public int Version { get; private set; }

    /// <summary>The glyph's rectangle in UV units (y up), rasterising it first when needed.</summary>
    public bool TryGetUv(IFontFace face, int codepoint, out Rect uv)
    {
        if (uvs.TryGetValue((face, codepoint), out uv)) return true;
        Request(face, codepoint);
        return uvs.TryGetValue((face, codepoint), out uv);
    }

    public void Request(IFontFace face, int codepoint)
    {
        var key = (face, codepoint);
        if (uvs.ContainsKey(key) || placed.ContainsKey(key)) return;
        if (face is not TrueTypeFontFace trueType || rasterizer?.Rasterize(trueType, codepoint, PixelSize) is not { } bitmap)
        {
            placed[key] = (0, 0, new GlyphBitmap(0, 0, []));
            return;
        }
        if (!TryPlace(bitmap, out var x, out var y))
        {
            if (side >= MaxSide) return;
            Grow();
            if (!TryPlace(bitmap, out x, out y)) return;
        }
        placed[key] = (x, y, bitmap);
        Blit(x, y, bitmap);
        uvs[key] = UvOf(x, y, bitmap);
        Texture.MarkChanged();
    }

    private bool TryPlace(GlyphBitmap bitmap, out int x, out int y)
    {
        if (shelfX + bitmap.Width + Padding > side)
        {
            shelfY += shelfHeight + Padding;
            shelfX = Padding;
            shelfHeight = 0;
        }
        x = shelfX;
        y = shelfY;
        if (shelfY + bitmap.Height + Padding > side || bitmap.Width + 2 * Padding > side) return false;
        shelfX += bitmap.Width + Padding;
        shelfHeight = Math.Max(shelfHeight, bitmap.Height);
        return true;
    }

    private void Grow()
    {
        side *= 2;
        pixels = new byte[side * side * 4];
        EngineObject.DestroyNow(Texture);
        Texture = new Texture("glyphs", side, side, pixels);
        shelfX = shelfY = Padding;
        shelfHeight = 0;
        Version++;
        var glyphs = placed.Where(p => p.Value.Bitmap.Width > 0).ToList();
        uvs.Clear();
        foreach (var (key, (_, _, bitmap)) in glyphs)
        {
            TryPlace(bitmap, out var x, out var y);
            placed[key] = (x, y, bitmap);
            Blit(x, y, bitmap);
            uvs[key] = UvOf(x, y, bitmap);
        }
    }

    private void Blit(int x, int y, GlyphBitmap bitmap)
    {
        for (var row = 0; row < bitmap.Height; row++)
        for (var col = 0; col < bitmap.Width; col++)
        {
            var i = ((y + row) * side + x + col) * 4;
            pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
            pixels[i + 3] = bitmap.Alpha[row * bitmap.Width + col];
        }
    }

    private Rect UvOf(int x, int y, GlyphBitmap bitmap) =>
        new((float)x / side, (float)y / side, (float)bitmap.Width / side, (float)bitmap.Height / side);
}
