using System.Text;

namespace Engine.Tweening;

/// <summary>
/// What a typing tween shows at a moment: the first part of the end text, typed, followed either by the rest of the
/// start text (consumed at the same pace) or by scrambled characters standing in for what is still to come. With rich
/// text, tags are not characters: they are never cut, and the tags around the shown characters are kept so that
/// every shown run stays inside its tags.
/// </summary>
public sealed class TextTyping
{
    private const string Upper = "ABCDEFGHIJKLMNOPQRSTUVWXYZ";
    private const string Lower = "abcdefghijklmnopqrstuvwxyz";
    private const string Digits = "0123456789";

    private readonly Marked start;
    private readonly Marked end;
    private readonly ScrambleMode scramble;
    private readonly string scrambleChars;
    private readonly Random random;
    private readonly StringBuilder builder = new();

    public TextTyping(string startText, string endText, bool richText, ScrambleMode scramble, string? customChars, Random random)
    {
        start = new Marked(startText, richText);
        end = new Marked(endText, richText);
        this.scramble = scramble;
        this.random = random;
        scrambleChars = scramble switch
        {
            ScrambleMode.Uppercase => Upper,
            ScrambleMode.Lowercase => Lower,
            ScrambleMode.Numerals => Digits,
            ScrambleMode.Custom when !string.IsNullOrEmpty(customChars) => customChars,
            _ => Upper + Lower + Digits,
        };
    }

    /// <summary>The text at <paramref name="fraction"/> (0: the start text, 1: the end text).</summary>
    public string At(float fraction)
    {
        if (fraction >= 1f) return end.Text;
        if (fraction <= 0f) return start.Text;
        builder.Clear();
        var typed = (int)(fraction * end.Count);
        end.AppendFirst(builder, typed);
        if (scramble == ScrambleMode.None)
            start.AppendAfter(builder, (int)(fraction * start.Count));
        else
            for (var i = typed; i < end.Count; i++) builder.Append(scrambleChars[random.Next(scrambleChars.Length)]);
        return builder.ToString();
    }

    /// <summary>A text with the places of its visible characters and of its tags.</summary>
    private sealed class Marked
    {
        private readonly List<int> visible = [];
        private readonly List<(int Start, int Length)> tags = [];

        public Marked(string text, bool richText)
        {
            Text = text ?? "";
            for (var i = 0; i < Text.Length; i++)
            {
                var close = richText && Text[i] == '<' ? TagEnd(i) : -1;
                if (close < 0)
                {
                    visible.Add(i);
                    continue;
                }
                tags.Add((i, close - i + 1));
                i = close;
            }
        }

        public string Text { get; }
        public int Count => visible.Count;

        /// <summary>Appends the first <paramref name="count"/> characters with their tags, closing what they open.</summary>
        public void AppendFirst(StringBuilder to, int count)
        {
            if (count <= 0) return;
            var cut = visible[count - 1] + 1;
            to.Append(Text, 0, cut);
            foreach (var (s, l) in tags)
                if (s >= cut) to.Append(Text, s, l);
        }

        /// <summary>Appends what follows the first <paramref name="count"/> characters, with the tags opened before it.</summary>
        public void AppendAfter(StringBuilder to, int count)
        {
            if (count >= visible.Count) return;
            var cut = count <= 0 ? 0 : visible[count];
            foreach (var (s, l) in tags)
                if (s < cut) to.Append(Text, s, l);
            to.Append(Text, cut, Text.Length - cut);
        }

        /// <summary>The index of the '>' that ends a tag opened at <paramref name="open"/>, or -1 when it is no tag.</summary>
        private int TagEnd(int open)
        {
            for (var j = open + 1; j < Text.Length; j++)
            {
                if (Text[j] == '>') return j > open + 1 ? j : -1;
                if (Text[j] == '<') return -1;
            }
            return -1;
        }
    }
}
