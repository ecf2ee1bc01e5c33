/*
 * Turns a text and its settings into positioned lines, characters and glyph quads, or just
 * measures it. RichTextParser first yields styled characters, BreakLines cuts them into contiguous
 * spans, and Populate then anchors the spans in the rectangle and emits quads; the preferred sizes
 * stop after the spans. ChooseSize runs before all of this and, for best fit, repeats parsing and
 * breaking at trial sizes. Results live in lists that the next generation overwrites, and both
 * generation and measuring are skipped while text, settings and atlas version match the last ones.
 */
using Engine.Assets;

namespace Engine.UI;

/// <summary>
/// Lays text out in a rectangle: markup, wrapping (at blanks, and anywhere around wide East Asian characters),
/// line spacing, alignment, vertical truncation and best fit. Gives lines, characters and four vertices per
/// displayed character (line breaks and blanks included, as empty quads) in the rectangle's local space, y up.
/// Character indices count displayed characters, markup removed. Advances are whole units.
/// </summary>
public sealed class TextGenerator
{
    private const float ItalicShear = 0.2f;

    /// <summary>
    /// Characters and styles run in parallel and verts holds four entries for each, so character i
    /// owns verts 4i to 4i + 3.
    /// </summary>
    private readonly List<UIVertex> verts = [];
    private readonly List<UICharInfo> characters = [];
    private readonly List<UILineInfo> lines = [];
    private readonly List<FontStyle> styles = [];
    private string? lastText;
    private TextGenerationSettings lastSettings;
    /// <summary>
    /// Vertices hold atlas coordinates, so a new atlas version makes them stale even when text and
    /// settings are unchanged.
    /// </summary>
    private int lastAtlasVersion = -1;
    /// <summary>
    /// Not readonly: Keep changes the struct in place, and on a readonly field it would change a
    /// copy and lose the value.
    /// </summary>
    private Measured preferredWidth;
    private Measured preferredHeight;

    public IReadOnlyList<UIVertex> Verts => verts;
    public IReadOnlyList<UICharInfo> Characters => characters;
    public IReadOnlyList<UILineInfo> Lines => lines;
    /// <summary>The style of each displayed character (bold ones are drawn twice, slightly apart).</summary>
    public IReadOnlyList<FontStyle> CharacterStyles => styles;
    public int CharacterCount => characters.Count;
    public int LineCount => lines.Count;
    public int VertexCount => verts.Count;
    /// <summary>The font size used by the last generation (best fit may have chosen it).</summary>
    public int FontSizeUsedForBestFit { get; private set; }
    public Rect RectExtents { get; private set; }

    /// <summary>Generates unless the same text with the same settings was generated last.</summary>
    public bool PopulateWithErrors(string text, TextGenerationSettings settings)
    {
        var version = settings.Font is null ? 0 : FontData.Of(settings.Font).AtlasVersion;
        if (lastText == text && SameSettings(lastSettings, settings) && lastAtlasVersion == version) return true;
        Populate(text, settings);
        lastText = text;
        lastSettings = settings;
        lastAtlasVersion = settings.Font is null ? 0 : FontData.Of(settings.Font).AtlasVersion;
        return settings.Font is not null;
    }

    public void Invalidate() => lastText = null;

    public float GetPreferredWidth(string text, TextGenerationSettings settings)
    {
        if (settings.Font is null) return 0;
        if (preferredWidth.Holds(text, settings)) return preferredWidth.Value;
        var size = ChooseSize(text, settings);
        var chars = RichTextParser.Parse(text, size, settings.FontStyle, settings.RichText);
        // An infinite width never wraps, so lines end only at line breaks and the longest one,
        // trailing blanks included, gives the result.
        var spans = BreakLines(chars, FontData.Of(settings.Font), float.PositiveInfinity, size);
        return preferredWidth.Keep(text, settings, spans.Count == 0 ? 0 : spans.Max(s => s.WidthWithBlanks));
    }

    public float GetPreferredHeight(string text, TextGenerationSettings settings)
    {
        if (settings.Font is null) return 0;
        if (preferredHeight.Holds(text, settings)) return preferredHeight.Value;
        var size = ChooseSize(text, settings);
        var chars = RichTextParser.Parse(text, size, settings.FontStyle, settings.RichText);
        // Wraps at the extents' width but counts every line, including those vertical truncation
        // would drop.
        var spans = BreakLines(chars, FontData.Of(settings.Font), WrapWidth(settings), size);
        return preferredHeight.Keep(text, settings, BlockHeight(spans, spans.Count, settings.LineSpacing));
    }

