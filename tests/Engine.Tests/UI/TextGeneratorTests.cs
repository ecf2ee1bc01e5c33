/*
 * Checks text layout, rich-text parsing and the glyph atlas. Layout tests fill a generator from a
 * string and settings, then read back its lines, characters and vertices, or ask it for preferred
 * sizes. They use a face with fixed advances, so positions can be worked out by hand; one test
 * reads real fonts and therefore checks ranges. The atlas tests replace the rasterizer with one
 * that counts its calls and returns equal boxes.
 */
using Engine.Assets;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Metrics with the fixed-advance face at size 20: advance 10 (wide characters 20), line height 24, ascent 16.</summary>
public class TextGeneratorTests
{
    private static readonly Font Fixed = FontData.Create("fixed", new FixedAdvanceFontFace());

    /// <summary>
    /// Pivot (0, 1) puts the origin at the top-left corner, so x grows to the right and lines
    /// further down have negative y.
    /// </summary>
    private static TextGenerationSettings Settings(float width = 100, float height = 200, TextAnchor anchor = TextAnchor.UpperLeft) =>
        TextGenerationSettings.Default with
        {
            Font = Fixed, FontSize = 20, GenerationExtents = new Vector2(width, height), Pivot = new Vector2(0, 1),
            TextAnchor = anchor,
        };

    [Fact]
    public void Lines_characters_and_four_vertices_per_character_including_line_breaks()
    {
        var generator = new TextGenerator();
        generator.PopulateWithErrors("ab\ncd", Settings());

        Assert.Equal(5, generator.CharacterCount);
        Assert.Equal(20, generator.VertexCount);
        // The line break is character 2 and belongs to the first line, so the second starts at 3.
        Assert.Equal([0, 3], generator.Lines.Select(l => l.StartCharIdx));
        Assert.Equal([24, 24], generator.Lines.Select(l => l.Height));
        Assert.Equal(new Vector2(10, 0), generator.Characters[1].CursorPos);
        Assert.Equal(new Vector2(10, -24), generator.Characters[4].CursorPos);
        Assert.Equal(10f, generator.Characters[0].CharWidth);
        // Vertices 4 to 7 belong to character 1, in the order top-left, top-right, bottom-right,
        // bottom-left.
        var b = generator.Verts.Skip(4).Take(4).Select(v => (v.Position.X, v.Position.Y)).ToArray();
        Assert.Equal([(10f, 0f), (20f, 0f), (20f, -20f), (10f, -20f)], b);
        // The break still owns four vertices, all in one point. That keeps character index times
        // four valid as a vertex index.
        var lineBreak = generator.Verts.Skip(8).Take(4).Select(v => v.Position).Distinct().Count();
        Assert.Equal(1, lineBreak);
    }

    /// <summary>
    /// At 10 per letter, 60 holds six letters or three wide characters. "bbbb" moves down whole
    /// because a blank precedes it; eight letters without a blank are cut after the sixth.
    /// </summary>
    [Theory]
    [InlineData("aaaa bbbb", 60f, new[] { 0, 5 })]
    [InlineData("aaaaaaaa", 60f, new[] { 0, 6 })]
    [InlineData("中文字体测试", 60f, new[] { 0, 3 })]
    [InlineData("ab 中文", 1000f, new[] { 0 })]
    public void Wrapping_breaks_at_blanks_around_wide_characters_or_inside_long_words(string text, float width, int[] starts)
    {
        var generator = new TextGenerator();
        generator.PopulateWithErrors(text, Settings(width));
        Assert.Equal(starts, generator.Lines.Select(l => l.StartCharIdx));
    }

    [Fact]
    public void Preferred_sizes_count_integer_advances_and_line_spacing()
    {
        var generator = new TextGenerator();
        Assert.Equal(80f, generator.GetPreferredWidth("abc 中文", Settings()));
        // A generator that has already measured another text must answer like a new one.
        Assert.Equal(new TextGenerator().GetPreferredWidth("ab", Settings()), generator.GetPreferredWidth("ab", Settings()));
        Assert.Equal(24f + 24f, generator.GetPreferredHeight("aaaa bbbb", Settings(60)));
        // The spacing factor applies to one of the two lines, giving 36 + 24 and not 72.
        Assert.Equal(24f * 1.5f + 24f, generator.GetPreferredHeight("aaaa bbbb", Settings(60) with { LineSpacing = 1.5f }));
    }

