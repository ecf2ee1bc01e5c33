/*
 * Bakes the demo's sample module and inspects the result as a game would load it. The main test
 * writes the baked JSON into a temporary package, makes that the world's package, loads and
 * instantiates the template, and reads the widget list from the live component. The second test
 * covers the path where the bake has nothing to do.
 */
using System.Text.Json.Nodes;
using Client.Tests.Foundation;
using Client.Tests.Launcher;
using Engine;
using Engine.Assets;
using KGui;
using Packager;

namespace Client.Tests.Gui;

/// <summary>The packager's module bake on the demo's sample module: what the shipped template holds.</summary>
[Collection(GuiCollection.Name)]
public sealed class ModuleBakerTests : IDisposable
{
    private const string Key = "Dev/Gui/SampleMoudle";
    private readonly string root = Directory.CreateTempSubdirectory().FullName;
    private readonly EngineLogCapture log = new();

    public void Dispose()
    {
        log.Dispose();
        Directory.Delete(root, true);
    }

    /// <summary>
    /// A package root is the folder that contains the resources folder, hence the step up to the
    /// parent.
    /// </summary>
    private static BuiltInPackage Content => new(Path.GetDirectoryName(DemoContent.Resources)!);

    private static string Authored => File.ReadAllText(Path.Join(DemoContent.Resources, Key + ".tpl.json"));

    [Fact]
    public void The_baked_module_lists_its_widgets_under_unique_names_and_dynamic_images_lose_their_icons()
    {
        ComponentRegistry.RegisterAssembly(typeof(KGuiMoudle).Assembly);
        string baked = ModuleBaker.Bake(Key, Authored, Content);

        // The file must sit under resources at the path given by Key, since the load below looks
        // it up by that key.
        Directory.CreateDirectory(Path.Join(root, "resources", "Dev", "Gui"));
        File.WriteAllText(Path.Join(root, "resources", Key + ".tpl.json"), baked);
        log.World.Package = new BuiltInPackage(root);
        var moudle = BuiltInResources.Load<Template>(Key)!.Instantiate().GetComponent<KGuiMoudle>()!;

        // The module's own object comes first. Repeated names get a numbered suffix: the first
        // Icon keeps its name and the next becomes Icon_0.
        Assert.Equal(["SampleMoudle", "Card", "Icon", "Icon_0", "Icon_1", "Icon_2", "Icon_3", "Icon_4",
            "Big_Icon_0", "Big_Icon_1", "Big_Icon_2", "Spinner"], moudle.m_Widgets.Select(w => w.Name));
        var images = moudle.m_Widgets.OfType<KGuiImage>().ToDictionary(i => i.Name);
        // The plain Icon keeps its authored sprite name, while Big_Icon_1 is a dynamic image and
        // ships with an empty one.
        Assert.Equal("coin", images["Icon"]._Image.m_SpriteName);
        Assert.Equal("", images["Big_Icon_1"]._Image.m_SpriteName);
        // The cached reference must point at the instantiated object itself, so it has to survive
        // both the JSON and the instantiation.
        Assert.Same(moudle.m_Widgets[3].SceneObject, moudle.m_Widgets[3].m_CachedObj);
        // Parsing both sides removes whitespace differences; the root's second component must come
        // through the bake unchanged.
        Assert.Equal(JsonNode.Parse(Authored)!["components"]![1]!.ToJsonString(), JsonNode.Parse(baked)!["components"]![1]!.ToJsonString());
    }

    [Fact]
    public void A_template_without_a_module_is_left_as_it_is()
    {
        string rootTemplate = File.ReadAllText(Path.Join(DemoContent.Resources, "Dev/Gui/KGuiRoot.tpl.json"));

        // Assert.Same demands the very same string object, so a template that was parsed and
        // written out again would fail even with equal text.
        Assert.Same(rootTemplate, ModuleBaker.Bake("Dev/Gui/KGuiRoot", rootTemplate, Content));
    }
}
