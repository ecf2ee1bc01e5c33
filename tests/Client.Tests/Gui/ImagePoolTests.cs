/*
 * Tests the static ImagePool, which turns an icon name into a sprite by way of an icon table and
 * shared assets. The constructor puts an IconOperator around the fixture's operator, so a test
 * supplies the table and assets, sees the requests and decides with FinishAsync when background
 * loads arrive. Setting SpriteName on a GUIImage asks the pool; the tests then read the sprite,
 * the stored name, the asset's users and the size in use. The pool's state outlives a test, so it
 * is cleaned before and after each one.
 */
using System.Text.Json.Nodes;
using Engine;
using Engine.Assets;
using KGui;

namespace Client.Tests.Gui;

/// <summary>The icon pool over a test operator: immediate and waiting loads, failures, the table's faults and the budget.</summary>
[Collection(GuiCollection.Name)]
public sealed class ImagePoolTests : IDisposable
{
    private readonly GuiFixture gui = new();
    private readonly IconOperator icons;

    public ImagePoolTests()
    {
        // The field initialiser has already built the fixture, so the operator wrapped here is the
        // one the fixture installed.
        icons = new IconOperator(KGuiManager.Operator);
        KGuiManager.Operator = icons;
        ImagePool.Clean();
    }

    public void Dispose()
    {
        // The pool is emptied while the fixture's world still exists; the fixture then destroys
        // the root and puts back the operator that was there before it.
        ImagePool.Clean();
        gui.Dispose();
    }

    /// <summary>
    /// Builds one table row. For an atlas icon, dir is the asset's name, as in Dev/Icons/common;
    /// for a single sprite it is a folder, as in Dev/Icons/Heads/head_1. The isD and dF keys are
    /// left out unless asked for, so rows without them are covered as well.
    /// </summary>
    private static JsonObject Entry(bool atlas, string dir, int w, int h, bool pinned = false, bool dynamic = false, string? fallback = null)
    {
        var entry = new JsonObject { ["isA"] = atlas, ["dir"] = dir, ["w"] = w, ["h"] = h, ["nD"] = pinned };
        if (dynamic) entry["isD"] = true;
        if (fallback is not null) entry["dF"] = fallback;
        return entry;
    }

    /// <summary>
    /// Three icons of 64 x 64 share the atlas, so its counted size is 3 x 4096 = 12288. The flag
    /// makes coin alone dynamic.
    /// </summary>
    private void CommonAtlas(bool dynamic = false)
    {
        icons.Table = new JsonObject
        {
            ["coin"] = Entry(true, "common", 64, 64, dynamic: dynamic),
            ["gem"] = Entry(true, "common", 64, 64),
            ["star"] = Entry(true, "common", 64, 64),
        };
        icons.Assets["Dev/Icons/common"] = IconOperator.Atlas("common", 64, "coin", "gem", "star");
    }

    private static GUIImage Image(string name = "image") => new SceneObject(name, typeof(RectTransform)).AddComponent<GUIImage>();

    [Fact]
    public void Icons_of_one_atlas_share_one_load_and_its_size_counts_while_it_is_loaded()
    {
        CommonAtlas();
        var a = Image("a");
        var b = Image("b");

        a.SpriteName = "coin";
        b.SpriteName = "gem";

        Assert.Equal([("common", "Dev/Icons/common", typeof(Template), false)], icons.Requests);
        Assert.Equal(("coin", "gem"), (a.Sprite!.Name, b.Sprite!.Name));
        Assert.Equal(12288, ImagePool.UsingSize);
        // The asset is reached through one icon, but unloading it gives back the size of the whole
        // atlas.
        ImagePool.AssetOf("coin")!.UnLoad();
        Assert.Equal(0, ImagePool.UsingSize);
    }

