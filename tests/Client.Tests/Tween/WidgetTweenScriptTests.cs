/*
 * Plays the "LobbyButtonsIn" tween group from a script on three buttons and checks positions and
 * alpha at fixed frame counts. The script and the C# code share the widgets through the Zunar
 * globals, so `base` is set before the script creates any rect, and each button has its
 * CanvasGroup before the group is fetched and played. Time moves only through gui.Frames, which
 * makes the values at each check exact.
 */
using Client.Tests.Gui;
using Client.Tests.Script;
using Engine;
using Engine.UI;
using KGui;
using KTween;
using Zunar;

namespace Client.Tests.Tween;

/// <summary>A demo definition played by a script on widgets that the GUI facade made.</summary>
[Collection(GuiCollection.Name)]
public sealed class WidgetTweenScriptTests
{
    [Fact]
    public void A_script_slides_the_lobby_buttons_in_one_after_another_and_out_again()
    {
        using var gui = new GuiFixture();
        using ZunarEnv env = ScriptFixture.NewEnv();
        env.Global.Set("base", gui.WindowBase);
        env.DoString("""
            local gui = CS.KGui.KGuiManager
            lobby = gui.CreateRect(base, "Lobby")
            buttons = { gui.CreateRect(lobby, "Start"), gui.CreateRect(lobby, "Shop"), gui.CreateRect(lobby, "Options") }
            """);
        var buttons = new[] { 1, 2, 3 }.Select(i => (KGuiRect)env.Eval("return buttons[" + i + "]")!).ToArray();
        foreach (var button in buttons) button.SceneObject.AddComponent<CanvasGroup>();

        env.DoString("""
            gone = false
            group = lobby.CachedTran:GetKTweener("LobbyButtonsIn")
            group:SetDestoryAtComplete("out", function() gone = true end)
            group:Restore(false)
            group:Play()
            """);
        // No frame has run yet, so Restore and Play alone put the buttons at -400.
        Assert.All(buttons, b => Assert.Equal(-400f, b.CachedTran.AnchoredPosition.X));
        gui.Frames(2);

        // The stagger shows here: the values equal -400 * (1 - t)^3 with t = 0.5, 0.25 and 0 for
        // the three buttons.
        Assert.Equal(-50f, buttons[0].CachedTran.AnchoredPosition.X, 2);
        Assert.Equal(-168.75f, buttons[1].CachedTran.AnchoredPosition.X, 2);
        Assert.Equal(-400f, buttons[2].CachedTran.AnchoredPosition.X, 2);
        Assert.Equal(0.67f, buttons[0].GetComponent<CanvasGroup>()!.Alpha, 3);
        gui.Frames(8);
        Assert.All(buttons, b => Assert.Equal(0f, b.CachedTran.AnchoredPosition.X));
        Assert.All(buttons, b => Assert.Equal(1f, b.GetComponent<CanvasGroup>()!.Alpha));

        env.DoString("group:Play('out')");
        gui.Frames(4);
        Assert.Equal(true, env.Eval("return gone"));
        Assert.False(buttons[0].IsAlive);
        Assert.Empty(gui.Errors);
    }
}
