using Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Rasterises glyphs of font faces with the window library's font scaler, which scales ascender to descender to
/// the pixel size as the faces do, so its bitmaps cover the faces' glyph boxes. The scaler needs no window, so
/// frames drawn without one show the same text.
/// </summary>
public sealed class RaylibGlyphRasterizer : IGlyphRasterizer
{
    public unsafe GlyphBitmap? Rasterize(TrueTypeFontFace face, int codepoint, int pixelSize)
    {
        var box = face.GlyphBox(codepoint, pixelSize);
        int width = (int)box.Width, height = (int)box.Height;
        if (width <= 0 || height <= 0 || !face.HasGlyph(codepoint)) return null;
        var bytes = face.File.FaceBytes;
        GlyphInfo* glyphs;
        fixed (byte* data = bytes)
        {
            var wanted = codepoint;
            glyphs = RL.LoadFontData(data, bytes.Length, pixelSize, &wanted, 1, FontType.Default);
        }
        if (glyphs is null) return null;
        try
        {
            var image = glyphs[0].Image;
            if (image.Data is null) return null;
            var source = (byte*)image.Data;
            var alpha = new byte[width * height];
            // The scaler's rows run top first; glyph bitmaps run bottom first.
            for (var row = 0; row < Math.Min(height, image.Height); row++)
                for (var column = 0; column < Math.Min(width, image.Width); column++)
                    alpha[(height - 1 - row) * width + column] = source[row * image.Width + column];
            return new GlyphBitmap(width, height, alpha);
        }
        finally
        {
            RL.UnloadFontData(glyphs, 1);
        }
    }
}