    [Fact]
    public void Images_asking_while_a_dynamic_atlas_loads_all_get_their_sprites_when_it_arrives()
    {
        CommonAtlas(dynamic: true);
        var a = Image("a");
        var b = Image("b");

        // The direct call hands back the name to keep, and the test stores it on the image itself.
        Assert.Equal("coin", ImagePool.LoadImage(a, "coin"));
        a.m_SpriteName = "coin";
        // The row for gem is not dynamic, yet its request joins the load under way and starts no
        // second background one.
        b.SpriteName = "gem";
        Assert.Null(a.Sprite);

        icons.FinishAsync();

        Assert.Single(icons.Requests, r => r.Async);
        Assert.Equal(("coin", "gem"), (a.Sprite!.Name, b.Sprite!.Name));
        Assert.Equal(2, ImagePool.AssetOf("coin")!.Using.Count);
    }

    [Fact]
    public void A_dynamic_icon_shows_its_default_icon_until_its_own_asset_arrives()
    {
        icons.Table = new JsonObject
        {
            ["head_1"] = Entry(false, "Heads", 128, 128, dynamic: true, fallback: "head_default"),
            ["head_default"] = Entry(false, "Heads", 128, 128),
        };
        icons.Assets["Dev/Icons/Heads/head_1"] = IconOperator.Single("head_1", 128);
        icons.Assets["Dev/Icons/Heads/head_default"] = IconOperator.Single("head_default", 128);
        var image = Image();

        image.SpriteName = "head_1";
        // The image already stores the name it wants while it shows the default, which is not
        // dynamic and so loads at once.
        Assert.Equal(("head_1", "head_default"), (image.m_SpriteName, image.Sprite!.Name));

        icons.FinishAsync();

        Assert.Equal("head_1", image.Sprite!.Name);
        // Once the real icon is shown, the image no longer counts as a user of the default, which
        // leaves that asset free to be unloaded.
        Assert.Empty(ImagePool.AssetOf("head_default")!.Using);
    }

    [Fact]
    public void An_unknown_or_empty_name_leaves_the_old_icon_and_a_waiting_image_gets_no_late_sprite()
    {
        CommonAtlas(dynamic: true);
        var unknown = Image("unknown");
        var emptied = Image("emptied");
        unknown.SpriteName = "coin";
        emptied.SpriteName = "coin";

        unknown.SpriteName = "nothing";
        emptied.SpriteName = "";
        // The atlas arrives after both images have given up on coin. They must have left the
        // waiting list, or they would now show a sprite that their empty names do not match.
        icons.FinishAsync();

        Assert.Equal(("", ""), (unknown.m_SpriteName, emptied.m_SpriteName));
        Assert.Null(unknown.Sprite);
        Assert.Null(emptied.Sprite);
        Assert.Empty(ImagePool.AssetOf("coin")!.Using);
    }

    /// <summary>
    /// No asset is registered, so the operator calls back with null. That one failure logs two
    /// errors, one for the asset and one for the icon; the second assignment adds neither a request
    /// nor an error.
    /// </summary>
    [Fact]
    public void A_failed_load_is_reported_once_and_every_later_request_gives_the_empty_name()
    {
        icons.Table = new JsonObject { ["coin"] = Entry(true, "common", 64, 64) };
        var image = Image();

        image.SpriteName = "coin";
        image.SpriteName = "coin";

        Assert.Equal("", image.m_SpriteName);
        Assert.Single(icons.Requests);
        Assert.Equal(["Load image error!!! assetName:common", "Load Image error!!! coin, assetName:common"], gui.Errors);
    }

