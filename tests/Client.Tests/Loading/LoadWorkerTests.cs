/*
 * Pins down, frame by frame, how queued loads are served. LoadAccessor puts requests in
 * LoadTool.WaitLoadList; the workers started by LoadMgr take them, carry them through their read,
 * make and load stages, and call back with an asset or with an error on the session. The fixture's
 * framesPerLoad sets how long a load takes, so delivery can be checked to the exact frame. Other
 * tests cover the frame budget, scene changes, dead workers and a restart of the loader.
 */
using Engine;
using Engine.Assets;
using Engine.Audio;
using Engine.Rendering;
using Engine.Tests.Assets;

namespace Client.Tests.Loading;

[Collection(LoaderCollection.Name)]
public sealed class LoadWorkerTests
{
    [Fact]
    public void Six_workers_start_six_requests_at_once_and_priority_requests_go_first()
    {
        using var f = new LoaderFixture(framesPerLoad: 1);
        for (var i = 0; i < 7; i++) f.PutResource($"Texts/N{i}.txt", "n");
        f.PutResource("Texts/P.txt", "p");
        f.Start();
        for (var i = 0; i < 7; i++) LoadAccessor.LoadAsset(LoadSession.Pop($"N{i}", $"Texts/N{i}"), f.Record);
        // Queued last, yet taken by the first worker. Eight requests for six workers leave N5 and
        // N6 waiting.
        LoadAccessor.LoadAssetPriority(LoadSession.Pop("P", "Texts/P"), f.Record);
        int start = f.FrameCount;
        f.Frame();
        Assert.Empty(f.Delivered);
        Assert.Equal(["Texts/P", "Texts/N0", "Texts/N1", "Texts/N2", "Texts/N3", "Texts/N4"], LoadMgr.Executors.Select(e => e.LoadingAsset));
        f.Frame();
        Assert.Equal(["P", "N0", "N1", "N2", "N3", "N4"], f.Delivered.Select(d => d.Name));
        Assert.All(f.Delivered, d => Assert.Equal(start + 2, d.Frame));
        // The six workers become free in the second frame and take N5 and N6 in that same frame,
        // so both arrive in the third. A worker that waited a frame before taking new work would
        // deliver them later.
        f.Frame();
        Assert.Equal(["N5", "N6"], f.Delivered.Skip(6).Select(d => d.Name));
        Assert.All(f.Delivered, d => Assert.Null(d.Error));
    }

    [Fact]
    public void A_long_queue_is_served_over_frames_each_within_the_loaders_share_and_in_queue_order()
    {
        using var f = new LoaderFixture();
        const int count = 2000;
        for (var i = 0; i < count; i++) f.PutResource($"Texts/N{i}.txt", "n");
        f.PutResource("Texts/P.txt", "p");
        f.Start();
        // The budget is measured on the fixture's clock, which the callback below moves by hand,
        // so the number of loads per frame does not depend on the machine's speed.
        LoadFrameBudget.Budget = TimeSpan.FromMilliseconds(4);
        // Every delivery costs the loader a millisecond of its frame: four fit in a frame.
        void Costly(LoadSession session, object? asset)
        {
            f.Record(session, asset);
            f.Clock.Advance(TimeSpan.FromMilliseconds(1));
        }
        for (var i = 0; i < count; i++) LoadAccessor.LoadAsset(LoadSession.Pop($"N{i}", $"Texts/N{i}"), Costly);
        LoadAccessor.LoadAssetPriority(LoadSession.Pop("P", "Texts/P"), Costly);

        // Runs until all 2001 requests are delivered; the limit on frames ends the loop if
        // delivery stalls.
        for (var frames = 0; f.Delivered.Count <= count && frames <= count; frames++) f.Frame();

        Assert.Equal(["P", .. Enumerable.Range(0, count).Select(i => $"N{i}")], f.Delivered.Select(d => d.Name));
        Assert.All(f.Delivered, d => Assert.Null(d.Error));
        var perFrame = f.Delivered.GroupBy(d => d.Frame).Select(g => g.Count()).ToList();
        Assert.All(perFrame, n => Assert.InRange(n, 1, 4));
        // Rounds up: (2000 + 1 + 3) / 4 = 501, that is 500 full frames of four and a last one with
        // a single delivery. More frames would mean that part of the budget went unused.
        Assert.Equal((count + 1 + 3) / 4, perFrame.Count);
    }

