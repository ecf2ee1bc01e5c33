/*
 * Starts GameLogic in a private world and checks what it leaves on disk, in the log and with stage
 * 2. Where a test needs a cache, it lays out the data folder through GivenCached with bytes from
 * CachedList, then calls fixture.Boot, which adds the component and runs one frame. Stage 2 is
 * found by type name, so the constructor registers RecordingPlugin under that name, and the
 * hand-over is read back from its static Calls list. That list and the registration outlive a
 * test, so the constructor clears the one and Dispose withdraws the other.
 */
using System.Text.Json.Nodes;
using Engine;
using Plugin;

namespace Client.Tests.Startup;

/// <summary>The entry component in a world of its own; stage 2 is played by <see cref="RecordingPlugin"/>.</summary>
[Collection(ModuleLoaderCollection.Name)]
public sealed class GameLogicTests : IDisposable
{
    private const string StageTwo = "Utility.LoadingPlugin";
    private readonly StartupFixture fixture = new();

    public GameLogicTests()
    {
        RecordingPlugin.Calls.Clear();
        AssemblyManager.SetType(StageTwo, typeof(RecordingPlugin));
    }

    public void Dispose()
    {
        AssemblyManager.SetType(StageTwo, null);
        fixture.Dispose();
    }

    /// <summary>
    /// Single throws unless stage 2 was entered exactly once, so reading the bag also checks that;
    /// a test that boots twice has to read Calls itself.
    /// </summary>
    private static JsonObject Bag => RecordingPlugin.Calls.Single().Bag.AsObject();

    /// <summary>
    /// Lets ResVersionControler write the list itself, so the bytes have the format the entry
    /// reads. The detour over list.tmp is deleted again to keep the data folder as the test sets it
    /// up.
    /// </summary>
    private byte[] CachedList(params string[] paths)
    {
        var list = new ResVersionControler();
        foreach (string path in paths)
            list.addNode(path, 20, 1, false, 1);
        Directory.CreateDirectory(fixture.DataPath);
        string file = fixture.DataFile("list.tmp");
        list.saveToFile(file, false);
        byte[] bytes = File.ReadAllBytes(file);
        File.Delete(file);
        return bytes;
    }

    /// <summary>The version record, the cached list and, for each listed path, its one-byte cache file.</summary>
    private void GivenCached(string version, byte[]? list = null, params string[] files)
    {
        Directory.CreateDirectory(fixture.DataPath);
        File.WriteAllText(fixture.DataFile("Version.txt"), version);
        if (list != null)
            File.WriteAllBytes(fixture.DataFile("res.timesnap"), list);
        foreach (string path in files)
        {
            string file = fixture.DataFile(ResLoading.LowerPathOf(path));
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            // One byte matches the size CachedList records for an entry; any other length makes
            // the entry count as damaged and drops it from the list.
            File.WriteAllBytes(file, [7]);
        }
    }

    /// <summary>
    /// Reads the list back from disk rather than from the plugin call, to show what the next start
    /// will find.
    /// </summary>
    private ResVersionControlCollection StoredList()
    {
        var list = new ResVersionControler();
        Assert.True(list.loadFromBytes(File.ReadAllBytes(fixture.DataFile("res.timesnap"))));
        return list.makeCollection();
    }

