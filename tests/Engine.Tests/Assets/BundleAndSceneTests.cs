/*
 * Checks asset bundles, which are zip archives opened from memory, and the scenes and shaders that
 * are found in open bundles or in the package folder. Most tests build an archive with AssetFiles,
 * open it through AssetBundle and look at what a load returns; bad input is expected to give null
 * plus a line in the inherited errors list, not an exception. Asynchronous loads make progress as
 * RunFrames is called, and World.Loading decides whether they take a number of frames or run in
 * the background. Package content is written under the resources directory of the temporary
 * folder.
 */
using System.IO.Compression;
using Engine.Assets;
using Engine.Audio;
using Engine.Rendering;

namespace Engine.Tests.Assets;

public sealed class BundleAndSceneTests : ResourceFolderTestBase
{
    /// <summary>
    /// Icon.png and Icon.txt share the key Ui/Icon, so a load has to choose between them by the
    /// requested type. The dll entry must not appear among the keys, nor load by name.
    /// </summary>
    private static byte[] UiBundle() => AssetFiles.Bundle(
        ("Ui/Icon.png", AssetFiles.Png()),
        ("Ui/Label.txt", AssetFiles.Utf8("label")),
        ("Ui/Icon.txt", AssetFiles.Utf8("same key, other kind")),
        ("Sound/Hit.wav", AssetFiles.Wav()),
        ("Ui/Panel.tpl.json", AssetFiles.Utf8("""{"name": "Panel", "children": [{"name": "Inner"}]}""")),
        ("code/Evil.dll", [0x4D, 0x5A]));

    [Fact]
    public void Assets_load_by_key_or_short_name_with_or_without_a_type()
    {
        var bundle = AssetBundle.LoadFromMemory(UiBundle())!;
        Assert.IsType<Texture>(bundle.LoadAsset("Icon", typeof(Texture)));
        Assert.IsType<TextResource>(bundle.LoadAsset("Label"));
        Assert.Equal("same key, other kind", bundle.LoadAsset<TextResource>("Ui/Icon")!.Text);
        // The same picture entry answers as a Texture or as a Sprite, although the bundle holds no
        // sprite description for it.
        Assert.IsType<Sprite>(bundle.LoadAsset("Icon", typeof(Sprite)));
        Assert.IsType<AudioClip>(bundle.LoadAsset("Hit"));
        Assert.Equal("Inner", bundle.LoadAsset<Template>("Panel")!.Root.Transform.GetChild(0).SceneObject.Name);
        Assert.Null(bundle.LoadAsset("Evil"));
        Assert.Null(bundle.LoadAsset("Missing"));
        Assert.DoesNotContain(bundle.Keys, k => k.Contains("Evil"));
    }

    [Fact]
    public void An_unloaded_bundle_gives_nothing_more_but_taken_assets_stay_alive()
    {
        var bytes = UiBundle();
        var first = AssetBundle.LoadFromMemory(bytes)!;
        // Two bundles opened from the same bytes are independent: closing the first leaves the
        // second usable. Unload(false) spares assets already handed out, while Unload(true)
        // destroys them too.
        var second = AssetBundle.LoadFromMemory(bytes)!;
        var label = first.LoadAsset<TextResource>("Label")!;
        first.Unload(false);
        Assert.False(first.IsAlive);
        Assert.True(label.IsAlive);
        Assert.Equal("label", label.Text);
        Assert.Null(first.LoadAsset("Label"));
        Assert.Equal("label", second.LoadAsset<TextResource>("Label")!.Text);
        var icon = second.LoadAsset("Icon")!;
        second.Unload(true);
        Assert.False(icon.IsAlive);
    }

