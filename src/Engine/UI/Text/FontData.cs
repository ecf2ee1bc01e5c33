using System.Runtime.CompilerServices;
using Engine.Assets;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// What text needs of a font entry: its faces (the first draws, the others are tried in order for characters it
/// lacks, Chinese in a Latin face for example) and its glyph atlas. Read from the entry's files on first use.
/// </summary>
public sealed class FontData
{
    /// <summary>Sizes beyond this are clamped, so text from outside cannot make huge glyphs.</summary>
    public const int MaxSize = 256;

    private static readonly ConditionalWeakTable<Font, FontData> All = new();

    private readonly IFontFace[] faces;
    private GlyphAtlas? atlas;

    private FontData(IFontFace[] faces) => this.faces = faces;

    public IReadOnlyList<IFontFace> Faces => faces;

    /// <summary>The atlas of rasterised glyphs; none while no glyph rasteriser is installed (headless).</summary>
    public GlyphAtlas? Atlas => atlas ??= GlyphAtlas.Rasterizer is null ? null : new GlyphAtlas();

    public int AtlasVersion => atlas?.Version ?? 0;
    public Texture? Texture => atlas?.Texture;

    public static FontData Of(Font font) => All.GetValue(font, f => new FontData(FontFiles.LoadFaces(f.Name, f.Files)));

    /// <summary>A font drawn with the given faces instead of files (test fonts, built-in faces).</summary>
    public static Font Create(string name, IFontFace primary, params IFontFace[] fallbacks)
    {
        var font = new Font(name, []);
        All.AddOrUpdate(font, new FontData([primary, .. fallbacks]));
        return font;
    }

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

    /// <summary>Asks the atlas to rasterise the characters of a text before they are drawn.</summary>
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
}
