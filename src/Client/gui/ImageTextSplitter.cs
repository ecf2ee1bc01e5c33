using System.Globalization;
using Engine;
using Engine.UI;
using StringInfo = KGui.KGuiImageText.StringInfo;
using StringLine = KGui.KGuiImageText.StringLine;
using StringWidth = KGui.KGuiImageText.StringWidth;
using TagsInfo = KGui.KGuiImageText.TagsInfo;
using InfoType = KGui.KGuiImageText.InfoType;

namespace KGui;

/// <summary>
/// Reads the rich text's tag language and splits the text into lines of runs no wider than a width, measured with
/// whole character advances. Tags are case-sensitive and have no blanks; a pair of brackets that is no tag stays in
/// the text. The escapes of <see cref="RichTextParser.Escape"/> stand for the brackets themselves and never start
/// a tag, so escaped text from outside shows as it stands. A text run holds its text escaped for the text widget
/// (wrapped in the bold and italic tags that cover it), so no other markup reaches the widget.
/// </summary>
internal sealed class ImageTextSplitter
{
    private const string IconStart = "<sp>";

    private readonly Func<int, int> advance;
    private readonly Func<string, float> iconWidth;
    private readonly List<StringWidth> chunks = [];
    private string text = "";
    private float width;

    /// <param name="advance">The whole advance of a character (a code point) at the measuring size.</param>
    /// <param name="iconWidth">The width of an icon by its name.</param>
    public ImageTextSplitter(Func<int, int> advance, Func<string, float> iconWidth)
    {
        this.advance = advance;
        this.iconWidth = iconWidth;
    }

    public List<TagsInfo> m_tagsInfo { get; } = [];
    public List<StringLine> m_stringLines { get; } = [];

    public void Clear()
    {
        m_tagsInfo.Clear();
        m_stringLines.Clear();
    }

    /// <summary>Splits <paramref name="source"/> into <see cref="m_stringLines"/> for lines of <paramref name="lineWidth"/>.</summary>
    public void spliteString(string? source, float lineWidth)
    {
        Clear();
        text = source ?? "";
        width = lineWidth;
        var first = findLR(0);
        if (first is null || !first.m_IsStart)
        {
            addTextWithLine(text);
            return;
        }
        if (first.m_StartIndex > 0) addTextWithLine(text[..first.m_StartIndex]);
        m_tagsInfo.Add(first);
        var last = first;
        while (findLR(last.m_EndIndex + 1) is { } tag)
        {
            if (tag.m_StartIndex > last.m_EndIndex + 1)
                addTextWithSplite(text[(last.m_EndIndex + 1)..tag.m_StartIndex]);
            m_tagsInfo.Add(tag);
            if (!tag.m_IsStart) Close(tag);
            last = tag;
        }
        if (last.m_EndIndex + 1 < text.Length) addTextWithSplite(text[(last.m_EndIndex + 1)..]);
    }

    private void Close(TagsInfo end)
    {
        for (var k = m_tagsInfo.Count - 1; k >= 0; k--)
        {
            var open = m_tagsInfo[k];
            if (!open.IsOpen || open.m_EndTags != end.m_EndTags) continue;
            open.m_IsMath = true;
            return;
        }
    }

    /// <summary>
    /// The next tag at or after <paramref name="p"/>. A '&lt;' before the place the search stands at never pairs
    /// with a later '&gt;', so no tag overlaps one found before it.
    /// </summary>
    public TagsInfo? findLR(int p)
    {
        while (p < text.Length)
        {
            var r = text.IndexOf('>', p);
            if (r < 0) return null;
            var l = r - 2 >= p ? text.LastIndexOf('<', r - 2, r - 2 - p + 1) : -1;
            if (l >= 0)
            {
                var info = new InfoType();
                if (isStartTags(l, r, info) is { } start)
                    return new TagsInfo { m_InfoType = info, m_StartTags = text[l..(r + 1)], m_EndTags = start, m_StartIndex = l, m_EndIndex = r, m_IsStart = true };
                if (isEndTags(l, r) is { } end)
                    return new TagsInfo { m_InfoType = info, m_EndTags = end, m_StartIndex = l, m_EndIndex = r };
            }
            p = r + 1;
        }
        return null;
    }

