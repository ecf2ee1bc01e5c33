/*
 * Draws four labels, one with each text effect (gradient, spacing, rich text, underline), in a
 * real window and compares the captured frame with a stored picture. The test enters a World and
 * opens the window before it builds anything. UiScene makes the canvas and labels, FrameRunner
 * runs the frames, and ReferencePicture does the comparison.
 */
using Engine;
using Engine.Assets;
using Engine.Raylib;
using Engine.UI;
using EndToEnd.Tests.Pictures;
using KGui;

namespace EndToEnd.Tests.UI;

[Collection("Window")]
public class TextEffectWindowTests
{
    private static readonly string ReferenceFolder = Path.Join(Repository.Root, "tests", "EndToEnd.Tests", "UI", "reference");

    [Fact]
    public void Each_text_effect_draws_as_its_reference()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display: run the tests through ./test, which starts Xvfb");
        var world = new World();
        using var entered = World.Enter(world);
        using var host = new WindowHost(300, 220, "text-effects");
        var runner = new FrameRunner(world, host);
        var canvas = UiScene.Root("Effects");
        UiScene.Image(canvas, "Background", new Rect(0, 0, 300, 220), new Color(0.12f, 0.14f, 0.18f, 1));
        var font = new Font("simhei", ["DejaVuSans.ttf", "wqy-microhei.ttc"]);

        // Rectangles count y from the bottom, so this label at 170 to 210 is the top row of the
        // 220 high window and the underlined one at 5 to 45 the lowest.
        var gradient = UiScene.Label(canvas, "Gradient", new Rect(10, 170, 280, 40), font, "Gradient 渐变");
        var colours = gradient.SceneObject.AddComponent<TextGradient>();
        colours.topColor = new Color(1, 0.9f, 0.2f, 1);
        colours.bottomColor = new Color(0.9f, 0.1f, 0.1f, 1);
        var spaced = UiScene.Label(canvas, "Spacing", new Rect(10, 120, 280, 40), font, "Spacing");
        spaced.SceneObject.AddComponent<TextSpacing>().spacing = 40;
        var rich = UiScene.Label(canvas, "Rich", new Rect(10, 50, 280, 60), font, "Rich line\nsecond");
        rich.Alignment = TextAnchor.UpperCenter;
        rich.SceneObject.AddComponent<TextRich>();
        var underlined = UiScene.Label(canvas, "Underline", new Rect(10, 5, 280, 40), font, "Underline 下划线");
        var range = underlined.SceneObject.AddComponent<TextUnderline>();
        // "Underline" fills indexes 0 to 8, so 9 is the index of the space before the Chinese
        // text, which stays outside the range.
        range.underlineStart = 0;
        range.underlineEnd = 9;
        foreach (var text in new[] { gradient, spaced, rich, underlined }) text.FontSize = 26;
        runner.Run(maxFrames: 6);

        ReferencePicture.AssertMatches(host.Backend.CaptureFramePng(), Path.Join(ReferenceFolder, "text-effects.png"));
    }
}
