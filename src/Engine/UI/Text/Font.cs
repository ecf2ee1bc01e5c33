namespace Engine;

/// <summary>
/// A font by name: a primary face and fallback faces tried in order for characters the primary lacks
/// (Chinese text in a Latin face, for example), with the glyph atlas the graphics device keeps for it.
/// </summary>
public sealed class Font
{
    /// <summary>Sizes beyond this are clamped, so text from outside cannot make huge glyphs.</summary>
    public const int MaxSize = 256;

    private readonly IFontFace[] faces;
    private IGlyphAtlas? atlas;
    private bool atlasAsked;

    public Font(string name, IFontFace primary, params IFontFace[] fallbacks)
    {
        Name = name;
        faces = [primary, .. fallbacks];
    }

    public string Name { get; set; }
    public IReadOnlyList<IFontFace> Faces => faces;

    /// <summary>The atlas of this font, made on first use by the current graphics device (none headless).</summary>
    public IGlyphAtlas? Atlas
    {
        get
        {
            if (!atlasAsked)
            {
                atlasAsked = true;
                atlas = GraphicsDevice.Current.CreateGlyphAtlas(this);
            }
            return atlas;
        }
    }

    public int AtlasVersion => Atlas?.Version ?? 0;
    public Texture? Texture => Atlas?.Texture;

    public static int ClampSize(int size) => Math.Clamp(size, 1, MaxSize);

    /// <summary>The face that draws this character: the first that has it, else the primary.</summary>
    public IFontFace FaceFor(int codepoint)
    {
        foreach (var face in faces)
            if (face.HasGlyph(codepoint)) return face;
        return faces[0];
    }

    public int Advance(int codepoint, int size) => FaceFor(codepoint).Advance(codepoint, ClampSize(size));

    public int LineHeight(int size) => faces[0].LineHeight(ClampSize(size));
    public int Ascent(int size) => faces[0].Ascent(ClampSize(size));

    /// <summary>Asks the atlas to rasterise the characters of a text before the next draw.</summary>
    public void RequestCharactersInTexture(string text)
    {
        var a = Atlas;
        if (a is null) return;
        for (var i = 0; i < text.Length; i++)
        {
            var c = CodepointAt(text, i);
            if (c > 0xFFFF) i++;
            if (c > ' ') a.Request(FaceFor(c), c);
        }
    }

    internal static int CodepointAt(string text, int index) =>
        char.IsHighSurrogate(text[index]) && index + 1 < text.Length && char.IsLowSurrogate(text[index + 1])
            ? char.ConvertToUtf32(text[index], text[index + 1])
            : text[index];

    public override string ToString() => Name;
}
