/*
 * Packs the repository's content into a temporary folder, opens the sample module from that
 * package in a real window, and compares three pictures: the module itself, a blurred snapshot and
 * a gray one. The three steps share one scene and build on each other, so their order matters and
 * a mismatch in one stops the rest. The image pool is static and is emptied on both sides of the
 * test.
 */
using Engine;
using Engine.Assets;
using Engine.Raylib;
using EndToEnd.Tests.Pictures;
using KGui;
using Packager;

namespace EndToEnd.Tests.UI;

/// <summary>The demo's sample module as the packager ships it, with icons from its atlas, and the root's snapshots of it.</summary>
[Collection("Window")]
public class ModuleWindowTests
{
    private static readonly string ReferenceFolder = Path.Join(Repository.Root, "tests", "EndToEnd.Tests", "UI", "reference");

    [Fact]
    public void The_sample_module_and_its_blurred_and_gray_snapshots_match_their_references()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display: run the tests through ./test, which starts Xvfb");
        string folder = Directory.CreateTempSubdirectory().FullName;
        // The world below reads this packed output instead of the source content, so a packaging
        // error shows up here as well. TextWriter.Null discards the packager's messages.
        ContentPackager.Build(new PackagerOptions
        {
            Content = Repository.Content,
            Package = Path.Join(folder, "package"),
            Cdn = Path.Join(folder, "cdn"),
        }, TextWriter.Null);
        ComponentRegistry.RegisterAssembly(typeof(KGuiRect).Assembly);
        var world = new World { Package = new BuiltInPackage(Path.Join(folder, "package")) };
        using var entered = World.Enter(world);
        using var host = new WindowHost(250, 445, "gui-module");
        var runner = new FrameRunner(world, host);
        // Drops sprites pooled by earlier tests, so the icons must come from the package just
        // built.
        ImagePool.Clean();
        var root = KGuiManager.GuiRoot!;
        try
        {
            var moudle = KGuiManager.GetMoudle(root.WindowBase, "SampleMoudle", "Default", 0)!;
            // Sprite names are set through the module's widget names; a widget that is missing or
            // is not a KGuiImage fails the test here, before any picture is taken.
            foreach (var (widget, icon) in new[] { ("Big_Icon_0", "star"), ("Big_Icon_1", "heart"), ("Big_Icon_2", "gem"), ("Spinner", "spin_1") })
                ((KGuiImage)moudle.Get(widget)!).SpriteName = icon;
            // The spinner's frames follow the clock, which a picture cannot.
            moudle.Get("Spinner")!.CachedObj.GetComponent<KGuiFrameSprite>()!.IsUpdating = false;
            runner.Run(maxFrames: 4);
            ReferencePicture.AssertMatches(host.Backend.CaptureFramePng(), Path.Join(ReferenceFolder, "gui-module.png"));

            // The frames after this call put the snapshot on screen; a capture made straight away
            // would still hold the previous picture.
            root.SetCameraTexure("blur", true, true);
            runner.Run(maxFrames: 2);
            ReferencePicture.AssertMatches(host.Backend.CaptureFramePng(), Path.Join(ReferenceFolder, "gui-module-blurred.png"));

            // Taken while the blurred one is on show: the new snapshot holds the gray module alone.
            moudle.SelfRect!.IsGroupGray = true;
            root.SetCameraTexure("gray", true, true);
            runner.Run(maxFrames: 2);
            ReferencePicture.AssertMatches(host.Backend.CaptureFramePng(), Path.Join(ReferenceFolder, "gui-module-gray.png"));
        }
        finally
        {
            // The root and the pooled images go before the folder they were loaded from is
            // deleted.
            EngineObject.DestroyNow(root.SceneObject);
            ImagePool.Clean();
            Directory.Delete(folder, true);
        }
    }
}
