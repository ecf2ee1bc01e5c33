namespace Engine;

/// <summary>
/// The texture that holds a font's rasterised glyphs, kept by the graphics device. Requested characters are
/// rasterised before the next draw; <see cref="Version"/> changes whenever glyphs move, so meshes must be rebuilt.
/// </summary>
public interface IGlyphAtlas
{
    Texture? Texture { get; }
    int Version { get; }
    void Request(IFontFace face, int codepoint);
    /// <summary>The glyph's rectangle in the texture in UV units (y up), when it has been rasterised.</summary>
    bool TryGetUv(IFontFace face, int codepoint, out Rect uv);
}
