/*
 * Measures glyphs of one font file in whole units for a requested size, by multiplying the file's
 * font units by a common scale.
 */
using Engine.Assets;

namespace Engine.UI;

/// <summary>A face read from a font file: advances and boxes scaled so that ascender to descender spans the size.</summary>
public sealed class TrueTypeFontFace(string name, TrueTypeFile file) : IFontFace
{
    public string Name => name;
    public TrueTypeFile File => file;

    public bool HasGlyph(int codepoint) => file.HasGlyph(codepoint);

    public int Advance(int codepoint, int size)
    {
        // Line breaks and low surrogates take no room, so a pair is counted once.
        if (codepoint is '\n' or '\r' || codepoint is >= 0xDC00 and <= 0xDFFF) return 0;
        return (int)MathF.Round(file.AdvanceUnits(file.GlyphIndex(codepoint)) * Scale(size), MidpointRounding.AwayFromZero);
    }

    public int Ascent(int size) => (int)MathF.Round(file.Ascender * Scale(size), MidpointRounding.AwayFromZero);
    public int Descent(int size) => (int)MathF.Round(-file.Descender * Scale(size), MidpointRounding.AwayFromZero);

    /// <summary>
    /// The small subtraction keeps float error from adding a unit: 16.0001 becomes 16, not 17.
    /// </summary>
    public int LineHeight(int size) =>
        (int)MathF.Ceiling((file.Ascender - file.Descender + Math.Max(0, file.LineGap)) * Scale(size) - 1e-3f);

    public Rect GlyphBox(int codepoint, int size)
    {
        var (xMin, yMin, xMax, yMax) = file.GlyphBox(file.GlyphIndex(codepoint));
        var s = Scale(size);
        // Rounds outwards so that no edge of the glyph is cut.
        return Rect.MinMax(MathF.Floor(xMin * s), MathF.Floor(yMin * s), MathF.Ceiling(xMax * s), MathF.Ceiling(yMax * s));
    }

    private float Scale(int size) => (float)size / file.UnitsPerLine;
}