    [Fact]
    public void Background_opens_and_loads_finish_with_the_frames()
    {
        // With one frame per load the operation is still pending when the call returns, so the
        // test can see both the unfinished and the finished state.
        World.Loading.FramesPerLoad = 1;
        var open = AssetBundle.LoadFromMemoryAsync(UiBundle());
        Assert.False(open.IsDone);
        RunFrames();
        var load = open.AssetBundle!.LoadAssetAsync("Label", typeof(TextResource));
        Assert.Null(load.Asset);
        RunFrames();
        Assert.Equal("label", ((TextResource)load.Asset!).Text);
        // Three bytes cannot be an archive, yet the operation still completes; the failure shows
        // as a null bundle and an error that carries the given name.
        var broken = AssetBundle.LoadFromMemoryAsync([1, 2, 3], "broken");
        RunFrames();
        Assert.True(broken.IsDone);
        Assert.Null(broken.AssetBundle);
        Assert.Contains("broken", broken.Error);
    }

    [Fact]
    public void Loads_in_the_background_finish_when_polled_with_what_they_would_give_at_once()
    {
        World.Loading.InBackground = true;
        folder.Write("resources/Ui/Label.txt", "label");
        var resource = World.Package!.LoadAsync("Ui/Label", typeof(TextResource))!;
        var open = AssetBundle.LoadFromMemoryAsync(UiBundle());
        var broken = AssetBundle.LoadFromMemoryAsync([1, 2, 3], "broken");
        var missing = new FileReadRequest(Path.Join(folder.Path, "missing.bytes"));
        AsyncOperation[] all = [resource, open, broken, missing];

        // Background work finishes at no fixed frame, so frames are run until all four operations
        // are done. The limit of 10,000 turns a hang into a failed assertion, and Yield gives
        // worker threads a chance to run.
        for (var frames = 0; frames < 10_000 && !all.All(o => o.IsDone); frames++)
        {
            RunFrames();
            Thread.Yield();
        }

        Assert.All(all, o => Assert.True(o.IsDone));
        Assert.Equal("label", ((TextResource)resource.Asset!).Text);
        Assert.Equal("label", open.AssetBundle!.LoadAsset<TextResource>("Label")!.Text);
        Assert.Null(broken.AssetBundle);
        Assert.Contains("broken", broken.Error);
        Assert.Contains(errors, e => e.StartsWith("asset bundle 'broken'"));
        Assert.StartsWith("file not found", missing.Error);
    }

    // The archives are made when a case runs: some are large, and listing the tests would otherwise make them all.
    private static readonly Dictionary<string, Func<byte[]>> RefusedBundles = new()
    {
        ["not a zip archive"] = () => [1, 2, 3, 4],
        ["a name leaving the bundle"] = () => AssetFiles.Bundle(("../Escape.txt", AssetFiles.Utf8("x"))),
        ["a doubled separator"] = () => AssetFiles.Bundle(("Ui//Label.txt", AssetFiles.Utf8("x"))),
        ["an entry beyond the size bound"] = () => AssetFiles.Bundle(("Big.bytes", new byte[AssetBundle.MaxEntryBytes + 1])),
        ["too many entries"] = () => AssetFiles.Bundle(Enumerable.Range(0, AssetBundle.MaxEntries + 1).Select(i => ($"e{i}.txt", Array.Empty<byte>())).ToArray()),
    };

    /// <summary>
    /// Only the names become test data; the test looks up the matching factory and builds its
    /// archive then.
    /// </summary>
    public static TheoryData<string> RefusedBundleNames => [.. RefusedBundles.Keys];

    [Theory]
    [MemberData(nameof(RefusedBundleNames))]
    public void Bad_archives_are_refused_with_an_error(string why)
    {
        // The case name doubles as the bundle name, which is how the error can be matched to this
        // case.
        Assert.Null(AssetBundle.LoadFromMemory(RefusedBundles[why](), why));
        Assert.Contains(errors, e => e.Contains(why));
    }