    /// <summary>
    /// The last size measured and what it was measured for: layout asks the same text for its sizes several
    /// times a frame, and every frame.
    /// </summary>
    private struct Measured
    {
        private string? text;
        private TextGenerationSettings settings;
        private int atlasVersion;

        public float Value { get; private set; }

        public readonly bool Holds(string text, TextGenerationSettings settings) =>
            this.text == text && SameSettings(this.settings, settings) && atlasVersion == FontData.Of(settings.Font!).AtlasVersion;

        public float Keep(string text, TextGenerationSettings settings, float value)
        {
            this.text = text;
            this.settings = settings;
            atlasVersion = FontData.Of(settings.Font!).AtlasVersion;
            return Value = value;
        }
    }

    private void Populate(string text, TextGenerationSettings s)
    {
        verts.Clear();
        characters.Clear();
        lines.Clear();
        styles.Clear();
        // The lists are emptied before this test, so a null font leaves no old text behind.
        if (s.Font is null) return;
        var font = FontData.Of(s.Font);
        var size = ChooseSize(text, s);
        FontSizeUsedForBestFit = size;
        var chars = RichTextParser.Parse(text, size, s.FontStyle, s.RichText);
        var spans = BreakLines(chars, font, WrapWidth(s), size);
        var kept = KeptLines(spans, s);
        var ext = s.GenerationExtents;
        // The pivot is the origin: extents 200 by 100 with pivot (0.5, 0.5) give xMin -100 and
        // yMax 50.
        var xMin = -s.Pivot.X * ext.X;
        var yMax = (1 - s.Pivot.Y) * ext.Y;
        RectExtents = new Rect(xMin, yMax - ext.Y, ext.X, ext.Y);
        var blockHeight = BlockHeight(spans, kept, s.LineSpacing);
        // The anchor counts row by row, three columns each: value 5 is row 1, column 2, which is
        // middle right.
        var row = (int)s.TextAnchor / 3;
        var column = (int)s.TextAnchor % 3;
        // For yMax 50, height 100 and a block of 40, middle starts at 20 and bottom at -10, which
        // ends the block at -50.
        var top = row switch
        {
            0 => yMax,
            1 => yMax - (ext.Y - blockHeight) / 2,
            _ => yMax - ext.Y + blockHeight,
        };
        top = MathF.Round(top);
        var atlas = font.Atlas;
        for (var l = 0; l < kept; l++)
        {
            var span = spans[l];
            // Width excludes trailing blanks, so a line that wrapped at a blank is not pushed off
            // centre by it.
            var x = column switch
            {
                0 => xMin,
                1 => xMin + (ext.X - span.Width) / 2,
                _ => xMin + ext.X - span.Width,
            };
            x = MathF.Round(x);
            lines.Add(new UILineInfo { StartCharIdx = span.Start, Height = span.Height, TopY = top });
            var baseline = top - span.Ascent;
            for (var i = span.Start; i < span.End; i++)
            {
                var ch = chars[i];
                // A low surrogate still gets its entry, with zero advance and an empty quad, so
                // indices keep counting UTF-16 units.
                var cp = CodepointOf(chars, i);
                var advance = AdvanceOf(chars, i, font);
                characters.Add(new UICharInfo { CursorPos = new Vector2(x, top), CharWidth = advance });
                styles.Add(ch.Style);
                AddGlyphQuad(font, atlas, cp, ch, x, baseline, s.Color);
                x += advance;
            }
            top -= span.Height * s.LineSpacing;
        }
    }

