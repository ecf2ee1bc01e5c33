namespace Engine.UI;

/// <summary>
/// A face whose every glyph has the same advance (wide East Asian characters twice that), with a full-cell box.
/// Layout with it is exact, which makes it the face of layout tests.
/// </summary>
public sealed class FixedAdvanceFontFace(string name = "fixed", float advancePerSize = 0.5f,
    float lineHeightPerSize = 1.2f, float ascentPerSize = 0.8f) : IFontFace
{
    public string Name => name;

    public bool HasGlyph(int codepoint) => true;

    public int Advance(int codepoint, int size)
    {
        if (codepoint is '\n' or '\r' || codepoint is >= 0xDC00 and <= 0xDFFF) return 0;
        var narrow = (int)MathF.Round(size * advancePerSize, MidpointRounding.AwayFromZero);
        return IsWide(codepoint) ? narrow * 2 : narrow;
    }

    public int Ascent(int size) => (int)MathF.Round(size * ascentPerSize, MidpointRounding.AwayFromZero);
    public int Descent(int size) => size - Ascent(size);
    public int LineHeight(int size) => (int)MathF.Round(size * lineHeightPerSize, MidpointRounding.AwayFromZero);

    public Rect GlyphBox(int codepoint, int size) =>
        codepoint == ' ' || Advance(codepoint, size) == 0
            ? default
            : new Rect(0, -Descent(size), Advance(codepoint, size), size);

    internal static bool IsWide(int c) =>
        c is >= 0x1100 and <= 0x115F or >= 0x2E80 and <= 0xA4CF or >= 0xAC00 and <= 0xD7A3
            or >= 0xF900 and <= 0xFAFF or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFF60 or >= 0xFFE0 and <= 0xFFE6
            or >= 0xD800 and <= 0xDBFF;
}
