using Client.Tests.Foundation;
using Client.Tests.Startup;
using DevServer.Web;

namespace Client.Tests.Launcher;

/// <summary>The downloader on its own against the dev content server: planning, slots and file-list checkpoints.</summary>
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
        server.DisposeAsync().AsTask().Wait();
        log.Dispose();
        Directory.Delete(root, true);
    }

    private string Cache => Path.Join(root, "cache");

    private ResVersionControlCollection Release(int count, bool isAsync = false)
    {
        var files = Enumerable.Range(0, count).Select(i => new ContentRelease.File($"Dev/Config/F{i:D2}", [(byte)i, 1, 2, 3], isAsync)).ToArray();
        ContentRelease.Write(server.Folder, 2, files);
        var list = new ResVersionControler();
        foreach (var file in files)
            list.addNode(file.Path, 2, 4, isAsync, CRC32.crc32(file.Bytes));
        return list.makeCollection();
    }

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

        using var loading = new ResLoading(1, new ResVersionControlCollection(0), cached, ["Dev/Pinned"], server.BaseUrl, Cache);

        Assert.Equal(["Dev/New", "Dev/Pinned"], loading.GetAssetLoadList()!.Keys.Order());
        Assert.All(loading.GetAssetLoadList()!.Values, f => Assert.True(f.IsDownLoaded));
        Assert.Equal(0, loading.DownLoadCount);
    }

    [Theory]
    [InlineData(2, 2)]
    [InlineData(8, 6)]
    public void At_most_six_transfers_run_at_once(int files, int started)
    {
        using var loading = new ResLoading(1, Release(files), null, null, server.BaseUrl.TrimEnd('/'), Cache);
        Assert.False(loading.IsDone);
        WaitFor(() => server.Requests.Count >= started);
        Thread.Sleep(200);

        Assert.Equal(started, server.Requests.Count);
        Assert.Equal(files, loading.DownLoadCount);
    }

    [Fact]
    public void The_file_list_is_written_once_more_than_thirty_files_are_saved_and_at_the_end()
    {
        using var loading = new ResLoading(1, Release(40), null, null, server.BaseUrl.TrimEnd('/'), Cache);
        string listFile = Path.Join(Cache, "res.timesnap");
        bool writtenMidway = false;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!loading.IsDone)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "the downloads took over 10 seconds");
            if (loading.LoadedSize < 40 * 4 && File.Exists(listFile))
                writtenMidway = true;
            Thread.Sleep(5);
        }

        Assert.True(writtenMidway);
        var saved = new ResVersionControler();
        saved.loadFromBytes(File.ReadAllBytes(listFile));
        Assert.Equal(40, saved.fileCount);
    }

    [Fact]
    public void A_background_file_the_game_asks_for_is_fetched_at_the_next_free_slot()
    {
        using var loading = new ResLoading(1, Release(20, isAsync: true), null, null, server.BaseUrl.TrimEnd('/'), Cache);
        Assert.Equal(0, loading.DownLoadCount);
        loading.StartAsyncDownLoad();
        Assert.False(loading.AsyncIsDone);
        WaitFor(() => server.Requests.Count >= 6);
        Assert.Equal(Enumerable.Range(0, 6).Select(Download), server.Requests.Keys.Order());

        loading.GetAssetLoadList()!["Dev/Config/F19"].SetUsed();
        // One frame at a time, each once the server has settled: a frame starts at most one file per free slot, and
        // the asked-for file is the first that any frame takes.
        while (!server.Requests.ContainsKey(Download(19)))
        {
            Assert.False(loading.AsyncIsDone);
            Settle();
        }

        // Without the request it would be the last of twenty; it comes with the next six.
        Assert.True(server.Requests.Count <= 12, $"{server.Requests.Count} files were requested before it");
    }

    // Waits until the server has had no new request for a tenth of a second.
    private void Settle()
    {
        int seen;
        do
        {
            seen = server.Requests.Count;
            Thread.Sleep(100);
        }
        while (server.Requests.Count != seen);
    }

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
