/*
 * Runs scene loads against a real temporary package and checks when their callbacks come and what
 * happens to assets meanwhile. `LoadScene` sets `LoadTool.IsWaitLoadingScene`; while it is set,
 * released assets are parked in `LoadTool.WaitUnloadObjs` and workers hold back their requests.
 * The parked assets are let go before the scene callback runs. Each test builds its own
 * `LoaderFixture`, puts its files in place, starts the loader and then steps frames by hand, with
 * `framesPerLoad` deciding how long a load stays in progress.
 */
using Engine;
using Engine.Assets;
using Engine.Rendering;
using Engine.Tests.Assets;

namespace Client.Tests.Loading;

[Collection(LoaderCollection.Name)]
public sealed class SceneLoadTests
{
    private const string TownJson = """{"objects": [{"name": "Town"}]}""";

    /// <summary>
    /// Stores the frame beside the error, so a test can check both timing and outcome; a null error
    /// means the scene loaded.
    /// </summary>
    private static void Record(List<(int, string?)> into, LoaderFixture f, LoadSession s) => into.Add((f.FrameCount, s.Error));

    [Fact]
    public void A_scene_that_loads_at_once_still_calls_back_a_frame_later_after_the_deferred_releases()
    {
        using var f = new LoaderFixture();
        f.PutResource("Town.scene.json", TownJson);
        f.PutResource("Ui/Dot.png", AssetFiles.Png(1, 1));
        f.Start();
        var old = new SceneObject("OldScene");
        var calls = new List<(int, string?)>();
        int start = f.FrameCount;
        // The built-in scene is found by the session's name, "Town", which matches Town.scene.json
        // in the resources root, and not by the path "Scenes/Town".
        LoadAccessor.LoadScene(LoadSession.Pop("Town", "Scenes/Town"), s =>
        {
            Assert.Empty(LoadTool.WaitUnloadObjs);
            Record(calls, f, s);
        });
        Assert.True(LoadTool.IsWaitLoadingScene);
        // With zero frames per load the old scene is already gone when the call returns, yet the
        // callback is still outstanding.
        Assert.False(old.IsAlive);

        Texture? first = null;
        LoadAccessor.LoadAssetImmediate(LoadSession.Pop("Dot", "Ui/Dot"), (_, a) => first = (Texture?)a);
        // The immediate load is over, but its release is parked under the asset path because a
        // scene load is running. The second request therefore gets the same texture object.
        Assert.Same(first, LoadTool.WaitUnloadObjs["Ui/Dot"]);
        Texture? second = null;
        LoadAccessor.LoadAssetImmediate(LoadSession.Pop("Dot", "Ui/Dot"), (_, a) => second = (Texture?)a);
        Assert.Same(first, second);

        f.Frame();
        Assert.Equal([(start + 1, (string?)null)], calls);
        Assert.False(LoadTool.IsWaitLoadingScene);
        Assert.Empty(LoadTool.WaitUnloadObjs);
        // Leaving the parked map does not destroy the texture, so a caller may go on using it.
        Assert.True(first!.IsAlive);
        Assert.NotNull(SceneObject.Find("Town"));
        // The host outlives the scene change because the fixture marked it to be kept; the
        // loader's tasks run on it.
        Assert.True(f.Host.IsAlive);
    }

    [Fact]
    public void A_second_scene_load_is_refused_while_one_runs_and_the_running_one_finishes()
    {
        using var f = new LoaderFixture(framesPerLoad: 2);
        f.PutResource("Town.scene.json", TownJson);
        f.Start();
        var calls = new List<(int, string?)>();
        LoadAccessor.LoadScene(LoadSession.Pop("Town", "Scenes/Town"), s => Record(calls, f, s));
        LoadAccessor.LoadScene(LoadSession.Pop("Town", "Scenes/Town"), s => Record(calls, f, s));
        // The refusal arrives inside the second call, before any frame runs, so it is recorded
        // ahead of the first load's own callback, which becomes `calls[1]`.
        Assert.Equal("LoadTool.IsWaitLoadingScene == true!!", Assert.Single(calls).Item2);
        // Two frames for the load and one more for the callback that trails it.
        f.Frames(3);
        Assert.Equal(2, calls.Count);
        Assert.Null(calls[1].Item2);
    }

