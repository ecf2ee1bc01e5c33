/*
 * Checks the text that TextTyping shows at a fraction of its run, from 0 to 1. The end text is
 * typed in from the left while the start text is eaten away from its left, each by its own length,
 * and tags count as no characters unless rich text is off. With a scramble mode, random characters
 * fill the untyped rest instead.
 */
using Engine.Tweening;
namespace Engine.Tests.Tweening;

public class TextTypingTests
{
    private static TextTyping Typing(string start, string end, bool rich = true, ScrambleMode mode = ScrambleMode.None, string? chars = null) =>
        new(start, end, rich, mode, chars, new Random(5));

    /// <summary>
    /// At 0.5, 3 of 6 new characters are typed and 2 of 4 old ones are gone, giving "WXY" + "cd".
    /// Fractions round down: half of 13 removes 6.
    /// </summary>
    [Theory]
    [InlineData("abcd", "WXYZ12", 0f, "abcd")]
    [InlineData("abcd", "WXYZ12", 0.5f, "WXYcd")]
    [InlineData("abcd", "WXYZ12", 1f, "WXYZ12")]
    [InlineData("long old text", "", 0.5f, "ld text")]
    [InlineData("", "<b>bold</b> x", 0.5f, "<b>bol</b>")]
    [InlineData("", "<b>bold</b> x", 0.84f, "<b>bold</b> ")]
    [InlineData("<color=#ff0000ff>hello</color>", "", 0.4f, "<color=#ff0000ff>llo</color>")]
    [InlineData("", "a<b and c", 0.5f, "a<b ")]
    [InlineData("", "<>ab", 0.5f, "<>")]
    public void Typing_replaces_the_start_text_with_the_end_text_without_cutting_tags(string start, string end, float at, string expected) =>
        Assert.Equal(expected, Typing(start, end).At(at));

    [Fact]
    public void Without_rich_text_tags_are_typed_as_characters() =>
        Assert.Equal("<b>b", Typing("", "<b>bold</b>", rich: false).At(4f / 11f + 0.001f));

    [Theory]
    [InlineData(ScrambleMode.Numerals, null, "0123456789")]
    [InlineData(ScrambleMode.Uppercase, null, "ABCDEFGHIJKLMNOPQRSTUVWXYZ")]
    [InlineData(ScrambleMode.Lowercase, null, "abcdefghijklmnopqrstuvwxyz")]
    [InlineData(ScrambleMode.Custom, "#*", "#*")]
    [InlineData(ScrambleMode.Custom, "", "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789")]
    [InlineData(ScrambleMode.All, null, "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789")]
    public void Scrambled_characters_stand_in_for_the_rest_of_the_end_text(ScrambleMode mode, string? chars, string allowed)
    {
        var shown = Typing("old", "<i>hello world</i>", mode: mode, chars: chars).At(0.2f);
        Assert.StartsWith("<i>he</i>", shown);
        var rest = shown["<i>he</i>".Length..];
        // 0.2 of 11 visible characters types 2 and leaves 9, so nothing of "old" is appended.
        Assert.Equal(9, rest.Length);
        Assert.All(rest, c => Assert.Contains(c, allowed));
    }
}