    [Fact]
    public void A_cached_asset_passes_read_make_and_load_a_frame_each_and_its_bundle_is_closed_after_delivery()
    {
        using var f = new LoaderFixture(framesPerLoad: 1);
        f.PutCached("Ui/Icons", AssetFiles.Bundle(("Ui/Star.png", AssetFiles.Png(1, 1))));
        f.Start();
        var session = LoadSession.Pop("Star", "Ui/Icons");
        // States the wanted type, so the picture is delivered as a Texture.
        session.AssetType = typeof(Texture);
        LoadAccessor.LoadAsset(session, f.Record);
        int start = f.FrameCount;
        // Read, make and load take a frame each, so nothing arrives in the first three and
        // delivery falls in the fourth.
        f.Frames(3);
        Assert.Empty(f.Delivered);
        f.Frame();
        var (frame, _, error, asset) = Assert.Single(f.Delivered);
        Assert.Equal(start + 4, frame);
        Assert.Null(error);
        var texture = Assert.IsType<Texture>(asset);
        // The texture must outlive its bundle. No scene load is under way, so the bundle is not
        // put aside for later closing.
        Assert.True(texture.IsAlive);
        Assert.Empty(LoadTool.WaitUnloadAssetBundles);
    }

    /// <summary>
    /// Each row gives a label, the file's bytes, the start of the expected error and whether the
    /// file is there afterwards. Null bytes mean an entry in the list without a file, so false in
    /// that row means it never existed, while in the second row it means the file was deleted.
    /// </summary>
    public static TheoryData<string, byte[]?, string, bool> CacheFailures => new()
    {
        { "missing file", null, "AsyncLoadAssetCache ReadFile error, path:ui/icons.bytes errorInfo:file not found: ", false },
        { "not a bundle", [1, 2, 3], "AsyncLoadAssetCache AssetBundle NULL, path:ui/icons.bytes", false },
        { "no such asset", AssetFiles.Bundle(("Other.txt", AssetFiles.Utf8("x"))), "AsyncLoadAssetCache Load NULL, path:ui/icons.bytes", true },
    };

    /// <summary>A file that is no bundle is removed, so that the next start fetches it again; a whole bundle stays.</summary>
    [Theory]
    [MemberData(nameof(CacheFailures))]
    public void A_failed_cache_load_calls_back_with_no_asset_and_the_failure(string why, byte[]? content, string error, bool fileKept)
    {
        using var f = new LoaderFixture();
        f.PutCached("Ui/Icons", content);
        f.Start();
        LoadAccessor.LoadAsset(LoadSession.Pop("Star", "Ui/Icons"), f.Record);
        f.Frame();
        var delivered = Assert.Single(f.Delivered);
        Assert.Null(delivered.Asset);
        Assert.StartsWith(error, delivered.Error);
        Assert.Equal(fileKept, File.Exists(Path.Join(f.DataPath, "ui/icons.bytes")));
        Assert.NotNull(why);
    }

    [Fact]
    public void A_missing_built_in_asset_fails_and_the_worker_goes_on_in_the_same_frame()
    {
        using var f = new LoaderFixture();
        f.PutResource("Texts/There.txt", "here");
        // With one worker, both results in the same frame show that a failure does not cost that
        // worker the rest of its frame.
        f.Start(workers: 1);
        LoadAccessor.LoadAsset(LoadSession.Pop("a", "Texts/Missing"), f.Record);
        LoadAccessor.LoadAsset(LoadSession.Pop("b", "Texts/There"), f.Record);
        f.Frame();
        Assert.Equal(2, f.Delivered.Count);
        Assert.Equal(f.Delivered[0].Frame, f.Delivered[1].Frame);
        Assert.Equal("Resource Load NULL, path:Texts/Missing", f.Delivered[0].Error);
        Assert.Equal("here", ((TextResource)f.Delivered[1].Asset!).Text);
    }