    /// <summary>The end tag that closes the start tag from <paramref name="l"/> to <paramref name="r"/>, or none.</summary>
    private string? isStartTags(int l, int r, InfoType info)
    {
        var tag = text.AsSpan(l, r - l + 1);
        var d = r - l;
        switch (d)
        {
            case 2 when tag is "<b>" or "<i>" or "<u>" or "<s>":
                return "</" + tag[1] + ">";
            case 3 when tag is IconStart:
                info.m_IsImage = true;
                return "</sp>";
            case < 7:
                return null;
        }
        if (tag.StartsWith("<size="))
        {
            info.m_IsSize = true;
            info.m_Size = int.TryParse(tag[6..^1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var size) ? size : 0;
            return "</size>";
        }
        if (d < 8) return null;
        if (d == 16 && tag.StartsWith("<color="))
        {
            info.m_IsColor = true;
            info.m_color = new Color(HexByte(tag, 8) / 255f, HexByte(tag, 10) / 255f, HexByte(tag, 12) / 255f, HexByte(tag, 14) / 255f);
            return "</color>";
        }
        if (!tag.StartsWith("<event=")) return null;
        info.m_IsEvent = true;
        info.m_Name = tag[7..^1].ToString();
        return "</event>";
    }

    private static int HexByte(ReadOnlySpan<char> tag, int at) =>
        byte.TryParse(tag.Slice(at, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var b) ? b : 0;

    private string? isEndTags(int l, int r)
    {
        var tag = text.AsSpan(l, r - l + 1);
        var known = (r - l) switch
        {
            3 => tag is "</b>" or "</i>" or "</u>" or "</s>",
            4 => tag is "</sp>",
            6 => tag is "</size>",
            7 => tag is "</color>" or "</event>",
            _ => false,
        };
        return known ? tag.ToString() : null;
    }

    /// <summary>Text before any tag: every chunk starts a line of its own.</summary>
    public void addTextWithLine(string part)
    {
        foreach (var piece in RichTextParser.Unescape(part).Split('\n'))
        {
            foreach (var chunk in SplitWidth(piece, 0))
            {
                // A first character wider than the line fits nowhere; it goes alone onto the next line.
                if (chunk.m_Width < 0) continue;
                var line = new StringLine { m_Width = chunk.m_Width };
                m_stringLines.Add(line);
                Put(line, new StringInfo { m_Str = RichTextParser.Escape(chunk.m_Str) });
            }
        }
    }

    /// <summary>Text after a tag: it goes on along the current line, under the tags open there.</summary>
    public void addTextWithSplite(string part)
    {
        if (m_stringLines.Count == 0) m_stringLines.Add(new StringLine());
        var icon = NewestOpen(t => t.m_InfoType.m_IsImage) is not null;
        var pieces = (icon ? part : RichTextParser.Unescape(part)).Split('\n');
        for (var k = 0; k < pieces.Length; k++)
        {
            if (k > 0) m_stringLines.Add(new StringLine());
            if (icon) AddIcon(pieces[k]);
            else AddText(pieces[k]);
        }
    }

    private void AddIcon(string name)
    {
        var iconWide = iconWidth(name);
        var line = m_stringLines[^1];
        if (line.m_Width + iconWide > width)
        {
            line = new StringLine { m_Width = iconWide };
            m_stringLines.Add(line);
        }
        else line.m_Width += iconWide;
        var run = new StringInfo { m_Str = name };
        run.m_InfoType.m_IsImage = true;
        if (NewestOpen(t => t.m_InfoType.m_IsEvent) is { } eventTag) run.m_InfoType.m_Name = eventTag.m_InfoType.m_Name;
        Put(line, run);
    }

    private void AddText(string piece)
    {
        var measured = SplitWidth(piece, m_stringLines[^1].m_Width);
        for (var j = 0; j < measured.Count; j++)
        {
            if (j > 0) m_stringLines.Add(new StringLine());
            var chunk = measured[j];
            if (chunk.m_Width < 0) continue;
            var line = m_stringLines[^1];
            if (line.m_Width + chunk.m_Width <= width) line.m_Width += chunk.m_Width;
            var run = new StringInfo { m_Str = RichTextParser.Escape(chunk.m_Str) };
            for (var k = m_tagsInfo.Count - 1; k >= 0; k--)
                if (m_tagsInfo[k].IsOpen) Apply(m_tagsInfo[k], run);
            Put(line, run);
        }
    }

    /// <summary>Applies one open tag to a text run; applied newest first, so the outermost value stands.</summary>
    private static void Apply(TagsInfo tag, StringInfo run)
    {
        var from = tag.m_InfoType;
        var to = run.m_InfoType;
        switch (tag.m_EndTags)
        {
            case "</u>": to.m_IsUnderline = true; break;
            case "</s>": to.m_IsDeleteline = true; break;
            case "</event>": to.m_IsEvent = true; to.m_Name = from.m_Name; break;
            // A size of zero or less (or one that did not parse) is not applied.
            case "</size>" when from.m_Size > 0: to.m_IsSize = true; to.m_Size = from.m_Size; break;
            case "</color>": to.m_IsColor = true; to.m_color = from.m_color; break;
            case "</b>" or "</i>": run.m_Str = tag.m_StartTags + run.m_Str + tag.m_EndTags; break;
        }
    }

    private TagsInfo? NewestOpen(Func<TagsInfo, bool> kind)
    {
        for (var k = m_tagsInfo.Count - 1; k >= 0; k--)
            if (m_tagsInfo[k].IsOpen && kind(m_tagsInfo[k])) return m_tagsInfo[k];
        return null;
    }

    private void Put(StringLine line, StringInfo run)
    {
        run.m_Line = m_stringLines.Count;
        line.m_StringInfos.Add(run);
    }

    /// <summary>
    /// Cuts a piece into chunks: the first fits after <paramref name="startWidth"/> (width -1 when not even its
    /// first character does), each further one starts a line. A chunk's width never includes the start width.
    /// </summary>
    public List<StringWidth> SplitWidth(string piece, float startWidth)
    {
        chunks.Clear();
        float w = startWidth, o = startWidth;
        var s = 0;
        for (var i = 0; i < piece.Length; i++)
        {
            var a = AdvanceAt(piece, i);
            if (a > 0 && w + a > width)
            {
                chunks.Add(i == 0 ? new StringWidth(-1, "") : new StringWidth(w - o, piece[s..i]));
                s = i;
                w = 0;
                o = 0;
            }
            w += a;
        }
        chunks.Add(new StringWidth(w - o, s == 0 ? piece : piece[s..]));
        return chunks;
    }

    private int AdvanceAt(string piece, int i)
    {
        var c = piece[i];
        if (char.IsLowSurrogate(c)) return 0;
        if (char.IsHighSurrogate(c) && i + 1 < piece.Length && char.IsLowSurrogate(piece[i + 1]))
            return advance(char.ConvertToUtf32(c, piece[i + 1]));
        return advance(c);
    }
}
