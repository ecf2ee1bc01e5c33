/*
 * Checks the rich text widget in a real window, first by measuring a short plain text and then by
 * comparing a marked-up one with a reference picture. Both widgets hang on the same GUI root, so
 * the measured one is destroyed before any frame runs. The operator and the image pool are static
 * and are reset at the end for later tests.
 */
using Engine;
using Engine.Assets;
using Engine.Raylib;
using EndToEnd.Tests.Pictures;
using KGui;

namespace EndToEnd.Tests.UI;

[Collection("Window")]
public class RichTextWindowTests
{
    private static readonly string ReferenceFolder = Path.Join(Repository.Root, "tests", "EndToEnd.Tests", "UI", "reference");

    [Fact]
    public void A_rich_text_with_chinese_icons_colours_and_an_underline_draws_as_its_reference()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display: run the tests through ./test, which starts Xvfb");
        var world = new World { Package = new BuiltInPackage(Path.Join(Repository.Root, "content")) };
        using var entered = World.Enter(world);
        using var host = new WindowHost(375, 667, "rich-text");
        var runner = new FrameRunner(world, host);
        ComponentRegistry.RegisterAssembly(typeof(KGuiRect).Assembly);
        var previous = KGuiManager.Operator;
        KGuiManager.Operator = new KGuiDefaultOperator();
        ImagePool.Clean();
        var root = KGuiManager.GuiRoot!;
        try
        {
            // Measured as headless (the client tests expect the same size): the window changes no metric.
            var measured = KGuiManager.CreateImageText(root.WindowBase, "measured")!;
            measured.Width = 300;
            measured.Init(40, "阿明: Trade 十个");
            // The width of 300 is only a limit: the text fits on one line, so the widget shrinks
            // to the 251 units it needs, and one line of size 40 is 40 high.
            Assert.Equal(new Vector2(251, 40), measured.SizeDelta);
            measured.Destroy();

            var rich = KGuiManager.CreateImageText(root.WindowBase, "chat")!;
            rich.Pivot = new Vector2(0.5f, 0.5f);
            rich.LocalPosition = Vector2.Zero;
            rich.Width = 640;
            rich.Height = 600;
            // The two line breaks make three lines, which between them use each kind of markup
            // under test. The size tag raises one word from the base size of 40 to 56, so that
            // line mixes heights; the sp tags name icons drawn among the letters.
            rich.Init(40, "<color=#FFCC00FF>阿明:</color> 我有 <sp>coin</sp> 十个\n<u>Trade now</u> for a <sp>gem</sp>\n"
                + "<b>Bold</b>, <i>italic</i> and <size=56>big</size> <color=#40E0FFFF>蓝色文字</color>");
            runner.Run(maxFrames: 10);

            ReferencePicture.AssertMatches(host.Backend.CaptureFramePng(), Path.Join(ReferenceFolder, "rich-text.png"));
        }
        finally
        {
            // Runs even when a comparison fails, so the root does not stay behind for the next
            // window test.
            EngineObject.DestroyNow(root.SceneObject);
            ImagePool.Clean();
            KGuiManager.Operator = previous;
        }
    }
}
