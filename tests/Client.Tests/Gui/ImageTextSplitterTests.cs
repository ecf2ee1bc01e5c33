/*
 * Pins down how ImageTextSplitter.spliteString cuts tagged text into lines of runs. A splitter is
 * built from two measuring functions, one for characters and one for icons, and a call leaves its
 * result in m_stringLines, which the tests read afterwards. The theory flattens that result into
 * one string through the two Render overloads, so a row shows widths, breaks and marks together.
 * The other tests look at the runs themselves: their line numbers and names, and whether escaped
 * or unknown markup survives RichTextParser as plain text.
 */
using Engine;
using Engine.UI;
using KGui;

namespace Client.Tests.Gui;

/// <summary>
/// Splitting with advances of 10 (wide characters 20) and icons 30 wide. A line reads "width:runs", a run its text
/// (escapes turned back) followed by its marks: [icon] ~underline -strike @name ^size #colour.
/// </summary>
public sealed class ImageTextSplitterTests
{
    private static readonly IFontFace Face = new FixedAdvanceFontFace();

    private static ImageTextSplitter Splitter() => new(c => Face.Advance(c, 20), _ => 30);

    private static string Render(ImageTextSplitter splitter) =>
        string.Join(" / ", splitter.m_stringLines.Select(l => l.m_Width + ":" + string.Join(",", l.m_StringInfos.Select(Render))));

    private static string Render(KGuiImageText.StringInfo run)
    {
        var t = run.m_InfoType;
        // Names that start with child_ are generated and differ from one split to the next, so
        // they are left out; a name that does show comes from an event tag.
        var name = t.m_Name.StartsWith("child_") ? "" : "@" + t.m_Name;
        return (t.m_IsImage ? "[" + run.m_Str + "]" : RichTextParser.Unescape(run.m_Str)) + (t.m_IsUnderline ? "~" : "")
            + (t.m_IsDeleteline ? "-" : "") + name + (t.m_IsSize ? "^" + t.m_Size : "")
            + (t.m_IsColor ? "#" + ((Color32)t.m_color).ToString() : "");
    }

    /// <summary>
    /// Refused markup shows in the width: the three-digit colour row keeps its tags as text, 22
    /// characters and so 220. A hex pair that does not parse counts as 0. Nested sizes resolve to
    /// the outer one; with nested events the text takes the outer name and the icon the inner. A
    /// line may be filled exactly: 20 of text and an icon of 30 fit into 50, while 30 and 30 break.
    /// </summary>
    [Theory]
    [InlineData("hello", 300, "50:hello")]
    [InlineData("</b>a<b>c</b>", 300, "130:</b>a<b>c</b>")]
    [InlineData("x<color=#F00>y</color>", 300, "220:x<color=#F00>y</color>")]
    [InlineData("<color=#00FF0080>go</color>", 300, "20:go#RGBA(0, 255, 0, 128)")]
    [InlineData("<color=#zz00FFxx>go</color>", 300, "20:go#RGBA(0, 0, 255, 0)")]
    [InlineData("a<size=30>b</size>c", 300, "30:a,b^30,c")]
    [InlineData("<size=10><size=20>x</size></size>", 300, "10:x^10")]
    [InlineData("<size=0>a</size><size=-3>b</size><size=x>c</size>", 300, "30:a,b,c")]
    [InlineData("<size=10><size=0>x</size></size>", 300, "10:x^10")]
    [InlineData("<event=buy>Buy <sp>coin</sp></event>", 300, "70:Buy @buy,[coin]@buy")]
    [InlineData("<event=out>x<event=in>y<sp>coin</sp></event></event>", 300, "50:x@out,y@out,[coin]@in")]
    [InlineData("<b><i>x</i></b>", 300, "10:<b><i>x</i></b>")]
    [InlineData("<u>ab</u><s>c</s><u><s>d</s></u>", 300, "40:ab~,c-,d~-")]
    [InlineData("<u>a\nb</u>", 300, "10:a~ / 10:b~")]
    [InlineData("<i>a\n\nb</i>", 300, "10:<i>a</i> / 0:<i></i> / 10:<i>b</i>")]
    [InlineData("a\nb<b>c</b>", 300, "10:a / 20:b,<b>c</b>")]
    [InlineData("<event=a>b>", 300, "20:b>@a")]
    [InlineData("<q>x</q><b>y</b>", 300, "90:<q>x</q>,<b>y</b>")]
    [InlineData("<u>x</b>y</u>z", 300, "30:x~,y~,z")]
    [InlineData("<b>abcdefgh</b>", 50, "50:<b>abcde</b> / 30:<b>fgh</b>")]
    [InlineData("abcdefgh<u>ij</u>", 50, "50:abcde / 50:fgh,ij~")]
    [InlineData("ab<sp>coin</sp>", 50, "50:ab,[coin]")]
    [InlineData("abc<sp>coin</sp>", 50, "30:abc / 30:[coin]")]
    [InlineData("中a", 15, "20:中 / 10:a")]
    [InlineData("<u>中</u>", 15, "0: / 0:中~")]
    [InlineData("", 300, "0:")]
    public void Splits_tagged_text_into_lines_of_runs(string text, float width, string expected)
    {
        var splitter = Splitter();

        splitter.spliteString(text, width);

        Assert.Equal(expected, Render(splitter));
    }