    [Fact]
    public void Declared_entry_sizes_are_never_trusted_for_an_allocation()
    {
        // 200 entries of 100 bytes hold 20,000 bytes in truth, but each header is made to claim
        // MaxEntryBytes. Reserving memory by the claim would go far past the 1 MiB allowed below.
        var entries = Enumerable.Range(0, 200).Select(i => ($"e{i}.bytes", new byte[100])).ToArray();
        byte[] archive = DeclareSizes(AssetFiles.Bundle(entries), (uint)AssetBundle.MaxEntryBytes);

        // The counter covers this thread alone, so tests running in parallel do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Both outcomes are accepted, a refused archive (null) or an opened one; what counts is
        // how much was allocated on the way.
        AssetBundle.LoadFromMemory(archive, "lying sizes")?.Unload(true);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.InRange(archive.Length, 1, 64 * 1024);
        Assert.InRange(allocated, 0, 1024 * 1024);
    }

    // Writes the given uncompressed size into every local and central header of a zip archive.
    private static byte[] DeclareSizes(byte[] archive, uint size)
    {
        // Steps through single bytes, because header positions vary with name and data lengths.
        // The uncompressed size lies 22 bytes into a local header and 24 into a central one. A
        // central header has 46 fixed bytes, so the loop bound keeps each write inside the array
        // and still reaches the last one. The array is changed in place.
        for (var at = 0; at + 46 <= archive.Length; at++)
        {
            uint signature = BitConverter.ToUInt32(archive, at);
            if (signature == 0x04034b50) BitConverter.TryWriteBytes(archive.AsSpan(at + 22), size);
            if (signature == 0x02014b50) BitConverter.TryWriteBytes(archive.AsSpan(at + 24), size);
        }
        return archive;
    }

    [Fact]
    public void A_template_naming_an_unregistered_type_gives_no_asset()
    {
        var bundle = AssetBundle.LoadFromMemory(AssetFiles.Bundle(
            ("Bad.tpl.json", AssetFiles.Utf8("""{"name": "Bad", "components": [{"type": "System.IO.File"}]}"""))))!;
        // Opening the bundle succeeds; the unknown type is noticed when the template itself is
        // loaded, and gives null and an error.
        Assert.Null(bundle.LoadAsset("Bad"));
        Assert.Contains(errors, e => e.Contains("unknown component type 'System.IO.File'"));
    }