    private void AddGlyphQuad(FontData font, GlyphAtlas? atlas, int cp, StyledChar ch, float x, float baseline, Color tint)
    {
        // Markup replaces the tint's red, green and blue, but the alphas are multiplied: markup
        // alpha 128 under tint alpha 0.5 gives 64.
        var color = ch.Color is { } markup
            ? new Color32(markup.R, markup.G, markup.B, (byte)Math.Clamp((int)MathF.Round(markup.A * Mathf.Clamp01(tint.A)), 0, 255))
            : (Color32)tint;
        var face = font.FaceFor(cp);
        // The high surrogate draws the whole pair; low surrogates and characters up to the blank
        // keep an empty box, so that four vertices are still added.
        var drawn = ch.Char > ' ' && !char.IsLowSurrogate(ch.Char);
        var box = drawn ? face.GlyphBox(cp, ch.Size) : default;
        var uv = default(Rect);
        if (drawn) atlas?.TryGetUv(face, cp, out uv);
        float left = x + box.XMin, right = x + box.XMax, bottom = baseline + box.YMin, topY = baseline + box.YMax;
        // Shifts each edge by its height over the baseline: a top 10 above moves 2 right, a bottom
        // 5 below moves 1 left.
        var shearTop = (ch.Style & FontStyle.Italic) != 0 ? (topY - baseline) * ItalicShear : 0;
        var shearBottom = (ch.Style & FontStyle.Italic) != 0 ? (bottom - baseline) * ItalicShear : 0;
        // Top left, top right, bottom right, bottom left: the corner order UiRenderer.Submit
        // reads.
        verts.Add(new UIVertex(new Vector3(left + shearTop, topY, 0), color, new Vector2(uv.XMin, uv.YMax)));
        verts.Add(new UIVertex(new Vector3(right + shearTop, topY, 0), color, new Vector2(uv.XMax, uv.YMax)));
        verts.Add(new UIVertex(new Vector3(right + shearBottom, bottom, 0), color, new Vector2(uv.XMax, uv.YMin)));
        verts.Add(new UIVertex(new Vector3(left + shearBottom, bottom, 0), color, new Vector2(uv.XMin, uv.YMin)));
    }

    /// <summary>A laid-out line; <see cref="Width"/> leaves out trailing blanks (for alignment), the preferred width keeps them.</summary>
    private readonly record struct LineSpan(int Start, int End, float Width, float WidthWithBlanks, int Height, int Ascent);

    /// <summary>
    /// A width of zero or less counts as no limit.
    /// </summary>
    private static float WrapWidth(TextGenerationSettings s) =>
        s.HorizontalOverflow == HorizontalWrapMode.Wrap && s.GenerationExtents.X > 0 ? s.GenerationExtents.X : float.PositiveInfinity;

    /// <summary>
    /// Breaks greedily in one pass. Spans are contiguous and End is exclusive, so a line break
    /// belongs to the line it ends. There is at least one span, even for empty text.
    /// </summary>
    private static List<LineSpan> BreakLines(List<StyledChar> chars, FontData font, float maxWidth, int size)
    {
        var spans = new List<LineSpan>();
        var start = 0;
        var x = 0f;
        // Index of the last character that may end the current line, or -1 when it has none.
        var lastBreak = -1;
        for (var i = 0; i < chars.Count; i++)
        {
            var c = chars[i].Char;
            if (c == '\n')
            {
                spans.Add(MakeSpan(chars, font, start, i + 1, size));
                start = i + 1;
                x = 0;
                lastBreak = -1;
                continue;
            }
            var advance = AdvanceOf(chars, i, font);
            var wide = FixedAdvanceFontFace.IsWide(CodepointOf(chars, i));
            if (i > start && (wide || FixedAdvanceFontFace.IsWide(CodepointOf(chars, i - 1))) && !char.IsLowSurrogate(c))
                lastBreak = i - 1;
            // Blanks may hang over the edge instead of starting a line, and i > start keeps at
            // least one character per line, however narrow the rectangle.
            if (x + advance > maxWidth && i > start && c != ' ' && !char.IsLowSurrogate(c))
            {
                // With advances of 10 and a limit of 50, "abc defg" overflows at e; the break at
                // the blank gives end 4, and d is carried over with x back at 10.
                var end = lastBreak >= start ? lastBreak + 1 : i;
                spans.Add(MakeSpan(chars, font, start, end, size));
                start = end;
                x = 0;
                for (var k = start; k < i; k++) x += AdvanceOf(chars, k, font);
                lastBreak = -1;
            }
            x += advance;
            if (c == ' ') lastBreak = i;
        }
        // Text ending in a line break gets an empty last line: "a\n" yields [0, 2) and [2, 2).
        if (start < chars.Count || spans.Count == 0 || chars[^1].Char == '\n')
            spans.Add(MakeSpan(chars, font, start, chars.Count, size));
        return spans;
    }

    private static LineSpan MakeSpan(List<StyledChar> chars, FontData font, int start, int end, int size)
    {
        var width = 0f;
        var visibleEnd = end;
        while (visibleEnd > start && chars[visibleEnd - 1].Char is ' ' or '\n' or '\r') visibleEnd--;
        for (var i = start; i < visibleEnd; i++) width += AdvanceOf(chars, i, font);
        var withBlanks = width;
        for (var i = visibleEnd; i < end; i++) withBlanks += AdvanceOf(chars, i, font);
        // Larger markup sizes raise the whole line; an empty line has no characters to ask and
        // takes the base size below.
        int height = 0, ascent = 0;
        for (var i = start; i < end; i++)
        {
            height = Math.Max(height, font.LineHeight(chars[i].Size));
            ascent = Math.Max(ascent, font.Ascent(chars[i].Size));
        }
        if (height == 0) { height = font.LineHeight(size); ascent = font.Ascent(size); }
        return new LineSpan(start, end, width, withBlanks, height, ascent);
    }

