/*
 * Loads assets and a scene out of bundle files in the package's streaming folder, by background
 * queue, by immediate call and by scene load. `PutStreamingBundle` writes the file and returns its
 * full path, which the tests hand to the loader directly, so the sessions carry a name and no
 * path.
 */
using Engine;
using Engine.Assets;
using Engine.Tests.Assets;

namespace Client.Tests.Loading;

[Collection(LoaderCollection.Name)]
public sealed class StreamingLoadTests
{
    /// <summary>Writes a bundle as the streaming assets store it: scrambled with the package's key, if it has one.</summary>
    private static string PutStreamingBundle(LoaderFixture f, string name, params (string, byte[])[] entries)
    {
        var file = Path.Join(f.Root, "package", "streaming", "asset", name);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // `Decrypt` is used here to scramble, which works only because applying it twice gives the
        // input back.
        File.WriteAllBytes(file, StreamingAssetsMgr.Decrypt(AssetFiles.Bundle(entries))!);
        return file;
    }

    [Fact]
    public void Assets_load_from_a_streaming_bundle_in_the_background_and_at_once()
    {
        using var f = new LoaderFixture();
        var file = PutStreamingBundle(f, "ui.bytes", ("Ui/Label.txt", AssetFiles.Utf8("label")));
        f.Start();
        // Goes straight into the waiting list, from which a worker takes it in the next frame. The
        // entry Ui/Label.txt is found by the session name "Label".
        LoadTool.WaitLoadList.Enqueue(LoadAsyncFromStreamingAssets.Pop(LoadSession.Pop("Label", null), f.Record, file));
        f.Frame();
        LoadMgr.LoadAssetImmediateFromStreamingAssets(LoadSession.Pop("Label", null), f.Record, file);
        Assert.Equal(["label", "label"], f.Delivered.Select(d => ((TextResource)d.Asset!).Text));
        // A missing file ends in the callback with an error and does not throw out of the frame.
        LoadTool.WaitLoadList.Enqueue(LoadAsyncFromStreamingAssets.Pop(LoadSession.Pop("Label", null), f.Record, file + ".missing"));
        f.Frame();
        Assert.StartsWith("AsyncLoadAssetStreamingAssets ReadFile error", f.Delivered[^1].Error);
    }

    [Fact]
    public void A_scene_loads_from_a_streaming_bundle()
    {
        using var f = new LoaderFixture();
        var file = PutStreamingBundle(f, "town.bytes", ("Town.scene.json", AssetFiles.Utf8("""{"objects": [{"name": "StreamedTown"}]}""")));
        f.Start();
        var errors = new List<string?>();
        LoadMgr.LoadSceneFromStreamingAssets(LoadSession.Pop("Town", null), s => errors.Add(s.Error), file);
        f.Frames(2);
        Assert.Equal([null], errors);
        Assert.NotNull(SceneObject.Find("StreamedTown"));
        Assert.False(LoadTool.IsWaitLoadingScene);
    }
}
