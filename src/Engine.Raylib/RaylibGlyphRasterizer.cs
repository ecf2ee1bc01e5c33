using Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>Rasterises single glyphs of a font face into alpha bitmaps (rows bottom first) with the library's font code.</summary>
internal sealed class RaylibGlyphRasterizer : IGlyphRasterizer
{
    public unsafe GlyphBitmap? Rasterize(TrueTypeFontFace face, int codepoint, int pixelSize)
    {
        var bytes = face.File.FaceBytes;
        var codepoints = stackalloc int[1];
        codepoints[0] = codepoint;
        GlyphInfo* glyphs;
        fixed (byte* data = bytes) glyphs = RL.LoadFontData(data, bytes.Length, pixelSize, codepoints, 1, FontType.Default);
        if (glyphs == null) return null;
        try
        {
            var image = glyphs[0].Image;
            if (image.Width <= 0 || image.Height <= 0 || image.Data == null) return null;
            var width = image.Width;
            var height = image.Height;
            var source = new ReadOnlySpan<byte>(image.Data, width * height);
            var alpha = new byte[width * height];
            for (var row = 0; row < height; row++)
                source.Slice(row * width, width).CopyTo(alpha.AsSpan((height - 1 - row) * width, width));
            return new GlyphBitmap(width, height, alpha);
        }
        finally
        {
            RL.UnloadFontData(glyphs, 1);
        }
    }
}
