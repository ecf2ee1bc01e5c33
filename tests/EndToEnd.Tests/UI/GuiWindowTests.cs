/*
 * Builds a small window of coloured panels through the GUI facade and compares its drawing with a
 * reference picture. The test sets up the world, the window host and the GUI root, BuildWindow
 * fills the root's window base, and a few frames then run so that the layout is worked out and
 * drawn before the capture. Each panel covers a different way of placing a rect: native size,
 * anchors with pivots, a layout group, and a rotation. Any change to a size, colour or position
 * here changes the picture, so the reference has to change with it.
 */
using Engine;
using Engine.Assets;
using Engine.Raylib;
using Engine.UI;
using EndToEnd.Tests.Pictures;
using KGui;

namespace EndToEnd.Tests.UI;

/// <summary>A window scene built through the GUI facade over the repository's root template.</summary>
[Collection("Window")]
public class GuiWindowTests
{
    /// <summary>
    /// Points into the source tree, not the build output, so the pictures need not be copied beside
    /// the tests.
    /// </summary>
    private static readonly string ReferenceFolder = Path.Join(Repository.Root, "tests", "EndToEnd.Tests", "UI", "reference");

    [Fact]
    public void A_window_built_by_the_facade_lays_out_by_anchors_pivots_and_layout_groups()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display: run the tests through ./test, which starts Xvfb");
        // Registers the component types of the GUI assembly before the root is requested, as the
        // root's content may name them.
        ComponentRegistry.RegisterAssembly(typeof(KGuiRect).Assembly);
        var world = new World { Package = new BuiltInPackage(Repository.Content) };
        using var entered = World.Enter(world);
        using var host = new WindowHost(180, 320, "gui-window");
        var runner = new FrameRunner(world, host);
        var root = KGuiManager.GuiRoot!;
        try
        {
            BuildWindow(root.WindowBase!);
            runner.Run(maxFrames: 4);

            ReferencePicture.AssertMatches(host.Backend.CaptureFramePng(), Path.Join(ReferenceFolder, "gui-window.png"));
        }
        finally
        {
            EngineObject.DestroyNow(root.SceneObject);
        }
    }

    /// <summary>
    /// Later panels are drawn over earlier ones, so the order of creation is part of the expected
    /// picture. All sizes are in GUI units, not window pixels.
    /// </summary>
    private static void BuildWindow(KGuiRect windowBase)
    {
        var background = Panel(windowBase, "background", new Color(0.1f, 0.12f, 0.2f, 1));
        background.SetNativeSize();

        var header = Panel(background, "header", new Color(0.95f, 0.55f, 0.15f, 1));
        header.SetAnchor(KGuiManager.AnchorType.Top);
        header.SetPiovt(KGuiManager.AnchorType.Top);
        header.SizeDelta = new Vector2(700, 160);
        // Anchor and pivot are both at the top, so -25 puts the header's upper edge 25 units below
        // the background's.
        header.LocalPosition = new Vector2(0, -25);

        var row = Panel(background, "row", new Color(0.2f, 0.22f, 0.3f, 1));
        row.SizeDelta = new Vector2(700, 200);
        // The group sets the children's width and height. Of 700 by 200 units, padding takes 40
        // each way and the two gaps take 40 more of the width, which leaves 620 by 160 for the
        // three children.
        var layout = row.AddHorizontalLayoutGroup();
        layout.Spacing = 20;
        layout.Padding = new RectOffset(20, 20, 20, 20);
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = true;
        // These get no size or position of their own, since the layout group decides both; their
        // order in the array is their order in the row.
        foreach (var (name, color) in new[] { ("red", new Color(0.9f, 0.2f, 0.2f, 1)), ("green", new Color(0.2f, 0.8f, 0.3f, 1)), ("blue", new Color(0.25f, 0.4f, 0.95f, 1)) })
            Panel(row, name, color);

        var corner = Panel(background, "corner", new Color(0.95f, 0.9f, 0.3f, 1));
        corner.SetAnchor(KGuiManager.AnchorType.BottomRight);
        corner.SizeDelta = new Vector2(200, 200);
        corner.SetPiovt(KGuiManager.AnchorType.BottomRight);
        // The rotation turns about the pivot, here the bottom right corner, so that corner stays
        // at the position set next: 60 units in from the right and 60 up from the bottom.
        corner.LocalEulerAngles = new Vector3(0, 0, 20);
        corner.LocalPosition = new Vector2(-60, 60);
    }

    /// <summary>A rect from the facade, coloured by an image on its object.</summary>
    private static KGuiRect Panel(KGuiRect parent, string name, Color color)
    {
        var panel = KGuiManager.CreateRect(parent, name)!;
        panel.CachedObj.AddComponent<Image>().Color = color;
        return panel;
    }
}