    [Fact]
    public void Atlas_problems_are_reported_with_the_icon_and_the_asset()
    {
        // Three cases in one table: plain is an object without an atlas component, gem is present
        // in its atlas, and ruby has a row but no sprite in the atlas.
        icons.Table = new JsonObject { ["coin"] = Entry(true, "plain", 64, 64), ["gem"] = Entry(true, "common", 64, 64), ["ruby"] = Entry(true, "common", 64, 64) };
        icons.Assets["Dev/Icons/plain"] = new SceneObject("plain");
        icons.Assets["Dev/Icons/common"] = IconOperator.Atlas("common", 64, "gem");
        var image = Image();

        image.SpriteName = "coin";
        image.SpriteName = "gem";
        var before = image.Sprite;
        image.SpriteName = "ruby";

        Assert.NotNull(before);
        // A name that fails after its atlas has loaded clears the sprite shown before, so gem does
        // not linger under an empty name.
        Assert.Null(image.Sprite);
        Assert.Equal("", image.m_SpriteName);
        Assert.Contains("Load image not have KGuiAtlas Compement error!!! assetName:plain", gui.Errors);
        Assert.Contains("cont find sprite in atlas!!! ruby, assetName:common", gui.Errors);
    }

    /// <summary>
    /// The rows are a table that is no object, an entry that is no object, a missing width, a width
    /// given as text, a folder that climbs out of the resources, and a bad entry after a good one.
    /// The last shows that one bad entry voids the whole table: ok is refused too. Widths then fall
    /// back to 100.
    /// </summary>
    [Theory]
    [InlineData("[1, 2]")]
    [InlineData("""{"coin": 5}""")]
    [InlineData("""{"coin": {"isA": true, "dir": "common", "h": 64, "nD": false}}""")]
    [InlineData("""{"coin": {"isA": true, "dir": "common", "w": "64", "h": 64, "nD": false}}""")]
    [InlineData("""{"coin": {"isA": false, "dir": "../../secret", "w": 64, "h": 64, "nD": false}}""")]
    [InlineData("""{"ok": {"isA": true, "dir": "common", "w": 1, "h": 1, "nD": false}, "coin": {"isA": "yes", "dir": "common", "w": 64, "h": 64, "nD": false}}""")]
    public void A_malformed_or_partial_table_is_reported_once_and_read_as_empty(string table)
    {
        icons.Table = JsonNode.Parse(table);
        var image = Image();

        image.SpriteName = "coin";
        image.SpriteName = "ok";

        Assert.Equal("", image.m_SpriteName);
        Assert.Equal(100f, ImagePool.GetImageWidth("coin"));
        Assert.Equal(["LoadIconConfig error!!"], gui.Errors);
        Assert.Empty(icons.Requests);
    }

    [Fact]
    public void An_atlas_and_a_single_sprite_of_one_name_are_two_assets()
    {
        icons.Table = new JsonObject { ["coin"] = Entry(true, "common", 64, 64), ["common"] = Entry(false, "Singles", 32, 32) };
        icons.Assets["Dev/Icons/common"] = IconOperator.Atlas("common", 64, "coin");
        icons.Assets["Dev/Icons/Singles/common"] = IconOperator.Single("common", 32);
        var a = Image("a");
        var b = Image("b");

        a.SpriteName = "coin";
        b.SpriteName = "common";

        Assert.Equal([("Dev/Icons/common", typeof(Template)), ("Dev/Icons/Singles/common", typeof(Sprite))],
            icons.Requests.Select(r => (r.Path, r.Type)));
        Assert.Equal(("coin", "common"), (a.Sprite!.Name, b.Sprite!.Name));
        // The shared name common does not merge the two: 4096 for the atlas and 1024 for the
        // single sprite add up to 5120.
        Assert.Equal(64 * 64 + 32 * 32, ImagePool.UsingSize);
    }

    /// <summary>Five single sprites of 2048 x 2048 (each an eighth of the budget over the limit when all are loaded), asked for one second apart.</summary>
    private GUIImage[] Big(int count, string? pinned = null)
    {
        var table = new JsonObject();
        for (int i = 0; i < count; i++)
        {
            string name = "big" + i;
            table[name] = Entry(false, "Big", 2048, 2048, pinned: name == pinned);
            // The pool counts the table's 2048 x 2048, not the 4 x 4 pixels the texture really
            // has.
            icons.Assets["Dev/Icons/Big/" + name] = IconOperator.Single(name, 4);
        }
        icons.Table = table;
        return Enumerable.Range(0, count).Select(i =>
        {
            var image = Image("i" + i);
            image.SpriteName = "big" + i;
            // A second passes after each request, so the assets differ in age and oldest first has
            // a definite meaning. ToArray makes the loads happen before the method returns.
            gui.Frame(1f);
            return image;
        }).ToArray();
    }