    [Fact]
    public void Runs_know_their_line_and_take_names_that_are_unique_in_the_process()
    {
        var splitter = Splitter();
        splitter.spliteString("a<b>b\nc</b>", 300);
        var runs = splitter.m_stringLines.SelectMany(l => l.m_StringInfos).ToList();
        // The same text on the same splitter gives three runs again, so six distinct names show
        // that the naming does not start over with a new split.
        splitter.spliteString("a<b>b\nc</b>", 300);
        var again = splitter.m_stringLines.SelectMany(l => l.m_StringInfos).ToList();

        Assert.Equal([1, 1, 2], runs.Select(r => r.m_Line));
        Assert.All(runs, r => Assert.StartsWith("child_", r.m_InfoType.m_Name));
        Assert.Equal(6, runs.Concat(again).Select(r => r.m_InfoType.m_Name).Distinct().Count());
    }

    [Theory]
    [InlineData("<color=#FF0000FF>red</color> <size=200>big</size> <b>b</b>")]
    [InlineData("<sp>coin</sp><event=x>y</event>")]
    [InlineData("1 < 2 > 0 <lt> <gt>")]
    public void Escaped_outside_text_shows_as_it_stands_through_both_markups(string message)
    {
        var splitter = Splitter();

        splitter.spliteString("<color=#FFFF00FF>Ann:</color> " + RichTextParser.Escape(message), 1000);

        var runs = splitter.m_stringLines.Single().m_StringInfos;
        Assert.Equal(2, runs.Count);
        Assert.Equal(" " + message, RichTextParser.StripTags(runs[1].m_Str));
        Assert.False(runs[1].m_InfoType.m_IsColor || runs[1].m_InfoType.m_IsImage || runs[1].m_InfoType.m_IsEvent);
        // The coloured name takes 40 and the added space 10, so the message must measure 10 for
        // each character it shows, not for the escapes that carry it.
        Assert.Equal(10 * (message.Length + 1), splitter.m_stringLines[0].m_Width - 40);
    }

    [Fact]
    public void Markup_the_tag_language_does_not_know_reaches_the_text_widget_as_literal_text()
    {
        var splitter = Splitter();

        splitter.spliteString("<u><color=red>x<align=left>y</u>", 1000);

        // Both Single calls matter: the unknown tags must neither break the line nor split the
        // underlined run.
        var run = splitter.m_stringLines.Single().m_StringInfos.Single();
        Assert.Equal("<color=red>x<align=left>y", RichTextParser.StripTags(run.m_Str));
    }
}