    [Fact]
    public void A_pending_download_holds_its_worker_quietly_until_the_file_is_there()
    {
        using var f = new LoaderFixture();
        // The file's content is supplied from the start and only the entry's mark says it is
        // pending, so the worker waits for SetDownLoaded.
        var entry = f.PutCached("Data/Table", AssetFiles.Bundle(("Data/Table.bytes", [7])), downloaded: false);
        f.Start(workers: 1);
        LoadAccessor.LoadAsset(LoadSession.Pop("Table", "Data/Table"), f.Record);
        // The key is reported as used during the call, before any frame runs, and must not be
        // reported again while the worker waits.
        Assert.Equal(["Data/Table"], f.UsedKeys);
        f.Frames(5);
        Assert.Empty(f.Delivered);
        // A waiting worker still counts as alive; the watchdog must not take the long wait for a
        // dead worker.
        Assert.DoesNotContain(f.Errors, e => e.Contains("break"));
        entry.SetDownLoaded();
        f.Frame();
        Assert.Equal([7], ((TextResource)Assert.Single(f.Delivered).Asset!).Bytes);
        Assert.Equal(["Data/Table"], f.UsedKeys);
    }

    [Fact]
    public void A_session_of_an_older_scene_index_is_answered_at_once_with_an_error()
    {
        using var f = new LoaderFixture();
        f.PutResource("Texts/A.txt", "a");
        f.Start();
        // A session takes the scene index at Pop, so the refresh below makes it outdated before it
        // is queued. LoadAsset answers within the call and leaves the queue empty.
        var old = LoadSession.Pop("A", "Texts/A");
        LoadAccessor.RefreshSceneIndex(1);
        LoadAccessor.LoadAsset(old, f.Record);
        var delivered = Assert.Single(f.Delivered);
        Assert.Null(delivered.Asset);
        Assert.StartsWith("LoadSession is out of date", delivered.Error);
        Assert.Empty(LoadTool.WaitLoadList);
    }

    [Fact]
    public void A_queued_request_bound_to_the_scene_is_not_served_after_the_index_changed()
    {
        using var f = new LoaderFixture();
        f.PutResource("Texts/A.txt", "a");
        f.Start(workers: 1);
        LoadAccessor.LoadAsset(LoadSession.Pop("busy", "Texts/A"), f.Record);
        // The last argument binds a session to its scene. The index changes while all three
        // requests wait, so only "bound" is refused, when its turn comes; the others still load,
        // and the order is kept.
        LoadAccessor.LoadAsset(LoadSession.Pop("bound", "Texts/A", true), f.Record);
        LoadAccessor.LoadAsset(LoadSession.Pop("free", "Texts/A", false), f.Record);
        LoadAccessor.RefreshSceneIndex(3);
        f.Frame();
        Assert.Equal(["busy", "bound", "free"], f.Delivered.Select(d => d.Name));
        Assert.Null(f.Delivered[1].Asset);
        Assert.StartsWith("LoadSession is out of date", f.Delivered[1].Error);
        Assert.NotNull(f.Delivered[2].Asset);
    }

    /// <summary>
    /// A request whose first stage raises, which stops the worker that runs it. Its Abort writes to
    /// the journal, so the test can see that the lost request was answered.
    /// </summary>
    private sealed class BrokenRequest(List<string> journal) : ILoadAsync
    {
        public void Init(LoadSession session, Action<LoadSession, object?> onLoadAsset, string assetPath) { }
        public void Clean() { }
        public bool WaitReadAsset() => throw new InvalidOperationException("stage broke");
        public bool WaitMakeAsset() => false;
        public bool WaitLoadAsset() => false;
        public bool WaitBuildObj() => false;
        public bool CheckSceneValid() => true;
        public string LoadingAsset => "Broken/Path";
        public void Abort(string error) => journal.Add(error);
    }

