/*
 * Tests how the GUI's resource operators hand out materials, modules, fonts and assets. The
 * material test runs against both KGuiOperator and KGuiDefaultOperator, the others only against
 * the built-in one. Each test opens a GuiFixture first, because the operators read from the engine
 * world it sets up and log their errors there. Failed lookups give null instead of an exception.
 */
using Engine;
using Engine.Assets;
using Engine.Rendering;
using KGui;

namespace Client.Tests.Gui;

/// <summary>The built-in operator over the repository's content; materials through both operators.</summary>
[Collection(GuiCollection.Name)]
public class BuiltInOperatorTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_material_read_is_a_fresh_copy_of_its_named_material(bool gameOperator)
    {
        using var gui = new GuiFixture();
        IKGuiOperator resources = gameOperator ? new KGuiOperator() : new KGuiDefaultOperator();

        var first = resources.GrayMaterial!;
        var second = resources.GrayMaterial!;
        // The value is read from the second copy before the first is changed. If both shared one
        // material, the later read would return it 0.25 higher.
        float gray = second.GetFloat("_GrayScale");
        first.SetFloat("_GrayScale", gray + 0.25f);

        Assert.NotSame(first, second);
        Assert.Equal(gray, second.GetFloat("_GrayScale"));
        Assert.Equal("GrayUI", first.Name);
        foreach (var material in new[] { resources.BlurMaterial, resources.HoleMaterial, resources.HoleRectMaterial,
                     resources.DefaultTextureMaterial, resources.SkeletonMaterial, resources.SkeletonGrayMaterial })
            Assert.NotNull(material);
    }

    [Fact]
    public void The_built_in_operator_makes_named_modules_and_reports_missing_tween_definitions_by_path()
    {
        using var gui = new GuiFixture();
        var resources = new KGuiDefaultOperator();

        var root = resources.LoadGuiMoudle("KGuiRoot");

        Assert.Equal("KGuiRoot", root?.Name);
        Assert.Null(resources.LoadGuiMoudle("NoSuchModule"));
        Assert.Null(resources.LoadTweener("Missing"));
        // The message holds the full resource path, not just the short name passed in.
        Assert.Contains("cont find file::Dev/Tweener/Missing", gui.Errors);
        Assert.Null(resources.GetFont("NoSuchFont"));
        // Asked twice so that a repeated lookup of a missing font also ends in null.
        Assert.Null(resources.GetFont("NoSuchFont"));
        // The module was made outside the fixture's own widgets, so the test removes it itself.
        EngineObject.DestroyNow(root);
    }

    [Fact]
    public void The_built_in_operator_loads_now_or_on_a_later_frame_calling_back_once()
    {
        using var gui = new GuiFixture();
        // With two frames per load, an asynchronous request cannot finish within the call that
        // starts it.
        gui.World.Loading.FramesPerLoad = 2;
        var resources = new KGuiDefaultOperator();
        var calls = new List<(string Name, object? Asset)>();

        // LoadAsset calls back before it returns, so the count is already one on the next line.
        resources.LoadAsset("now", "Shaders/GrayUI", typeof(Material), (name, asset) => calls.Add((name, asset)));
        Assert.Single(calls);
        resources.LoadAssetAsyn("later", "Shaders/GrayUI", typeof(Material), (name, asset) => calls.Add((name, asset)));
        resources.LoadAssetAsyn("missing", "Shaders/None", typeof(Material), (name, asset) => calls.Add((name, asset)));
        Assert.Single(calls);
        // Five frames are enough for two loads of two frames each, even one after the other.
        gui.Frames(5);

        Assert.Equal(["now", "later", "missing"], calls.Select(c => c.Name));
        Assert.IsType<Material>(calls[1].Asset);
        // A missing asset still gets its callback, with null, so a caller waiting for an answer is
        // not left hanging.
        Assert.Null(calls[2].Asset);
    }

}
