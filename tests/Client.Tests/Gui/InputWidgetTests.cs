/*
 * Drives an input widget from the first tap to the end of editing, once with listeners in C# and
 * once from a script, and checks that baking clears it. A tap gives the focus; characters put into
 * typed are reported in the loop's InputPhase of the next frame, pass the validator and the
 * character limit, and reach the text and OnValueChanged. A line feed ends the editing, which
 * raises OnEndEdit and drops the focus.
 */
using Client.Tests.Script;
using Engine;
using Engine.UI;
using KGui;

namespace Client.Tests.Gui;

/// <summary>The input widget made by the facade: editing through the frame's keyboard input, its events and the bake.</summary>
[Collection(GuiCollection.Name)]
public class InputWidgetTests
{
    [Fact]
    public void Typing_into_an_input_widget_edits_its_text_and_raises_its_events()
    {
        using var gui = new GuiFixture();
        var input = KGuiManager.CreateInput(gui.WindowBase, "Name")!;
        var events = new List<string>();
        input.OnValueChanged.AddListener(text => events.Add("changed " + text));
        input.OnEndEdit.AddListener(text => events.Add("end " + text));
        // Returning the null character refuses the input, so x leaves no trace in the text or the
        // events.
        input.OnValidateInput = (_, _, c) => c == 'x' ? '\0' : char.ToUpperInvariant(c);
        input.CharacterLimit = 4;
        var typed = "";
        // typed is emptied after reporting, since the handler stays attached and would enter the
        // same characters again in the next frame.
        gui.World.Loop.InputPhase += () =>
        {
            foreach (var c in typed) gui.World.Input.ReportCharacter(c);
            typed = "";
        };

        gui.Tap(GuiFixture.Screen(0, 0));
        Assert.True(input.IsFocused);
        // x is refused and E exceeds the limit of 4, so ABCD remains; with the caret at 1 the
        // backspace then removes A and leaves BCD.
        typed = "axbcde";
        gui.Frame();
        input.MoveTextStart(false);
        input.CaretPosition = 1;
        typed = "\b";
        gui.Frame();
        typed = "\n";
        gui.Frame();

        Assert.Equal("BCD", input.Text);
        Assert.Equal("BCD", input.TextWidget!.CachedObj.GetComponent<Text>()!.Content);
        Assert.False(input.IsFocused);
        Assert.Equal(["changed A", "changed AB", "changed ABC", "changed ABCD", "changed BCD", "end BCD"], events);
    }

    [Fact]
    public void A_script_hears_the_input_fields_three_events()
    {
        using var gui = new GuiFixture();
        using var env = ScriptFixture.NewEnv();
        // The script's validator gets the character as a number and refuses it by returning 0.
        env.Eval("""
            local M = CS.KGui.KGuiManager
            events = {}
            local input = M.CreateInput(M.GuiRoot.WindowBase, "name")
            input.OnValidateInput = function(text, pos, c)
                if c == string.byte("x") then return 0 end
                return string.byte(string.upper(string.char(c)))
            end
            input.OnValueChanged:AddListener(function(text) events[#events + 1] = "changed " .. text end)
            input.OnEndEdit:AddListener(function(text) events[#events + 1] = "end " .. text end)
            """);
        var typed = "";
        gui.World.Loop.InputPhase += () =>
        {
            foreach (var c in typed) gui.World.Input.ReportCharacter(c);
            typed = "";
        };
        // Counted beforehand so that the last check covers just what the typing raises.
        var failuresBefore = gui.Exceptions.Count();

        gui.Tap(GuiFixture.Screen(0, 0));
        typed = "axb\n";
        gui.Frame();

        Assert.Equal("changed A|changed AB|end AB", env.Eval("return table.concat(events, '|')"));
        Assert.Empty(gui.Exceptions.Skip(failuresBefore));
    }

    [Fact]
    public void Baking_a_module_empties_the_input_field()
    {
        using var gui = new GuiFixture();
        var input = KGuiManager.CreateInput(gui.WindowBase, "Name")!;
        input.Text = "typed by hand";

        input.OnToMoudleResources();

        Assert.Equal("", input._InputField.Text);
        Assert.True(input.PlaceholderWidget!.CachedObj.GetComponent<Text>()!.Enabled);
    }
}
