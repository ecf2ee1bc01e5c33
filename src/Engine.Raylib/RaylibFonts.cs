using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Glyph atlases of font files at pixel sizes. An atlas holds the printable ASCII characters and every character
/// asked for so far; a new character rebuilds it. Characters from the CJK blocks on come from the font entry's first
/// fallback file when it has one.
/// </summary>
internal sealed class RaylibFonts : IDisposable
{
    private const int FirstWideCharacter = 0x2E80;
    private readonly Dictionary<(string File, int Size), Atlas> atlases = [];

    public sealed class Atlas(string file, int size)
    {
        public string File { get; } = file;
        public int Size { get; } = size;
        public HashSet<int> Codepoints { get; } = [.. Enumerable.Range(32, 95)];
        public Font Font { get; set; }
        public bool Loaded { get; set; }
    }

    /// <summary>Splits text into runs of one atlas each, with the atlas ready for every character of its run.</summary>
    public List<(Atlas Atlas, string Text)> Prepare(Assets.Font font, float size, string text)
    {
        var pixelSize = Math.Max(1, (int)MathF.Round(size));
        var runs = new List<(Atlas, string)>();
        var start = 0;
        Atlas? current = null;
        for (var i = 0; i < text.Length; i++)
        {
            var atlas = AtlasFor(font, pixelSize, text[i]);
            if (current is not null && atlas != current)
            {
                runs.Add((current, text[start..i]));
                start = i;
            }
            current = atlas;
        }
        if (current is not null) runs.Add((current, text[start..]));
        foreach (var (atlas, part) in runs) Ensure(atlas, part);
        return runs;
    }

    public float[] Advances(Assets.Font font, float size, string text)
    {
        var result = new float[text.Length];
        var at = 0;
        foreach (var (atlas, part) in Prepare(font, size, text))
            foreach (var c in part)
            {
                var glyph = RL.GetGlyphInfo(atlas.Font, c);
                var index = RL.GetGlyphIndex(atlas.Font, c);
                float advance = glyph.AdvanceX != 0 ? glyph.AdvanceX : ReadRect(atlas.Font, index).Width;
                result[at++] = advance * size / atlas.Size;
            }
        return result;
    }

    private static unsafe Rectangle ReadRect(Font font, int index) => font.Recs[index];

    private Atlas AtlasFor(Assets.Font font, int pixelSize, char c)
    {
        var file = c >= FirstWideCharacter && font.Files.Count > 1 ? font.Files[1] : font.Files[0];
        if (!atlases.TryGetValue((file, pixelSize), out var atlas))
            atlases[(file, pixelSize)] = atlas = new Atlas(file, pixelSize);
        return atlas;
    }

    private static void Ensure(Atlas atlas, string text)
    {
        var grew = false;
        foreach (var c in text) grew |= atlas.Codepoints.Add(c);
        if (atlas.Loaded && !grew) return;
        // Unloading the built-in default font (used when a file is missing) is ignored by the library.
        if (atlas.Loaded) RL.UnloadFont(atlas.Font);
        if (!System.IO.File.Exists(atlas.File))
        {
            if (!atlas.Loaded) EngineLog.Warning($"Font file {atlas.File} not found; drawing with the built-in font");
            atlas.Font = RL.GetFontDefault();
            atlas.Loaded = true;
            return;
        }
        var codepoints = atlas.Codepoints.ToArray();
        atlas.Font = RL.LoadFontEx(atlas.File, atlas.Size, codepoints, codepoints.Length);
        RL.SetTextureFilter(atlas.Font.Texture, TextureFilter.Bilinear);
        atlas.Loaded = true;
    }

    public void Dispose()
    {
        foreach (var atlas in atlases.Values.Where(a => a.Loaded)) RL.UnloadFont(atlas.Font);
        atlases.Clear();
    }
}
