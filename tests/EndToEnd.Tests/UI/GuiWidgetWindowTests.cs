/*
 * Builds a scroll list of 100 rows and an input field, then drags and types with real mouse and
 * keyboard events sent by xdotool. WindowPoint turns a widget's centre into the window pixel to
 * aim at, so widgets must have been laid out by a few frames before it is called. The results are
 * read from the widgets themselves, not from a picture. The root and the static GUI operator are
 * cleaned up even when a check fails.
 */
using Engine;
using Engine.Assets;
using Engine.Raylib;
using Engine.UI;
using KGui;

namespace EndToEnd.Tests.UI;

/// <summary>Widgets of the GUI facade in a real window, driven by the mouse and the keyboard through xdotool.</summary>
[Collection("Window")]
public class GuiWidgetWindowTests
{
    /// <summary>
    /// WindowPoint also uses the height to flip the y axis, so the window must be created with
    /// these same values.
    /// </summary>
    private const int WindowWidth = 375;
    private const int WindowHeight = 667;

    [Fact]
    public void A_long_list_follows_a_mouse_drag_and_an_input_field_takes_typed_keys()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display: run the tests through ./test, which starts Xvfb");
        var world = new World();
        using var entered = World.Enter(world);
        using var host = new WindowHost(WindowWidth, WindowHeight, "gui-widgets-test");
        var runner = new FrameRunner(world, host);
        ComponentRegistry.RegisterAssembly(typeof(KGuiRect).Assembly);
        world.Package = new BuiltInPackage(Repository.Content);
        var previousOperator = KGuiManager.Operator;
        KGuiManager.Operator = new KGuiDefaultOperator();
        // Taken only after the package and the operator are set, since the root is built from the
        // package's content.
        var root = KGuiManager.GuiRoot!;
        try
        {
            var list = KGuiManager.CreateScrollView(root.WindowBase, "List")!;
            list.SizeDelta = new Vector2(600, 700);
            list.LocalPosition = new Vector2(0, 200);
            list.Horizontal = false;
            // Without inertia the content stops where the drag ends, and clamping prevents
            // overshoot, so the final position can be checked exactly.
            list.Inertia = false;
            list.MovementType = (int)ScrollRect.MovementType.Clamped;
            // 100 rows at 60 units each make the content 6000 units high, far more than the 700
            // units in view, so there is room to scroll.
            list.ContentWidget!.SizeDelta = new Vector2(0, 100 * 60);
            for (var i = 0; i < 100; i++)
            {
                var row = KGuiManager.CreateRect(list.ContentWidget, $"Row{i}")!;
                row.CachedObj.AddComponent<Image>().Color = i % 2 == 0 ? Color.White : Color.Gray;
                row.SetAnchor(KGuiManager.AnchorType.Top);
                row.SizeDelta = new Vector2(580, 56);
                // Row 0 is at -30 and row 99 at -5970. Rows are 56 high at a step of 60, which
                // leaves a gap of 4 between them.
                row.LocalPosition = new Vector2(0, -30 - i * 60);
            }
            var input = KGuiManager.CreateInput(root.WindowBase, "Name")!;
            input.LocalPosition = new Vector2(0, -450);
            runner.Run(maxFrames: 3);

            var xdotool = new XdotoolSession(runner);

            var (listX, listY) = WindowPoint(list);
            // The pointer is placed before the button goes down, then moves up by 60, 60 and 30
            // pixels, 150 in all. The 700-unit list covers 350 pixels, 175 on each side of its
            // centre, so both ends of the drag (100 below, 50 above) stay inside it. The pauses
            // leave time for frames to see each step, and %1 is the window the search found.
            xdotool.Run("search", "--sync", "--name", "gui-widgets-test", "mousemove", "--window", "%1", $"{listX}", $"{listY + 100}",
                "sleep", "0.2", "mousedown", "1", "sleep", "0.2",
                "mousemove", "--window", "%1", $"{listX}", $"{listY + 40}", "sleep", "0.2",
                "mousemove", "--window", "%1", $"{listX}", $"{listY - 20}", "sleep", "0.2",
                "mousemove", "--window", "%1", $"{listX}", $"{listY - 50}", "sleep", "0.3", "mouseup", "1");
            // The click gives the field the focus; the keys sent next name no widget or window and
            // go wherever the focus is.
            var (inputX, inputY) = WindowPoint(input);
            xdotool.Run("search", "--sync", "--name", "gui-widgets-test", "mousemove", "--window", "%1", $"{inputX}", $"{inputY}",
                "sleep", "0.2", "mousedown", "1", "sleep", "0.3", "mouseup", "1");
            xdotool.Run("type", "--delay", "150", "hello");
            // Removes the last letter, so hello becomes hell, which shows that editing keys arrive
            // as well as letters.
            xdotool.Run("key", "--delay", "150", "BackSpace");

            // 150 window pixels upward are 300 GUI units on this window (the GUI is twice the window's size).
            Assert.True(MathF.Abs(list.ContentWidget.LocalPosition.Y - 300) < 2, $"the list is at {list.ContentWidget.LocalPosition}; xdotool said: {xdotool.Said}");
            Assert.True(input.Text == "hell", $"the field holds '{input.Text}'; xdotool said: {xdotool.Said}");
        }
        finally
        {
            // The host and the world are disposed after this block, so the root is destroyed while
            // both still exist.
            EngineObject.DestroyNow(root.SceneObject);
            KGuiManager.Operator = previousOperator;
        }
    }

    /// <summary>The window pixel (from the top-left) over a widget's centre.</summary>
    private static (int X, int Y) WindowPoint(KGuiRect widget)
    {
        // Corners 0 and 2 are diagonally opposite, so their average is the centre whatever the
        // widget's pivot.
        var corners = widget.CachedTran.GetWorldCorners();
        var centre = (corners[0] + corners[2]) / 2;
        var screen = RectTransformUtility.WorldToScreenPoint(KGuiManager.GuiRoot!.Camera, centre);
        // Screen points count y from the bottom, window pixels from the top: a screen y of 400
        // becomes 667 - 400 = 267.
        return ((int)MathF.Round(screen.X), WindowHeight - (int)MathF.Round(screen.Y));
    }
}