    private static int AdvanceOf(List<StyledChar> chars, int i, FontData font) =>
        char.IsLowSurrogate(chars[i].Char) ? 0 : font.Advance(CodepointOf(chars, i), chars[i].Size);

    private static int CodepointOf(List<StyledChar> chars, int i)
    {
        var c = chars[i].Char;
        if (char.IsHighSurrogate(c) && i + 1 < chars.Count && char.IsLowSurrogate(chars[i + 1].Char))
            return char.ConvertToUtf32(c, chars[i + 1].Char);
        return c;
    }

    /// <summary>
    /// Spacing applies between lines, not after the last: three lines of 20 at spacing 1.5 make 30
    /// + 30 + 20 = 80.
    /// </summary>
    private static float BlockHeight(List<LineSpan> spans, int count, float lineSpacing)
    {
        var height = 0f;
        for (var l = 0; l < count; l++) height += l == count - 1 ? spans[l].Height : spans[l].Height * lineSpacing;
        return height;
    }

    /// <summary>Lines that fit the height when truncating; the first line is always kept.</summary>
    private static int KeptLines(List<LineSpan> spans, TextGenerationSettings s)
    {
        if (s.VerticalOverflow == VerticalWrapMode.Overflow || s.GenerationExtents.Y <= 0) return spans.Count;
        // For height 50 and lines of 20 at spacing 1, two lines take 40 and three 60, so two are
        // kept; 0.01 absorbs float error.
        var kept = 1;
        while (kept < spans.Count && BlockHeight(spans, kept + 1, s.LineSpacing) <= s.GenerationExtents.Y + 0.01f) kept++;
        return kept;
    }

    /// <summary>
    /// Returns the clamped font size, or for best fit the largest size in range that fits, by
    /// binary search. This relies on smaller sizes fitting whenever larger ones do; the minimum is
    /// returned even if it does not fit.
    /// </summary>
    private static int ChooseSize(string text, TextGenerationSettings s)
    {
        var size = FontData.ClampSize(s.FontSize);
        if (!s.ResizeTextForBestFit || s.Font is null) return size;
        var low = FontData.ClampSize(s.ResizeTextMinSize);
        var high = Math.Max(low, FontData.ClampSize(s.ResizeTextMaxSize));
        while (low < high)
        {
            // Rounds up so that the range shrinks: for 10 and 11, mid is 11, while 10 would leave
            // low unchanged forever.
            var mid = (low + high + 1) / 2;
            if (Fits(text, s, mid)) low = mid; else high = mid - 1;
        }
        return low;
    }

    private static bool Fits(string text, TextGenerationSettings s, int size)
    {
        var chars = RichTextParser.Parse(text, size, s.FontStyle, s.RichText);
        var spans = BreakLines(chars, FontData.Of(s.Font!), WrapWidth(s), size);
        if (BlockHeight(spans, spans.Count, s.LineSpacing) > s.GenerationExtents.Y + 0.01f) return false;
        return s.HorizontalOverflow == HorizontalWrapMode.Wrap || spans.All(l => l.Width <= s.GenerationExtents.X + 0.01f);
    }

    /// <summary>
    /// A setting that affects layout must be compared here, or changing it returns stale results.
    /// Equals on floats lets NaN match itself, which == would not.
    /// </summary>
    private static bool SameSettings(TextGenerationSettings a, TextGenerationSettings b) =>
        a.Font == b.Font && a.Color == b.Color && a.FontSize == b.FontSize && a.FontStyle == b.FontStyle
        && a.LineSpacing.Equals(b.LineSpacing) && a.RichText == b.RichText && a.TextAnchor == b.TextAnchor
        && a.ResizeTextForBestFit == b.ResizeTextForBestFit && a.ResizeTextMinSize == b.ResizeTextMinSize
        && a.ResizeTextMaxSize == b.ResizeTextMaxSize && a.VerticalOverflow == b.VerticalOverflow
        && a.HorizontalOverflow == b.HorizontalOverflow && a.GenerationExtents.Equals(b.GenerationExtents)
        && a.Pivot.Equals(b.Pivot) && a.ScaleFactor.Equals(b.ScaleFactor);
}
