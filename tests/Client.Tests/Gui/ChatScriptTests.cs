/*
 * Runs a Lua script that builds a chat line from a clickable name and an escaped message, then
 * taps the name. The script returns the text of the line's child widgets and leaves the taps in a
 * global table, which a second Eval reads after the tap.
 */
using Client.Tests.Script;

namespace Client.Tests.Gui;

/// <summary>A script shows a chat line from a player: the player's markup stays text and the name answers a tap.</summary>
[Collection(GuiCollection.Name)]
public class ChatScriptTests
{
    private const string Chat = """
        local M = CS.KGui.KGuiManager
        local message = "<color=#FF0000FF>free</color> <event=x>gems</event>"
        local line = M.CreateImageText(M.GuiRoot.WindowBase, "chat")
        line.Pivot = CS.Engine.Vector2(0, 1)
        line.LocalPosition = CS.Engine.Vector2(0, 0)
        line.Width = 600
        line:Init(20, "<event=name><color=#FFCC00FF>Ann</color></event>: " .. CS.KGui.KGuiImageText.Escape(message))
        taps = {}
        local runs = line:Get("name")
        for i = 0, runs.Count - 1 do
            runs[i]:AddOnClick(function(widget, arg) taps[#taps + 1] = widget.Name .. " " .. arg end, "Ann")
        end
        local shown = {}
        for i = 0, line.CachedTran.ChildCount - 1 do
            shown[#shown + 1] = line.CachedTran:GetChild(i).SceneObject:GetComponent(typeof(CS.KGui.KGuiText)).Text
        end
        return table.concat(shown, "|")
        """;

    [Fact]
    public void A_players_markup_shows_as_text_and_the_tapped_name_reaches_the_script()
    {
        using var gui = new GuiFixture();
        TestFonts.UseFixedFont();
        using var env = ScriptFixture.NewEnv();

        var shown = (string)env.Eval(Chat)!;
        gui.Frame();
        // With the pivot at the top left and the line at the origin, text runs right and down, so
        // this point falls inside "Ann".
        gui.Tap(GuiFixture.Screen(15, -12));

        // The message's brackets stay as escape marks in one plain run, while the name's own
        // colour tag has been consumed.
        Assert.Equal("Ann|: <lt>color=#FF0000FF<gt>free<lt>/color<gt> <lt>event=x<gt>gems<lt>/event<gt>", shown);
        Assert.Equal("name Ann", env.Eval("return table.concat(taps, '|')"));
    }
}
