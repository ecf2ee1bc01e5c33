namespace Engine.UI;

/// <summary>Metrics of one font face at integer sizes, in GUI units (one unit per pixel of the font size).</summary>
public interface IFontFace
{
    string Name { get; }
    bool HasGlyph(int codepoint);
    int Advance(int codepoint, int size);
    int Ascent(int size);
    int Descent(int size);
    int LineHeight(int size);
    /// <summary>The glyph's ink box relative to the pen on the baseline, y up.</summary>
    Rect GlyphBox(int codepoint, int size);
}