    [Fact]
    public void Workers_hold_their_requests_during_a_scene_load_and_releases_wait_for_its_end()
    {
        using var f = new LoaderFixture(framesPerLoad: 1);
        f.PutResource("Town.scene.json", TownJson);
        f.PutResource("Ui/Dot.png", AssetFiles.Png(1, 1));
        f.Start(workers: 1);
        LoadAccessor.LoadAsset(LoadSession.Pop("Dot", "Ui/Dot"), f.Record);
        // This frame lets the only worker pick up the texture request, so the scene load begins
        // with that request still unfinished.
        f.Frame();
        var sceneCalls = new List<(int, string?)>();
        LoadAccessor.LoadScene(LoadSession.Pop("Town", "Scenes/Town"), s =>
        {
            Assert.Empty(LoadTool.WaitUnloadObjs);
            Record(sceneCalls, f, s);
        });
        f.Frames(2);
        // The scene has called back, but the texture request was held for the whole load and is
        // delivered only in the following frame.
        Assert.Empty(f.Delivered);
        Assert.Single(sceneCalls);
        f.Frame();
        Assert.IsType<Texture>(Assert.Single(f.Delivered).Asset);
    }

    [Fact]
    public void An_asset_released_by_a_worker_during_a_scene_load_is_released_before_the_scene_callback()
    {
        using var f = new LoaderFixture(framesPerLoad: 2);
        f.PutResource("Town.scene.json", TownJson);
        f.PutResource("Ui/Dot.png", AssetFiles.Png(1, 1));
        f.Start(workers: 1);
        LoadAccessor.LoadAsset(LoadSession.Pop("Dot", "Ui/Dot"), (s, a) =>
        {
            f.Record(s, a);
            // The scene load starts inside the asset's own callback, so the worker releases that
            // asset after the load has begun and has to park it.
            LoadAccessor.LoadScene(LoadSession.Pop("Town", "Scenes/Town"), _ => Assert.Empty(LoadTool.WaitUnloadObjs));
        });
        f.Frames(3);
        Assert.Single(f.Delivered);
        Assert.True(LoadTool.IsWaitLoadingScene);
        Assert.True(LoadTool.WaitUnloadObjs.ContainsKey("Ui/Dot"));
        f.Frames(3);
        Assert.False(LoadTool.IsWaitLoadingScene);
        Assert.Empty(LoadTool.WaitUnloadObjs);
    }

    [Fact]
    public void A_cached_scene_waits_for_its_download_then_loads_from_its_bundle()
    {
        using var f = new LoaderFixture();
        // The built-in scene and the bundled one share a name but hold different objects, so the
        // object found at the end tells which source was used.
        f.PutResource("Town.scene.json", """{"objects": [{"name": "BuiltInTown"}]}""");
        var entry = f.PutCached("Scenes/Town", AssetFiles.Bundle(("Scenes/Town.scene.json", AssetFiles.Utf8(TownJson))), downloaded: false);
        f.Start();
        var calls = new List<(int, string?)>();
        LoadAccessor.LoadScene(LoadSession.Pop("Town", "Scenes/Town"), s => Record(calls, f, s));
        f.Frames(3);
        // The key is reported as used as soon as the scene is requested, while the download is
        // still missing, and is not reported again after the load.
        Assert.Equal(["Scenes/Town"], f.UsedKeys);
        Assert.Empty(calls);
        entry.SetDownLoaded();
        f.Frames(2);
        Assert.Null(Assert.Single(calls).Item2);
        Assert.NotNull(SceneObject.Find("Town"));
        Assert.Null(SceneObject.Find("BuiltInTown"));
        Assert.Equal(["Scenes/Town"], f.UsedKeys);
    }

    [Fact]
    public void An_unknown_scene_fails_through_the_callback_and_leaves_no_load_running()
    {
        using var f = new LoaderFixture();
        f.Start();
        var calls = new List<(int, string?)>();
        LoadAccessor.LoadScene(LoadSession.Pop("Nowhere", "Scenes/Nowhere"), s => Record(calls, f, s));
        f.Frame();
        // The message carries the session's name, not its path.
        Assert.Equal("LoadSceneAsync error, sceneName:Nowhere", Assert.Single(calls).Item2);
        Assert.False(LoadTool.IsWaitLoadingScene);
    }

    [Fact]
    public void Scene_callback_errors_are_logged()
    {
        using var f = new LoaderFixture();
        f.PutResource("Town.scene.json", TownJson);
        // The loader has not been started here, so the callback runs inside the call itself: its
        // error is in the log before any frame is run.
        LoadMgr.LoadScene(LoadSession.Pop("Town", "x"), _ => throw new InvalidOperationException("early"));
        Assert.Contains(f.Errors, e => e.EndsWith("LoadScene callBack error!!! sceneName:Town, errorInfo:early"));
        f.Start();
        // After the start the callback runs from the load's task a frame later, and its exception
        // is logged under a different method name.
        LoadAccessor.LoadScene(LoadSession.Pop("Town", "x"), _ => throw new InvalidOperationException("late"));
        f.Frame();
        Assert.Contains(f.Errors, e => e.EndsWith("LoadSceneFromResources callBack error!!! sceneName:Town, errorInfo:late"));
    }
}