    [Fact]
    public void First_run_writes_the_version_file_fills_the_bag_and_enters_stage_2()
    {
        SceneObject boot = fixture.Boot();

        Assert.Equal(StartupFixture.BuiltInVersion, File.ReadAllText(fixture.DataFile("Version.txt")));
        var call = RecordingPlugin.Calls.Single();
        Assert.Same(boot, call.Boot);
        Assert.NotNull(call.Cached);
        // With no cache, stage 2 gets an empty collection and not null.
        Assert.Empty(call.Cached.resFileTimesnapMap);
        Assert.Null(call.Files);
        Assert.Equal(["persistentDataPath", "isUseDll", "resVersion", "cachedVersion"], Bag.Select(p => p.Key));
        Assert.Equal(fixture.DataPath, (string?)Bag["persistentDataPath"]);
        Assert.False((bool)Bag["isUseDll"]!);
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(StartupFixture.BuiltInVersion), Bag["resVersion"]));
        // No record existed before this start, so the bag's cached version is the package's own.
        Assert.True(JsonNode.DeepEquals(Bag["resVersion"], Bag["cachedVersion"]));
        Assert.DoesNotContain(fixture.Log.Messages, m => m.Level != LogLevel.Log);
    }

    [Fact]
    public void Waking_fixes_display_and_timing_and_keeps_the_boot_object()
    {
        SceneObject boot = fixture.Boot();

        Assert.Equal((0, 60, true), (Application.QualityLevel, Application.TargetFrameRate, Application.RunInBackground));
        Assert.Equal(Screen.NeverSleep, Screen.SleepTimeout);
        Assert.Equal(ScreenOrientation.AutoRotation, Screen.Orientation);
        Assert.Equal((true, true, false, false), (Screen.AutorotateToPortrait, Screen.AutorotateToPortraitUpsideDown,
                                                  Screen.AutorotateToLandscapeLeft, Screen.AutorotateToLandscapeRight));
        Assert.True(boot.KeptAcrossSceneLoads);
    }

    [Fact]
    public void The_dark_cover_shows_from_waking_until_two_tenths_of_a_second_after_start()
    {
        fixture.Boot();
        SceneObject cover = Assert.Single(fixture.World.Roots, r => r.Name == "DarkCover");

        fixture.World.Loop.RunFrame(0.15f);
        Assert.True(cover.IsAlive);
        // The cover's 0.2 seconds lie between the two checks, at 0.15 and 0.21 seconds after Boot,
        // whether or not Boot's own 0.016 second frame is counted.
        fixture.World.Loop.RunFrame(0.06f);
        Assert.False(cover.IsAlive);
    }

    /// <summary>
    /// The smaller of 750/width and 1334/height scales both sides. For 1080x2340 that is 1334/2340,
    /// so the width becomes 615.7 and is set to 616; for 1080x1920 it is 750/1080, and the height
    /// of 1333.3 becomes 1334. The limits do not swap for a wide screen: 2000x1334 shrinks to
    /// 750x500.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 750, 1334)]
    [InlineData(1080, 2340, 616, 1334)]
    [InlineData(1440, 2560, 750, 1334)]
    [InlineData(2000, 1334, 750, 500)]
    public void Large_screens_are_scaled_into_the_design_size_with_even_sizes(int width, int height, int fittedWidth, int fittedHeight)
    {
        fixture.World.Screen.ReportSize(width, height);

        fixture.Boot();

        Assert.Equal((fittedWidth, fittedHeight, true), (Screen.Width, Screen.Height, Screen.FullScreen));
    }

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(750, 1334)]
    public void Screens_within_the_design_size_are_left_alone(int width, int height)
    {
        // Null means that the resolution is not to be changed; a screen of exactly 750x1334 still
        // falls under it.
        Assert.Null(GameLogic.FittedResolution(width, height));
    }

    [Fact]
    public void A_newer_package_drops_the_cached_list_and_rewrites_the_version_file_but_the_bag_keeps_the_old_record()
    {
        // The main version decides: 1 is below the package's 2, so the cache is outdated although
        // its asset version 50 is above the package's 10.
        const string old = "{\"MainVersion\": 1, \"AssetVersion\": 50, \"ShowVersion\": \"1.0.50\"}";
        GivenCached(old, CachedList("Dev/Lua/Game"));

        fixture.Boot();

        Assert.False(File.Exists(fixture.DataFile("res.timesnap")));
        Assert.Equal(StartupFixture.BuiltInVersion, File.ReadAllText(fixture.DataFile("Version.txt")));
        // Stage 2 can still see which version was installed before, since the bag holds the record
        // as it was read and not the one just written.
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(old), Bag["cachedVersion"]));
        Assert.Empty(RecordingPlugin.Calls.Single().Cached!.resFileTimesnapMap);
    }

    [Fact]
    public void A_current_cache_is_handed_on_untouched()
    {
        // Same main version as the package and asset version 12 against 10, so the cache is the
        // newer side and neither the record nor the list may be replaced.
        const string cached = "{\"MainVersion\": 2, \"AssetVersion\": 12, \"ShowVersion\": \"2.0.12\"}";
        GivenCached(cached, CachedList("Dev/Lua/Game", "Dev/Config/Items"), "Dev/Lua/Game", "Dev/Config/Items");

        fixture.Boot();

        Assert.Equal(cached, File.ReadAllText(fixture.DataFile("Version.txt")));
        Assert.Equal(["Dev/Lua/Game", "Dev/Config/Items"], RecordingPlugin.Calls.Single().Cached!.resFileTimesnapMap.Keys);
        Assert.Equal(12, (int)Bag["cachedVersion"]!["AssetVersion"]!);
    }

    [Fact]
    public void A_half_written_version_file_is_replaced_and_start_up_goes_on()
    {
        // The text breaks off inside a key, so it does not parse; the entry then goes on as if no
        // record existed and writes the package's.
        GivenCached("{\"MainVersion\": 2, \"Asset");

        fixture.Boot();

        Assert.Equal(StartupFixture.BuiltInVersion, File.ReadAllText(fixture.DataFile("Version.txt")));
        Assert.StartsWith("Version.txt is damaged", Assert.Single(fixture.Log.Errors));
        Assert.True(JsonNode.DeepEquals(Bag["resVersion"], Bag["cachedVersion"]));
    }

    [Fact]
    public void A_cached_list_with_two_entries_of_one_path_counts_as_empty_and_start_up_goes_on()
    {
        // Directory "" with name "a/b" and directory "a" with name "b" both name "a/b".
        byte[] payload = Resources.FileListBytes.Payload([new(2, 0), new(1, 3)], ["a/b", "a", "", "b"]);
        GivenCached("{\"MainVersion\": 2, \"AssetVersion\": 12}", Resources.FileListBytes.List(Resources.FileListBytes.Plain, 2, 4, payload, (uint)payload.Length));

        fixture.Boot();
        // The second start shows that the first one repaired the cache: it stored an empty list,
        // so the exception is logged once for two starts.
        fixture.Boot();

        Assert.Equal(2, RecordingPlugin.Calls.Count);
        Assert.All(RecordingPlugin.Calls, c => Assert.Empty(c.Cached!.resFileTimesnapMap));
        Assert.Single(fixture.Log.Errors, e => e.Contains("ArgumentException"));
        Assert.Empty(StoredList().resFileTimesnapMap);
    }

    /// <summary>
    /// Each way the cache can be damaged: the list loses what the files no longer hold, and the version record names
    /// the package's content version, so the update check downloads the missing files again.
    /// </summary>
    [Theory]
    [InlineData("truncated list", "filelist文件损坏 - 压缩包大小错误", new string[0])]
    [InlineData("missing file", "cached file dropped, it is fetched again: Dev/Config/Items (missing, listed 1 bytes)", new[] { "Dev/Lua/Game" })]
    [InlineData("longer file", "cached file dropped, it is fetched again: Dev/Config/Items (3 bytes, listed 1 bytes)", new[] { "Dev/Lua/Game" })]
    public void A_damaged_cache_loses_what_it_cannot_show_and_is_no_longer_current(string damage, string error, string[] kept)
    {
        byte[] list = CachedList("Dev/Lua/Game", "Dev/Config/Items");
        // The record is newer than the package (12 against 10), so the cache would be accepted if
        // it were sound. The cut list keeps only its first 70 bytes, which loses both entries even
        // though their files are intact.
        GivenCached("{\"MainVersion\": 2, \"AssetVersion\": 12, \"ShowVersion\": \"2.0.12\"}",
                    damage == "truncated list" ? list[..70] : list, "Dev/Lua/Game", "Dev/Config/Items");
        // Only the Items file is spoiled, after GivenCached wrote a good one, so the Game entry
        // has to survive.
        if (damage == "missing file")
            File.Delete(fixture.DataFile("dev/config/items.bytes"));
        if (damage == "longer file")
            File.WriteAllBytes(fixture.DataFile("dev/config/items.bytes"), [1, 2, 3]);

        fixture.Boot();

        Assert.Equal(error, Assert.Single(fixture.Log.Errors));
        Assert.Equal(kept, RecordingPlugin.Calls.Single().Cached!.resFileTimesnapMap.Keys);
        Assert.Equal(kept, StoredList().resFileTimesnapMap.Keys);
        var record = JsonNode.Parse(File.ReadAllText(fixture.DataFile("Version.txt")))!;
        // Only AssetVersion falls back, from 12 to the package's 10; MainVersion and ShowVersion
        // stay as they were cached.
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse("{\"MainVersion\": 2, \"AssetVersion\": 10, \"ShowVersion\": \"2.0.12\"}"), record));
        Assert.True(JsonNode.DeepEquals(record, Bag["cachedVersion"]));
    }

    [Fact]
    public void After_start_every_engine_log_message_reaches_the_weekday_files()
    {
        // The clock is set before Boot so that the weekday in the file names is known from the
        // first message on.
        fixture.World.Clock.LocalTimeSource = () => new DateTime(2026, 12, 27, 12, 0, 0); // a Sunday
        fixture.Boot();

        fixture.World.Loop.RunFrame(0.016f);
        using (World.Enter(fixture.World))
        {
            EngineLog.Warning("careful");
            EngineLog.Error("broken");
        }

        // Only the start is compared, because the stack trace follows the message in the file.
        Assert.StartsWith("careful\r\n", File.ReadAllText(fixture.DataFile("debug/warning/Sunday.txt")));
        Assert.StartsWith("broken\r\n", File.ReadAllText(fixture.DataFile("debug/error/Sunday.txt")));
    }

    [Fact]
    public void Without_stage_2_the_entry_says_so_and_still_removes_the_cover()
    {
        AssemblyManager.SetType(StageTwo, null);
        bool stageTwoExists = typeof(GameLogic).Assembly.GetType(StageTwo) != null;

        fixture.Boot();
        // Ten frames of 0.05 seconds make half a second, well past the cover's 0.2.
        fixture.World.Loop.RunFrames(10, 0.05f);

        bool saidMissing = fixture.Log.Errors.Contains("Load Utility Dll error!!!!, m_IsUseDll: False");
        Assert.NotEqual(stageTwoExists, saidMissing);
        Assert.DoesNotContain(fixture.World.Roots, r => r.Name == "DarkCover" && r.IsAlive);
    }

    [Fact]
    public void A_package_without_its_version_record_fails_the_start()
    {
        File.Delete(Path.Join(fixture.PackageResources, "Version.txt"));

        fixture.Boot();

        Assert.Empty(RecordingPlugin.Calls);
        // The failure does not escape Boot; it ends up in the log at Exception level, and stage 2
        // is not entered.
        Assert.Contains(fixture.Log.Messages, m => m.Level == LogLevel.Exception && m.Text.Contains("\"Version\""));
    }

    /// <summary>
    /// With the switch off the kind is Dll, whatever the cache holds. With it on, the cached image
    /// is taken only if the cache is usable and the entry's version is above the last argument: 25
    /// beats 10, while an equal 10 falls back to Resources.
    /// </summary>
    [Theory]
    [InlineData(false, true, 25, AssemblyManager.AssemblyType.Dll)]
    [InlineData(true, true, 25, AssemblyManager.AssemblyType.Cached)]
    [InlineData(true, true, 10, AssemblyManager.AssemblyType.Resources)]
    [InlineData(true, false, 25, AssemblyManager.AssemblyType.Resources)]
    public void Stage_2_module_kind_follows_the_module_switch_and_the_cache(bool isUseDll, bool cacheUsable, uint imageVersion, AssemblyManager.AssemblyType expected)
    {
        var cached = new ResVersionControlCollection(1);
        cached.resFileTimesnapMap.Add("Dll/Utility", new ResFileTimesnap { path = "Dll/Utility", versionValue = imageVersion });

        Assert.Equal(expected, GameLogic.PickLoadKind(isUseDll, cacheUsable, cached, 10));
    }
}