    public static TheoryData<string, byte[], string> BrokenImages()
    {
        // In a PNG the height is the big-endian integer at offset 20: 8 signature bytes, 4 of
        // length, 4 of chunk name and 4 of width. Raising it from 4 to 8 promises twice the rows
        // that the data holds.
        var taller = AssetFiles.Png(4, 4);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(taller.AsSpan(20), 8);
        // The IHDR chunk declares 4 bytes of data where the format needs 13, so it ends after the
        // width, and an empty IEND follows.
        byte[] shortHeader = [.. AssetFiles.Png()[..8], 0, 0, 0, 4, .. "IHDR"u8, 0, 0, 0, 4, 0, 0, 0, 0, 0, 0, 0, 0, .. "IEND"u8, 0, 0, 0, 0];
        var badStream = AssetFiles.Png(4, 4);
        // Skips the four letters of the chunk name, so the fill hits the first bytes of the
        // compressed stream and leaves the chunk layout intact.
        int data = badStream.AsSpan().IndexOf("IDAT"u8) + 4;
        badStream.AsSpan(data, 6).Fill(0xFF);
        return new()
        {
            { "'Ui/Broken': damaged image", taller, "{}" },
            { "'Ui/Broken': not a PNG, JPEG, TGA or BMP image", shortHeader, "{}" },
            { "'Ui/Broken': damaged image", badStream, "{}" },
            { "a number in a list is missing", AssetFiles.Png(), """{"rect": [0, null, 1, 1]}""" },
            { "a number in a list is missing", AssetFiles.Png(), """{"sprites": [{"name": "a", "rect": [0, 0, 1, 1], "border": [null]}]}""" },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenImages))]
    public void A_broken_image_in_a_bundle_gives_no_asset_and_an_error(string error, byte[] png, string description)
    {
        // The description sits beside the picture under the same key, so an error in either one
        // must stop the sprite from loading.
        var bundle = AssetBundle.LoadFromMemory(AssetFiles.Bundle(("Ui/Broken.png", png), ("Ui/Broken.sprite.json", AssetFiles.Utf8(description))))!;
        Assert.Null(bundle.LoadAsset("Broken", typeof(Sprite)));
        Assert.Contains(errors, e => e.Contains(error));
    }

    private const string SceneJson = """{"objects": [{"name": "Ground"}, {"name": "Sky", "children": [{"name": "Sun"}]}]}""";

    [Fact]
    public void A_scene_load_replaces_every_object_not_kept_across_loads()
    {
        File.WriteAllText(Path.Join(folder.Path, "resources", "Town.scene.json"), SceneJson);
        var kept = new SceneObject("Boot");
        EngineObject.KeepAcrossSceneLoads(kept);
        var dropped = new SceneObject("Old");
        World.Loading.FramesPerLoad = 1;
        var load = SceneLoader.LoadAsync("Town")!;
        Assert.False(load.IsDone);
        // The old scene stays alive while the load is pending and goes away when the load
        // completes.
        Assert.True(dropped.IsAlive);
        RunFrames();
        Assert.True(load.IsDone);
        Assert.False(dropped.IsAlive);
        // Sun is missing here because it is a child of Sky; the search by name below still reaches
        // it.
        Assert.Equal(["Boot", "Ground", "Sky"], World.Roots.Select(r => r.Name));
        Assert.NotNull(SceneObject.Find("Sun"));
        Assert.Equal("Town", SceneLoader.ActiveSceneName);
    }

    [Fact]
    public void Scenes_in_open_bundles_go_before_the_package_and_unknown_names_start_nothing()
    {
        File.WriteAllText(Path.Join(folder.Path, "resources", "Town.scene.json"), """{"objects": [{"name": "Built-in"}]}""");
        // The text entry has the short name Town as well and comes first, so the lookup has to
        // pass over entries that are not scenes.
        var bundle = AssetBundle.LoadFromMemory(AssetFiles.Bundle(
            ("Art/Town.txt", AssetFiles.Utf8("a text of the same short name")),
            ("Scenes/Town.scene.json", AssetFiles.Utf8(SceneJson))))!;
        SceneLoader.LoadAsync("Town");
        // No frame runs between the load and this check, so here the load must take effect within
        // the call.
        Assert.NotNull(SceneObject.Find("Ground"));
        bundle.Unload(false);
        SceneLoader.LoadAsync("Town");
        Assert.NotNull(SceneObject.Find("Built-in"));
        Assert.Null(SceneLoader.LoadAsync("Nowhere"));
        Assert.Contains(errors, e => e.Contains("'Nowhere'"));
    }

    private const string GlowShader = "#default _Power 2\nvoid main() { finalColor = fragColor; }\n";

    [Fact]
    public void Shaders_of_an_open_bundle_and_of_the_package_are_found_by_name()
    {
        File.WriteAllText(Path.Join(folder.Path, "resources", "Packaged.glsl"), GlowShader);
        var bundle = AssetBundle.LoadFromMemory(AssetFiles.Bundle(
            ("Shader/Glow.glsl", AssetFiles.Utf8(GlowShader)),
            ("Shader/Broken.glsl", AssetFiles.Utf8("#default _X not-a-number\nvoid main() {}\n"))))!;
        var glow = Shader.Find("Glow")!;
        Assert.Equal(2f, glow.Defaults["_Power"].X);
        Assert.Same(glow, Shader.Find("Glow"));
        Assert.NotNull(Shader.Find("Packaged"));
        Assert.Null(Shader.Find("Broken"));
        Assert.Contains(errors, e => e.Contains("shader 'Broken'"));
        bundle.Unload(false);
        // An earlier successful Find must not keep the name alive: once the bundle is closed, the
        // lookup gives null again.
        Assert.Null(Shader.Find("Glow"));
    }
}
