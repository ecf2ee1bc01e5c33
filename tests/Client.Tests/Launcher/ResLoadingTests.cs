/*
 * Runs ResLoading, and WebRequest.GetIntoFile by itself, against a local content server that
 * serves a temporary folder. Release publishes small files and returns the matching list, while
 * Stall and AddFault make chosen transfers hang or fail. WaitFor polls until the loader has
 * reached the wanted state, and many of its conditions also call UpdateTime, which is how a test
 * controls the loader's clock. The server's request counts and the contents of the cache folder
 * then show what happened.
 */
using Client.Tests.Foundation;
using Client.Tests.Startup;
using DevServer.Web;
using Engine;
using Engine.Web;

namespace Client.Tests.Launcher;

/// <summary>The downloader on its own against the dev content server: planning, lanes and file-list checkpoints.</summary>
[Collection(ModuleLoaderCollection.Name)]
public sealed class ResLoadingTests : IDisposable
{
    private readonly EngineLogCapture log = new();
    private readonly string root = Directory.CreateTempSubdirectory().FullName;
    private readonly ContentServer server;

    public ResLoadingTests()
    {
        server = new ContentServer(0, Path.Join(root, "cdn"));
        Directory.CreateDirectory(server.Folder);
        server.StartAsync().Wait();
    }

    public void Dispose()
    {
        // The server is stopped before the folder it serves is deleted.
        server.DisposeAsync().AsTask().Wait();
        log.Dispose();
        Directory.Delete(root, true);
    }

    private string Cache => Path.Join(root, "cache");

    /// <summary>
    /// Each file has four bytes, of which the first is its index, so the CRCs differ. Version 2
    /// lies above the package version 1 that the tests pass to the loader, which makes every file
    /// one to download.
    /// </summary>
    private ResVersionControlCollection Release(int count, bool isAsync = false)
    {
        var files = Enumerable.Range(0, count).Select(i => new ContentRelease.File($"Dev/Config/F{i:D2}", [(byte)i, 1, 2, 3], isAsync)).ToArray();
        ContentRelease.Write(server.Folder, 2, files);
        var list = new ResVersionControler();
        foreach (var file in files)
            list.addNode(file.Path, 2, 4, isAsync, CRC32.crc32(file.Bytes));
        return list.makeCollection();
    }

    /// <summary>
    /// Repeats the bytes and path pattern of Release, so the two must change together. File 7 is
    /// dev/config/f07.bytes.&lt;crc of 7, 1, 2, 3&gt;.
    /// </summary>
    private static string Download(int i) => $"dev/config/f{i:D2}.bytes." + CRC32.crc32([(byte)i, 1, 2, 3]);

    private static ResVersionControlCollection Cached(params (string Path, uint Version)[] entries)
    {
        var list = new ResVersionControler();
        foreach (var (path, version) in entries)
            list.addNode(path, version, 1, false, 1);
        return list.makeCollection();
    }

    [Fact]
    public void Cached_entries_carry_over_only_above_the_package_version_or_when_listed_as_dynamic()
    {
        var cached = Cached(("Dev/Old", 1), ("Dev/New", 3), ("Dev/Pinned", 1));

        // The package version is 1: Dev/Old at 1 is not above it and drops out, Dev/New at 3
        // stays, and Dev/Pinned at 1 stays because it is listed. The release list is empty, so
        // there is nothing to download.
        using var loading = new ResLoading(1, new ResVersionControlCollection(0), cached, ["Dev/Pinned"], server.BaseUrl, Cache);

        Assert.Equal(["Dev/New", "Dev/Pinned"], loading.GetAssetLoadList()!.Keys.Order());
        Assert.All(loading.GetAssetLoadList()!.Values, f => Assert.True(f.IsDownLoaded));
        Assert.Equal(0, loading.DownLoadCount);
    }

    // Holds the first transfer of each named file half-way, so that it keeps its lane busy.
    private void Stall(IEnumerable<int> files)
    {
        foreach (int i in files)
            server.AddFault(Download(i), ContentFault.Stall);
    }

    /// <summary>
    /// Two files need only two lanes; eight fill all six and leave two waiting.
    /// </summary>
    [Theory]
    [InlineData(2, 2)]
    [InlineData(8, 6)]
    public void At_most_six_transfers_run_at_once(int files, int started)
    {
        Stall(Enumerable.Range(0, files));
        using var loading = new ResLoading(1, Release(files), null, null, server.BaseUrl.TrimEnd('/'), Cache);
        Assert.False(loading.IsDone);
        WaitFor(() => server.Requests.Count >= started);
        // WaitFor returns as soon as the expected number is reached, so this pause gives a surplus
        // request time to show up.
        Thread.Sleep(200);

        Assert.Equal(started, server.Requests.Count);
        Assert.Equal(files, loading.DownLoadCount);
    }

    [Fact]
    public void The_file_list_is_written_once_more_than_thirty_files_are_saved_and_at_the_end()
    {
        // The six lanes stall on files 31 to 36 until the stall watch restarts them: 31 files are saved before that.
        Stall(Enumerable.Range(31, 6));
        using var loading = new ResLoading(1, Release(40), null, null, server.BaseUrl.TrimEnd('/'), Cache);
        string listFile = Path.Join(Cache, "res.timesnap");
        // The time passed in stays at 1, so the stall watch sees no time go by and the six held
        // lanes stay held while the list is read.
        WaitFor(() => loading.UpdateTime(1f) && !loading.IsDone && File.Exists(listFile));
        var midway = new ResVersionControler();
        midway.loadFromBytes(File.ReadAllBytes(listFile));
        Assert.Equal(31, midway.fileCount);

        // Each poll now moves the clock on by one, until the stall watch restarts the held
        // transfers. Only their first attempt is held, so the second one completes.
        float time = 1f;
        WaitFor(() => loading.UpdateTime(time++) && loading.IsDone);

        var saved = new ResVersionControler();
        saved.loadFromBytes(File.ReadAllBytes(listFile));
        Assert.Equal(40, saved.fileCount);
        Assert.Equal(6, log.Errors.Count(e => e.StartsWith("restart path : ")));
    }

