/*
 * Damages a finished download cache and checks that the next start repairs it with as few requests
 * as needed. Each case starts the launcher three times on one LauncherRoad: to fill the cache, to
 * repair it after the damage, and to show that nothing is left to fetch. The content server's
 * request counts tell what each start downloaded.
 */
using System.Text;
using Client.Tests.Startup;

namespace Client.Tests.Launcher;

/// <summary>A damaged download cache against the dev servers: the next start fetches what it lacks and is whole again.</summary>
[Collection(ModuleLoaderCollection.Name)]
public sealed class CacheRepairTests : IDisposable
{
    private static readonly ContentRelease.File Script = new("Dev/Lua/Game", Encoding.UTF8.GetBytes("return 'game'"));
    private static readonly ContentRelease.File Table = new("Dev/Config/Items", [1, 2, 3, 4, 5, 6, 7, 8, 9]);
    private static readonly ContentRelease.File[] Release = [Script, Table];
    private readonly LauncherRoad road = new();

    public void Dispose() => road.Dispose();

    private string CacheFile(ContentRelease.File file) => road.DataFile(ResLoading.LowerPathOf(file.Path));

    /// <summary>
    /// Must match the name ContentRelease.Write gives the file: the lower-case path, a dot and the
    /// CRC-32 of the bytes in decimal.
    /// </summary>
    private static string ServedName(ContentRelease.File file) => ResLoading.LowerPathOf(file.Path) + "." + CRC32.crc32(file.Bytes);

    /// <summary>Starts the program, runs to the hand-over and waits until the background phase has recorded the versions.</summary>
    private void StartAndSettle()
    {
        // Counts are cleared first, so that FileRequests covers this start alone.
        road.Content.ResetCounts();
        RecordingGamePlugin.Calls.Clear();
        road.Start();
        road.RunToHandOver();
        // The versions are recorded after the hand-over, so stopping there would leave the cache
        // unfinished for the next start. The 2 is the version published by the test.
        road.RunUntil(() => File.ReadAllText(road.DataFile("Version.txt")).Contains("\"AssetVersion\": 2"), "Version.txt");
    }

    private void AssertWhole()
    {
        var files = road.HandOver.Files!;
        Assert.Equal(Release.Select(f => f.Path).Order(), files.Keys.Order());
        Assert.All(files.Values, f => Assert.True(f.IsDownLoaded));
        Assert.All(Release, f => Assert.Equal(f.Bytes, File.ReadAllBytes(CacheFile(f))));
    }

    /// <summary>
    /// Requests for the file list are left out, because only content files tell what was repaired.
    /// </summary>
    private IEnumerable<string> FileRequests => road.Content.Requests.Keys.Where(k => !k.StartsWith("res.timesnap")).Order();

    [Theory]
    [InlineData("truncated file", new[] { "Dev/Config/Items" })]
    [InlineData("missing file", new[] { "Dev/Config/Items" })]
    [InlineData("truncated list", new[] { "Dev/Config/Items", "Dev/Lua/Game" })]
    public void A_damaged_cache_is_fetched_again_and_the_start_after_is_whole(string damage, string[] fetchedAgain)
    {
        road.Publish(2, Release);
        StartAndSettle();
        switch (damage)
        {
            case "truncated file":
                File.WriteAllBytes(CacheFile(Table), Table.Bytes[..4]);
                break;
            case "missing file":
                File.Delete(CacheFile(Table));
                break;
            default:
                // Cutting the list to 70 bytes leaves both content files intact, yet both are
                // expected to be fetched again.
                File.WriteAllBytes(road.DataFile("res.timesnap"), File.ReadAllBytes(road.DataFile("res.timesnap"))[..70]);
                break;
        }

        StartAndSettle();
        Assert.Equal(Release.Where(f => fetchedAgain.Contains(f.Path)).Select(ServedName).Order(), FileRequests);
        AssertWhole();

        // A start on the repaired cache must request no content file, which shows that the repair
        // itself was recorded.
        StartAndSettle();
        Assert.Empty(FileRequests);
        AssertWhole();
        Assert.Empty(road.Run.Errors);
    }
}