    [Fact]
    public void The_watchdog_restarts_a_dead_worker_and_the_lost_request_is_answered()
    {
        using var f = new LoaderFixture();
        f.PutResource("Texts/A.txt", "a");
        f.Start(workers: 2);
        var aborted = new List<string>();
        // Goes straight into the queue, since LoadAccessor would make a request of its own.
        LoadTool.WaitLoadList.Enqueue(new BrokenRequest(aborted));
        f.Frame();
        // The worker dies in the first frame and the watchdog reports it in the next. If the
        // counter is 1 after the first frame, the message must carry FrameCount:0 and now
        // FrameCount:2.
        int died = f.FrameCount;
        Assert.Empty(aborted);
        f.Frame();
        int now = died + 1;
        Assert.Contains(f.Errors, e => e.EndsWith($"one LoadExecutor is break!, index:0, LoadingAsset:Broken/Path, FrameCount:{died - 1}, now FrameCount:{now}"));
        Assert.Equal(["LoadExecutor restarted, the load was lost, path:Broken/Path"], aborted);
        LoadAccessor.LoadAsset(LoadSession.Pop("A", "Texts/A"), f.Record);
        LoadAccessor.LoadAsset(LoadSession.Pop("B", "Texts/A"), f.Record);
        f.Frame();
        Assert.Equal(2, f.Delivered.Count(d => d.Asset is not null));
    }

    [Fact]
    public void An_audio_clip_is_delivered_once_its_data_is_loaded()
    {
        using var f = new LoaderFixture(framesPerLoad: 1);
        f.PutResource("Sound/Hit.wav", AssetFiles.Wav(80));
        f.Start();
        LoadAccessor.LoadAsset(LoadSession.Pop("Hit", "Sound/Hit"), f.Record);
        int start = f.FrameCount;
        f.Frames(2);
        Assert.Empty(f.Delivered);
        f.Frame();
        var delivered = Assert.Single(f.Delivered);
        // One frame later than the text loads in the first test, which arrive at start + 2,
        // because delivery also waits until the clip's data is loaded.
        Assert.Equal(start + 3, delivered.Frame);
        Assert.Equal(AudioDataLoadState.Loaded, ((AudioClip)delivered.Asset!).LoadState);
    }

    [Fact]
    public void A_raising_callback_is_logged_and_the_request_object_is_reused()
    {
        using var f = new LoaderFixture();
        f.PutResource("Texts/A.txt", "a");
        f.Start(workers: 1);
        // An exception from a callback is caught and logged, unlike one raised in a load stage.
        // The only worker survives and serves the next request.
        LoadAccessor.LoadAsset(LoadSession.Pop("A", "Texts/A"), (_, _) => throw new InvalidOperationException("caller broke"));
        f.Frame();
        Assert.Contains(f.Errors, e => e.EndsWith("LoadAsset Error!! Texts/A, caller broke"));
        LoadAccessor.LoadAsset(LoadSession.Pop("A", "Texts/A"), f.Record);
        f.Frame();
        Assert.NotNull(Assert.Single(f.Delivered).Asset);
    }

    [Fact]
    public void Start_without_a_host_quits_and_zero_workers_means_five()
    {
        using var f = new LoaderFixture();
        // Without a host the loader logs an error and asks the application to quit; it does not
        // raise.
        LoadMgr.Start(null, 6, f.DataPath, null);
        Assert.Contains(f.Errors, e => e.EndsWith("loadAttachBehaviour == null"));
        Assert.True(f.World.Application.IsQuitRequested);
        f.Start(workers: 0);
        Assert.Equal(5, LoadMgr.Executors.Count);
    }

    [Fact]
    public void Starting_the_loader_again_answers_the_requests_its_old_workers_held()
    {
        // At three frames per load, the only worker still holds its request after one frame, when
        // the loader is started again.
        using var f = new LoaderFixture(framesPerLoad: 3);
        f.PutResource("Texts/A.txt", "a");
        f.Start(workers: 1);
        LoadAccessor.LoadAsset(LoadSession.Pop("held", "Texts/A"), f.Record);
        f.Frame();
        f.Start(workers: 1);
        // The held request is answered during Start, before another frame runs, with the same
        // error the watchdog gives.
        Assert.Equal("LoadExecutor restarted, the load was lost, path:Texts/A", Assert.Single(f.Delivered).Error);
        LoadAccessor.LoadAsset(LoadSession.Pop("next", "Texts/A"), f.Record);
        f.Frames(4);
        Assert.Equal(["held", "next"], f.Delivered.Select(d => d.Name));
        Assert.NotNull(f.Delivered[1].Asset);
        // The replaced worker no longer runs, and the watchdog must not report it as broken in the
        // frames that follow.
        Assert.DoesNotContain(f.Errors, e => e.Contains("break"));
    }
}
