/*
 * Runs the packager over the demo content into a temporary folder and lets a script open the
 * sample module from the result, so packing, loading and script access are tested together. The
 * constructor builds the package before pointing the world at it, and the test then reads and
 * changes image sprites from the script and finally lets frames pass to animate the spinner.
 */
using Client.Tests.Launcher;
using Client.Tests.Script;
using Engine.Assets;
using KGui;
using Packager;
using Zunar;

namespace Client.Tests.Gui;

/// <summary>The demo's sample module and icon atlas as the packager ships them, reached from a script.</summary>
[Collection(GuiCollection.Name)]
public sealed class SampleMoudleScriptTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory().FullName;
    private readonly GuiFixture gui = new();

    public SampleMoudleScriptTests()
    {
        ContentPackager.Build(new PackagerOptions
        {
            Content = Path.GetDirectoryName(DemoContent.Resources)!,
            Package = Path.Join(root, "package"),
            Cdn = Path.Join(root, "cdn"),
        }, TextWriter.Null);
        gui.World.Package = new BuiltInPackage(Path.Join(root, "package"));
        // The image pool is static, so it is emptied once the new package is in place; otherwise
        // icons cached from another package could be served here. Dispose empties it again for the
        // tests that follow.
        ImagePool.Clean();
    }

    public void Dispose()
    {
        ImagePool.Clean();
        gui.Dispose();
        Directory.Delete(root, true);
    }

    [Fact]
    public void A_script_opens_the_sample_module_and_shows_atlas_icons_on_its_images()
    {
        using ZunarEnv env = ScriptFixture.NewEnv();

        // Big_Icon_0 ships without a sprite name, so it reads as empty until the script assigns
        // gem; that assignment must also load the sprite, because its name is read back in the
        // same call.
        var result = env.DoString("""
            local gui = CS.KGui.KGuiManager
            local m = gui.GetMoudle(gui.GuiRoot.WindowBase, "SampleMoudle", "Default", 0)
            local big = m:Get("Big_Icon_0")
            local before = big.SpriteName
            big.SpriteName = "gem"
            return m:Get("Icon_2").SpriteName, m:Get("Icon_2").Sprite.Name, before, big.Sprite.Name, gui.GetImageWidth("gem")
            """);

        // Numbers are converted to double so that the result does not depend on the numeric type
        // the script bridge returns.
        Assert.Equal(["star", "star", "", "gem", 64.0], result.Select(v => v is string ? v : Convert.ToDouble(v)));
        Assert.Empty(gui.Errors);
        var spinner = (KGuiImage)gui.WindowBase.CachedTran.GetChild(0).SceneObject.GetComponent<KGuiMoudle>()!.Get("Spinner")!;
        // The spinner advances with game time alone: 0.3 s takes it to spin_1 without any further
        // call from the script.
        gui.Frames(3, 0.1f);
        Assert.Equal("spin_1", spinner.SpriteName);
    }
}