    [Fact]
    public void A_failed_file_is_fetched_again_while_another_transfer_hangs()
    {
        Stall([0]);
        server.AddFault(Download(1), ContentFault.Missing);
        using var loading = new ResLoading(1, Release(2), null, null, server.BaseUrl.TrimEnd('/'), Cache);

        WaitFor(() => loading.UpdateTime(1f) && !loading.IsDone && File.Exists(Path.Join(Cache, "dev/config/f01.bytes")));

        // One request failed and one succeeded. The hanging file still has its single request,
        // because the clock never moves here and no restart is due.
        Assert.Equal(2, server.Requests[Download(1)]);
        Assert.Equal(1, server.Requests[Download(0)]);
    }

    [Fact]
    public void A_finished_download_leaves_the_cache_files_and_the_list_only()
    {
        using (var loading = new ResLoading(1, Release(10), null, null, server.BaseUrl.TrimEnd('/'), Cache))
            WaitFor(() => loading.IsDone);

        string[] expected = [.. Enumerable.Range(0, 10).Select(i => $"dev/config/f{i:D2}.bytes"), "res.timesnap"];
        // The comparison takes in every file below the cache, so a temporary file left behind
        // would fail it, as an empty folder would in the next check.
        Assert.Equal(expected.Order(), Directory.GetFiles(Cache, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(Cache, f)).Order());
        Assert.Equal(["dev", "dev/config"], Directory.GetDirectories(Cache, "*", SearchOption.AllDirectories).Select(d => Path.GetRelativePath(Cache, d)).Order());
    }

    [Fact]
    public void Background_files_the_game_asks_for_come_before_the_rest_of_the_line()
    {
        // Every transfer is held, so no lane comes free and the six requests seen are the first
        // six chosen.
        Stall(Enumerable.Range(0, 20));
        using var loading = new ResLoading(1, Release(20, isAsync: true), null, null, server.BaseUrl.TrimEnd('/'), Cache);
        Assert.Equal(0, loading.DownLoadCount);
        loading.StartAsyncDownLoad();
        // Both files are marked after the background download was started and must still get a
        // lane; a file that missed the first six would not be requested at all.
        loading.GetAssetLoadList()!["Dev/Config/F19"].SetUsed();
        loading.GetAssetLoadList()!["Dev/Config/F12"].SetUsed();
        Assert.False(loading.AsyncIsDone);
        WaitFor(() => server.Requests.Count >= 6);
        Thread.Sleep(200);

        // Without the requests they would be the last of twenty.
        Assert.Equal(6, server.Requests.Count);
        Assert.Contains(Download(19), server.Requests.Keys);
        Assert.Contains(Download(12), server.Requests.Keys);
    }

    /// <summary>
    /// Release(1) publishes F00 alone, so 0 is the only index with a file behind it.
    /// </summary>
    private string Served(int i)
    {
        Release(1);
        return server.BaseUrl + Download(i);
    }

    [Fact]
    public async Task A_transfer_into_a_file_leaves_the_body_there_with_its_length_and_CRC()
    {
        // The folder does not exist yet; the transfer has to create it.
        string file = Path.Join(root, "new folder", "f00" + AtomicFile.TemporarySuffix);
        var request = WebRequest.GetIntoFile(Served(0), file);
        await request.Completion;

        Assert.Null(request.Error);
        Assert.Equal(new SavedBody(file, 4, CRC32.crc32([0, 1, 2, 3])), request.Saved);
        Assert.Equal([0, 1, 2, 3], File.ReadAllBytes(file));
    }

    [Fact]
    public async Task A_transfer_cut_off_midway_leaves_no_file_and_is_no_disk_failure()
    {
        Stall([0]);
        string file = Path.Join(root, "f00" + AtomicFile.TemporarySuffix);
        var request = WebRequest.GetIntoFile(Served(0), file, TimeSpan.FromMilliseconds(300));
        await request.Completion;

        Assert.Equal("Request timeout", request.Error);
        // A timeout sets Error but not DiskFailure, which lets a caller tell network trouble from
        // a disk that refuses the file.
        Assert.Null(request.DiskFailure);
        Assert.Null(request.Saved);
        Assert.False(File.Exists(file));
    }

    [Fact]
    public async Task A_file_the_disk_refuses_fails_as_a_disk_failure_and_leaves_no_file()
    {
        // A plain file stands where the folder would have to be, so the write fails even when the
        // tests run as root, whom missing permissions would not stop.
        string blocking = Path.Join(root, "a file");
        File.WriteAllBytes(blocking, []);
        var request = WebRequest.GetIntoFile(Served(0), Path.Join(blocking, "f00" + AtomicFile.TemporarySuffix));
        await request.Completion;

        // Accepts subclasses too, since the exact exception type depends on the platform.
        Assert.IsAssignableFrom<IOException>(request.DiskFailure);
        Assert.NotNull(request.Error);
        Assert.Null(request.Saved);
        Assert.Equal([blocking], Directory.GetFiles(root));
    }

    /// <summary>
    /// The condition runs on the test's thread about every 5 ms, and at least once, so whatever it
    /// calls is repeated until it returns true. After 10 seconds the test fails instead of hanging.
    /// </summary>
    private static void WaitFor(Func<bool> condition)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "waited 10 seconds");
            Thread.Sleep(5);
        }
    }
}