    [Fact]
    public void CheckUnLoad_does_nothing_at_the_budget()
    {
        // Eight icons of 2048 x 2048 add up to exactly MAX_SIZE. None is in use any more, so what
        // keeps them loaded is that the limit is reached but not passed.
        foreach (var image in Big(8))
            image.SpriteName = "";

        Assert.Equal(ImagePool.MAX_SIZE, ImagePool.UsingSize);
        ImagePool.CheckUnLoad();
        Assert.Equal(ImagePool.MAX_SIZE, ImagePool.UsingSize);
    }

    [Fact]
    public void CheckUnLoad_unloads_unused_unpinned_assets_oldest_first_until_the_budget_holds()
    {
        // Eleven icons are three over the budget. The pinned big0 is passed over though unused, so
        // big1, big2 and big3 go; that leaves eight, and unloading stops with big4 still loaded.
        var images = Big(11, pinned: "big0");
        foreach (var image in images[..5])
            image.SpriteName = "";
        // This image is destroyed without clearing its name. Its icon big5 is younger than the
        // three that go, so it stays loaded.
        EngineObject.DestroyNow(images[5].SceneObject);

        ImagePool.CheckUnLoad();

        var state = Enumerable.Range(0, 11).Select(i => ImagePool.AssetOf("big" + i)!.state == ImagePool.LoadState.LOADED).ToArray();
        Assert.Equal([true, false, false, false, true, true, true, true, true, true, true], state);
        Assert.Equal(ImagePool.MAX_SIZE, ImagePool.UsingSize);
    }

    [Fact]
    public void An_atlas_destroyed_from_outside_loads_again_and_its_size_is_counted_once()
    {
        CommonAtlas();
        var image = Image();
        image.SpriteName = "coin";
        var template = (SceneObject)icons.Assets["Dev/Icons/common"]!;
        // The pool shows sprites from its own copy of the template. The copy is the one other root
        // with an atlas, and destroying it leaves the template alive for the second load.
        EngineObject.DestroyNow(World.Current.Roots.Single(o => o != template && o.GetComponent<KGuiAtlas>() is not null));

        image.SpriteName = "gem";

        Assert.Equal(2, icons.Requests.Count);
        Assert.Equal("gem", image.Sprite!.Name);
        // The lost copy's size was taken off before the reload was added; otherwise this would be
        // 24576.
        Assert.Equal(12288, ImagePool.UsingSize);
    }

    [Fact]
    public void An_atlas_skips_empty_entries_takes_the_later_sprite_of_a_name_and_forgets_all_on_Clear()
    {
        var obj = IconOperator.Atlas("common", 8, "coin", "gem", "coin");
        var atlas = obj.GetComponent<KGuiAtlas>()!;
        var later = atlas.mSprites![2];
        // The sprite is destroyed before the first Get, so the lookup meets a dead entry when it
        // reads the list.
        EngineObject.DestroyNow(atlas.mSprites[1]);

        Assert.Same(later, atlas.Get("coin"));
        Assert.Null(atlas.Get("gem"));
        atlas.Clear();
        Assert.Null(atlas.Get("coin"));

        // The empty entry is reported a single time, so the lookup after Clear does not read the
        // sprite list again.
        Assert.Equal(["atlas have empty sprite,  atlas == common", "get sprite can not find atlas == common iconName == gem",
            "get sprite can not find atlas == common iconName == coin"], gui.Errors);
    }
}
