/*
 * Checks KGuiOperator against a loader whose content the tests supply themselves. A test fills the
 * LoaderFixture, starts it, then asks the operator and reads the outcome from the returned object,
 * the callbacks, the frame counter or the logged errors. Background loads need frames to finish,
 * so the calls to Frames decide when their callbacks can be seen.
 */
using Client.Tests.Loading;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using KGui;

namespace Client.Tests.Gui;

/// <summary>The game's operator over the asset loader.</summary>
[Collection(LoaderCollection.Name)]
public class GameOperatorTests
{
    private const string PanelTemplate = """{"name": "Panel", "components": [{"type": "RectTransform"}]}""";

    [Fact]
    public void The_game_operator_makes_modules_through_the_loader_and_logs_its_error_for_a_missing_one()
    {
        using var loader = new LoaderFixture();
        ComponentRegistry.RegisterAssembly(typeof(KGuiRect).Assembly);
        loader.PutResource("Dev/Gui/Panel.tpl.json", PanelTemplate);
        loader.Start();
        var resources = new KGuiOperator();

        var panel = resources.LoadGuiMoudle("Panel");

        Assert.Equal("Panel", panel?.Name);
        Assert.True(panel!.ActiveInHierarchy);
        // A missing module gives null instead of throwing, and the error carries the path built
        // from the name.
        Assert.Null(resources.LoadGuiMoudle("Missing"));
        Assert.Contains(loader.Errors, e => e.Contains("Dev/Gui/Missing"));
    }

    [Fact]
    public void The_game_operator_calls_back_before_an_immediate_load_returns_and_on_a_later_frame_for_a_background_one()
    {
        using var loader = new LoaderFixture();
        loader.PutResource("Dev/Tweener/Pop.json", """{"type": 1}""");
        loader.Start();
        var resources = new KGuiOperator();
        var calls = new List<(int Frame, string Name, object? Asset)>();
        int start = loader.FrameCount;

        resources.LoadAsset("now", "Dev/Tweener/Pop", typeof(TextResource), (name, asset) => calls.Add((loader.FrameCount, name, asset)));
        resources.LoadAssetAsyn("later", "Dev/Tweener/Pop", typeof(TextResource), (name, asset) => calls.Add((loader.FrameCount, name, asset)));
        // Both loads have been asked for by now, so a single entry shows that the immediate one
        // has called back and the background one still waits for a frame.
        Assert.Single(calls);
        // Four frames are more than the one expected, so a repeated callback would also show up in
        // the list below.
        loader.Frames(4);

        Assert.Equal([(start, "now"), (start + 1, "later")], calls.Select(c => (c.Frame, c.Name)));
        Assert.All(calls, c => Assert.IsType<TextResource>(c.Asset));
        Assert.Equal("""{"type": 1}""", resources.LoadTweener("Pop"));
    }

    /// <summary>
    /// The names cover parent steps, a rooted path, backslashes and a control character. Each name
    /// goes through four requests, two that return directly and two with callbacks, hence two nulls
    /// in the list and at least four refusals in the log. A refused load still calls back, so a
    /// caller waiting for its asset gets an answer.
    /// </summary>
    [Theory]
    [InlineData("../../etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("a\\..\\b")]
    [InlineData("x\u0001y")]
    public void Keys_built_from_script_text_that_would_leave_the_resources_are_refused_and_handled_as_missing(string name)
    {
        using var loader = new LoaderFixture();
        loader.Start();
        var resources = new KGuiOperator();
        var calls = new List<object?>();

        Assert.Null(resources.LoadGuiMoudle(name));
        Assert.Null(resources.LoadTweener(name));
        resources.LoadAsset(name, name, typeof(TextResource), (_, asset) => calls.Add(asset));
        resources.LoadAssetAsyn(name, "Dev/Gui/" + name, typeof(TextResource), (_, asset) => calls.Add(asset));
        loader.Frames(2);

        Assert.Equal([null, null], calls);
        Assert.True(loader.Errors.Count(e => e.Contains("resource key refused")) >= 4);
    }

    [Fact]
    public void An_icon_atlas_downloaded_from_the_content_server_loads_through_the_game_operator()
    {
        using var loader = new LoaderFixture();
        ComponentRegistry.RegisterAssembly(typeof(KGuiRect).Assembly);
        string cdn = Path.Join(loader.Root, "cdn");
        // The cached atlas comes from a packager run, so its bytes have the form that is written
        // for the content server. The output name has a suffix after common.bytes, and Single
        // fails the test unless exactly one file matches.
        Packager.ContentPackager.Build(new Packager.PackagerOptions
        {
            Content = Path.GetDirectoryName(Launcher.DemoContent.Resources)!,
            Package = Path.Join(loader.Root, "shipped"),
            Cdn = cdn,
        }, TextWriter.Null);
        // Only the download cache holds the atlas: the loader's built-in resources are empty.
        loader.PutCached("Dev/Icons/common", File.ReadAllBytes(Directory.GetFiles(Path.Join(cdn, "dev", "icons"), "common.bytes.*").Single()));
        loader.Start();
        object? loaded = null;

        new KGuiOperator().LoadAsset("common", "Dev/Icons/common", ImagePool.AssetInfo.AtlasType, (_, asset) => loaded = asset);

        // The asset arrives as a Template, not a live object, so it is instantiated before its
        // atlas component can be asked for a sprite.
        var atlas = Assert.IsType<Template>(loaded).Instantiate().GetComponent<KGuiAtlas>()!;
        Assert.Equal(new Vector2(64, 64), atlas.Get("coin")!.Rect.Size);
    }
}
