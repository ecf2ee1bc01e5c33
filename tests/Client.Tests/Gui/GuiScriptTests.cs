/*
 * Drives the GUI facade from Lua: the Window chunk builds two widgets and registers callbacks, the
 * test injects touches and runs frames, and later chunks read back the results. The global table
 * named calls carries the record between chunks, since the locals of one chunk are gone in the
 * next.
 */
using Client.Tests.Script;
using Engine;

namespace Client.Tests.Gui;

/// <summary>A script builds a small window through the facade and reacts to injected touches.</summary>
[Collection(GuiCollection.Name)]
public class GuiScriptTests
{
    /// <summary>
    /// The record function tells a drag from a click by the presence of delta. Button and pad each
    /// get an image so that touches can hit them, and the button's press callback raises an error
    /// on purpose.
    /// </summary>
    private const string Window = """
        local M = CS.KGui.KGuiManager
        calls = {}
        local function record(widget, arg, data)
            local kind = data.delta and "drag" or "click"
            local moved = data.delta and string.format(" %g,%g", data.delta.X, data.delta.Y) or ""
            calls[#calls + 1] = string.format("%s %s %s %g,%g%s", kind, widget.Name, arg, data.pos.X, data.pos.Y, moved)
        end
        local window = M.CreateRect(M.GuiRoot.WindowBase, "window")
        window.SizeDelta = CS.Engine.Vector2(400, 400)
        local button = M.CreateRect(window, "button")
        button.CachedObj:AddComponent(typeof(CS.Engine.UI.Image))
        button.SizeDelta = CS.Engine.Vector2(200, 100)
        button.LocalPosition = CS.Engine.Vector2(100, -100)
        button:AddOnClick(record, "ok")
        button:AddOnPress(function() error("press failed") end, nil)
        local pad = M.CreateRect(window, "pad")
        pad.CachedObj:AddComponent(typeof(CS.Engine.UI.Image))
        pad.SizeDelta = CS.Engine.Vector2(100, 100)
        pad.LocalPosition = CS.Engine.Vector2(-100, 100)
        pad:AddOnDrag(record, 42)
        return window.CachedTran.ChildCount
        """;

    [Fact]
    public void A_script_window_gets_click_and_drag_arguments_reports_a_failing_callback_and_loses_a_destroyed_widget()
    {
        using var gui = new GuiFixture();
        using var env = ScriptFixture.NewEnv();
        Assert.Equal(2, Convert.ToInt32(env.Eval(Window)));

        gui.Tap(GuiFixture.Screen(100, -100));
        gui.Touches.Press(1, GuiFixture.Screen(-100, 100));
        gui.Frame();
        gui.Touches.Move(1, GuiFixture.Screen(-100, 100) + new Vector2(12, -2));
        gui.Frame();
        gui.Touches.Release(1);
        gui.Frame();

        // Positions are screen pixels: the button's (100, -100) becomes 187.5 + 50 and 333.5 - 50.
        // The pad is pressed at (137.5, 383.5) and the move adds (12, -2).
        Assert.Equal("click button ok 237.5,283.5|drag pad 42 149.5,381.5 12,-2",
            env.Eval("return table.concat(calls, '|')"));
        // Press and release each run the failing callback, which makes two exceptions, and the
        // click above still arrived.
        Assert.Equal(2, gui.Exceptions.Count(e => e.Contains("press failed")));
        // Child 0 of the window is the button, so the pad is the one child left.
        Assert.Equal(1, Convert.ToInt32(env.Eval("""
            local window = CS.KGui.KGuiManager.GuiRoot.WindowBase.CachedTran:GetChild(0)
            window:GetChild(0).SceneObject:GetComponent(typeof(CS.KGui.KGuiRect)):Destroy()
            return window.ChildCount
            """)));
    }
}