    /// <summary>
    /// The block is 40 x 24 in a 100 x 100 rectangle, leaving 60 and 76 free; centring takes half
    /// of each.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 30f, -38f)]
    [InlineData(TextAnchor.LowerRight, 60f, -76f)]
    public void Alignment_places_the_block_in_the_rectangle(TextAnchor anchor, float x, float top)
    {
        var generator = new TextGenerator();
        generator.PopulateWithErrors("abcd", Settings(100, 100, anchor));
        Assert.Equal(new Vector2(x, top), generator.Characters[0].CursorPos);
    }

    [Fact]
    public void Markup_sets_style_colour_and_size_and_unknown_tags_stay_literal()
    {
        var generator = new TextGenerator();
        generator.PopulateWithErrors("<b>a</b><color=#FF000080>b</color><size=40>c</size><x>", Settings(1000));

        // The three letters plus the three characters of the unknown tag.
        Assert.Equal(6, generator.CharacterCount);
        Assert.Equal(FontStyle.Bold, generator.CharacterStyles[0]);
        Assert.Equal(new Color32(255, 0, 0, 128), generator.Verts[4].Color);
        Assert.Equal(20f, generator.Characters[2].CharWidth);
        // The tallest character sets the line height: size 40 doubles the 24 of size 20.
        Assert.Equal(48, generator.Lines[0].Height);
    }

    /// <summary>
    /// Huge sizes are capped, while zero and negative ones give the width of the settings' size 20,
    /// not of some smallest size.
    /// </summary>
    [Theory]
    [InlineData("<size=100000>a</size>", 128f)]
    [InlineData("<size=-5>a</size>", 10f)]
    [InlineData("<size=0>a</size>", 10f)]
    public void Sizes_from_markup_are_clamped(string text, float expectedWidth)
    {
        var generator = new TextGenerator();
        Assert.Equal(expectedWidth, generator.GetPreferredWidth(text, Settings()));
    }

    [Fact]
    public void Deeply_nested_or_unclosed_markup_stays_bounded_and_literal()
    {
        var text = string.Concat(Enumerable.Repeat("<b>", 1000)) + "x";
        var chars = RichTextParser.Parse(text, 20, FontStyle.Normal, rich: true);
        // Tags up to the depth limit are consumed even though they are never closed; those beyond
        // it remain as three characters, and the x adds one.
        Assert.Equal((1000 - RichTextParser.MaxDepth) * 3 + 1, chars.Count);
        Assert.Equal("</b>x", RichTextParser.StripTags("</b>x"));
        Assert.Equal("x", RichTextParser.StripTags("<color=red>x</color>"));
    }

    /// <summary>
    /// Trailing blanks count at 10 each, also before a line break: "ab " is the wider line of the
    /// second row.
    /// </summary>
    [Theory]
    [InlineData("ab ", 30f)]
    [InlineData("ab \ncd", 30f)]
    [InlineData("  ", 20f)]
    public void The_preferred_width_keeps_trailing_blanks(string text, float expected)
    {
        Assert.Equal(expected, new TextGenerator().GetPreferredWidth(text, Settings()));
    }

    /// <summary>
    /// Escaping must survive both ways back, stripping and unescaping, including text that itself
    /// holds "&lt;lt&gt;" and "&lt;gt&gt;".
    /// </summary>
    [Theory]
    [InlineData("<color=red>x</color>")]
    [InlineData("<b>bold</b> <size=200>big</size>")]
    [InlineData("a<lt>b<gt>c")]
    [InlineData("1 < 2 > 0")]
    public void Escaped_text_shows_as_it_stands(string text)
    {
        var escaped = RichTextParser.Escape(text);

        Assert.Equal(text, RichTextParser.StripTags(escaped));
        Assert.Equal(text, RichTextParser.Unescape(escaped));
        // No part of the escaped text may act as markup, so size, style and colour stay as passed
        // in.
        Assert.All(RichTextParser.Parse(escaped, 20, FontStyle.Normal, rich: true),
            c => Assert.Equal((20, FontStyle.Normal, (Color32?)null), (c.Size, c.Style, c.Color)));
    }

