using System.Globalization;

namespace Engine.UI;

/// <summary>One displayed character after markup: where it came from and how it is drawn.</summary>
public readonly record struct StyledChar(char Char, int SourceIndex, int Size, FontStyle Style, Color32? Color);

/// <summary>
/// Splits markup from text. Known tags: &lt;b&gt;, &lt;i&gt;, &lt;color=#RRGGBB[AA] or a colour name&gt; and
/// &lt;size=N&gt;, each closed by its end tag. Anything else (unknown tags, bad values, an end tag with nothing
/// open, tags nested deeper than <see cref="MaxDepth"/>) stays as literal text. Sizes are clamped to the font
/// maximum and a size of zero or less leaves the size unchanged, so outside text cannot break the layout.
/// The escapes &lt;lt&gt; and &lt;gt&gt; stand for the characters '&lt;' and '&gt;'; <see cref="Escape"/> turns
/// text from outside into text that shows as it stands.
/// </summary>
public static class RichTextParser
{
    public const int MaxDepth = 32;
    private const int MaxTagLength = 24;

    private static readonly Dictionary<string, Color32> NamedColors = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = new(0, 0, 0, 255), ["white"] = new(255, 255, 255, 255), ["red"] = new(255, 0, 0, 255),
        ["green"] = new(0, 128, 0, 255), ["lime"] = new(0, 255, 0, 255), ["blue"] = new(0, 0, 255, 255),
        ["yellow"] = new(255, 255, 0, 255), ["cyan"] = new(0, 255, 255, 255), ["magenta"] = new(255, 0, 255, 255),
        ["grey"] = new(128, 128, 128, 255), ["gray"] = new(128, 128, 128, 255), ["orange"] = new(255, 165, 0, 255),
        ["purple"] = new(128, 0, 128, 255), ["brown"] = new(165, 42, 42, 255),
    };

    private enum Kind { Bold, Italic, Color, Size }

    private readonly record struct Open(Kind Kind, int Size, Color32? Color);

    /// <summary>The displayed characters of <paramref name="text"/>; with <paramref name="rich"/> off, all of them.</summary>
    public static List<StyledChar> Parse(string text, int size, FontStyle style, bool rich)
    {
        var result = new List<StyledChar>(text.Length);
        size = FontData.ClampSize(size);
        if (!rich)
        {
            for (var i = 0; i < text.Length; i++) result.Add(new StyledChar(text[i], i, size, style, null));
            return result;
        }
        var stack = new List<Open>();
        var i2 = 0;
        while (i2 < text.Length)
        {
            if (EscapedAt(text, i2) is { } escaped)
            {
                result.Add(new StyledChar(escaped, i2, CurrentSize(stack, size), CurrentStyle(stack, style), CurrentColor(stack)));
                i2 += EscapeLength;
                continue;
            }
            if (text[i2] == '<' && TryTag(text, i2, stack, out var end))
            {
                i2 = end;
                continue;
            }
            result.Add(new StyledChar(text[i2], i2, CurrentSize(stack, size), CurrentStyle(stack, style), CurrentColor(stack)));
            i2++;
        }
        return result;
    }

    /// <summary>The text with every recognised tag removed.</summary>
    public static string StripTags(string text)
    {
        var chars = Parse(text, 1, FontStyle.Normal, rich: true);
        return string.Create(chars.Count, chars, (span, list) =>
        {
            for (var k = 0; k < list.Count; k++) span[k] = list[k].Char;
        });
    }

    /// <summary>The text with '&lt;' and '&gt;' escaped, so that no part of it is read as markup.</summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.AsSpan().IndexOfAny('<', '>') < 0) return text ?? "";
        var builder = new System.Text.StringBuilder(text.Length + 8);
        foreach (var c in text)
            builder.Append(c switch { '<' => LessThan, '>' => GreaterThan, _ => c.ToString() });
        return builder.ToString();
    }

    /// <summary>The text with its escapes turned back into the characters they stand for.</summary>
    public static string Unescape(string? text)
    {
        if (string.IsNullOrEmpty(text) || !text.Contains('<')) return text ?? "";
        var builder = new System.Text.StringBuilder(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            if (EscapedAt(text, i) is { } escaped)
            {
                builder.Append(escaped);
                i += EscapeLength - 1;
            }
            else builder.Append(text[i]);
        }
        return builder.ToString();
    }

    private const string LessThan = "<lt>";
    private const string GreaterThan = "<gt>";
    private const int EscapeLength = 4;

    private static char? EscapedAt(string text, int index)
    {
        if (text[index] != '<' || index + EscapeLength > text.Length || text[index + 3] != '>' || text[index + 2] != 't') return null;
        return text[index + 1] switch { 'l' => '<', 'g' => '>', _ => null };
    }

    private static bool TryTag(string text, int start, List<Open> stack, out int end)
    {
        end = start;
        var close = text.IndexOf('>', start + 1, Math.Min(MaxTagLength, text.Length - start - 1));
        if (close < 0) return false;
        var body = text.AsSpan(start + 1, close - start - 1);
        end = close + 1;
        if (body.Length > 0 && body[0] == '/') return TryClose(body[1..], stack);
        if (stack.Count >= MaxDepth) return false;
        var eq = body.IndexOf('=');
        var name = eq < 0 ? body : body[..eq];
        var value = eq < 0 ? ReadOnlySpan<char>.Empty : body[(eq + 1)..];
        if (eq < 0 && name.SequenceEqual("b")) { stack.Add(new Open(Kind.Bold, 0, null)); return true; }
        if (eq < 0 && name.SequenceEqual("i")) { stack.Add(new Open(Kind.Italic, 0, null)); return true; }
        if (eq >= 0 && name.SequenceEqual("color") && TryColor(value, out var color))
        {
            stack.Add(new Open(Kind.Color, 0, color));
            return true;
        }
        if (eq >= 0 && name.SequenceEqual("size")
            && int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
        {
            stack.Add(new Open(Kind.Size, n <= 0 ? 0 : FontData.ClampSize(n), null));
            return true;
        }
        return false;
    }

    private static bool TryClose(ReadOnlySpan<char> name, List<Open> stack)
    {
        Kind? kind = name switch
        {
            "b" => Kind.Bold,
            "i" => Kind.Italic,
            "color" => Kind.Color,
            "size" => Kind.Size,
            _ => null,
        };
        if (kind is null) return false;
        for (var k = stack.Count - 1; k >= 0; k--)
        {
            if (stack[k].Kind != kind) continue;
            stack.RemoveAt(k);
            return true;
        }
        return false;
    }

    internal static bool TryColor(ReadOnlySpan<char> value, out Color32 color)
    {
        color = default;
        if (value.Length > 1 && value[0] == '"' && value[^1] == '"') value = value[1..^1];
        if (value.Length > 0 && value[0] == '#')
        {
            var hex = value[1..];
            if (hex.Length != 6 && hex.Length != 8) return false;
            if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)) return false;
            if (hex.Length == 6) v = (v << 8) | 0xFF;
            color = new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
            return true;
        }
        return NamedColors.TryGetValue(value.ToString(), out color);
    }

    private static int CurrentSize(List<Open> stack, int size)
    {
        for (var k = stack.Count - 1; k >= 0; k--)
            if (stack[k].Kind == Kind.Size && stack[k].Size > 0) return stack[k].Size;
        return size;
    }

    private static FontStyle CurrentStyle(List<Open> stack, FontStyle style)
    {
        foreach (var open in stack)
        {
            if (open.Kind == Kind.Bold) style |= FontStyle.Bold;
            else if (open.Kind == Kind.Italic) style |= FontStyle.Italic;
        }
        return style;
    }

    private static Color32? CurrentColor(List<Open> stack)
    {
        for (var k = stack.Count - 1; k >= 0; k--)
            if (stack[k].Kind == Kind.Color) return stack[k].Color;
        return null;
    }
}