    [Fact]
    public void Best_fit_picks_the_largest_size_that_fits()
    {
        var generator = new TextGenerator();
        var settings = Settings(100, 30) with { ResizeTextForBestFit = true, ResizeTextMinSize = 5, ResizeTextMaxSize = 60, HorizontalOverflow = HorizontalWrapMode.Overflow };
        generator.PopulateWithErrors("abcd", settings);
        // Height decides here: a line takes 1.2 times the size, so 25 fills the 30 exactly and 26
        // would need more.
        Assert.Equal(25, generator.FontSizeUsedForBestFit);
    }

    [Fact]
    public void Truncation_keeps_the_lines_that_fit()
    {
        var generator = new TextGenerator();
        generator.PopulateWithErrors("a\nb\nc", Settings(100, 50));
        // Two lines take 48 of the 50; a third would need 72.
        Assert.Equal(2, generator.LineCount);
    }

    [Fact]
    public void The_system_font_gives_integer_advances_and_chinese_from_the_fallback_face()
    {
        var font = new Font("simhei", ["DejaVuSans.ttf", "wqy-microhei.ttc"]);
        var data = FontData.Of(font);
        // Faces are tried in the order listed, so Latin letters come from the first and the
        // Chinese one from the second.
        Assert.Equal(2, data.Faces.Count);
        Assert.Equal("wqy-microhei", data.FaceFor('中').Name);
        Assert.Equal("DejaVuSans", data.FaceFor('a').Name);
        Assert.InRange(data.Advance('中', 20), 15, 22);
        Assert.InRange(data.Advance('i', 20), 3, 8);
    }
}

public class GlyphAtlasTests
{
    /// <summary>Every glyph a 10 x 12 box of one alpha value.</summary>
    private sealed class BoxRasterizer : IGlyphRasterizer
    {
        /// <summary>
        /// Lets the test tell a cached glyph from one that was rasterised again.
        /// </summary>
        public int Calls { get; private set; }

        public GlyphBitmap? Rasterize(TrueTypeFontFace face, int codepoint, int pixelSize)
        {
            Calls++;
            return new GlyphBitmap(10, 12, Enumerable.Repeat((byte)200, 120).ToArray());
        }
    }

    [Fact]
    public void Glyphs_are_rasterised_once_packed_apart_and_the_atlas_grows_with_a_new_version()
    {
        // The face serves to identify glyphs; its outlines do not matter, since the test
        // rasterizer ignores them.
        var face = FontData.Of(new Font("sans", ["DejaVuSans.ttf"])).Faces[0];
        var rasterizer = new BoxRasterizer();
        // A side of 32 holds at most three boxes across and two down, so the eight letters a to h
        // force it to grow.
        var atlas = new GlyphAtlas(rasterizer, initialSide: 32);

        Assert.True(atlas.TryGetUv(face, 'a', out var a));
        Assert.True(atlas.TryGetUv(face, 'a', out var again));
        Assert.True(atlas.TryGetUv(face, 'b', out var b));
        Assert.Equal(a, again);
        Assert.Equal(2, rasterizer.Calls);
        Assert.False(a.Overlaps(b));
        var texture = atlas.Texture;
        var version = atlas.Version;

        for (var c = 'c'; c <= 'h'; c++) atlas.Request(face, c);

        Assert.True(atlas.Texture.Width > 32);
        // Growing replaces the texture and the old one dies, so a holder has to fetch it again;
        // the higher version is the sign to do so.
        Assert.False(texture.IsAlive);
        Assert.True(atlas.Version > version);
        Assert.Equal(200, atlas.Texture.GetPixel(3, 3).A);
    }
}
