/*
 * Runs the start-up from first frame to hand-over, or to the quit, against local version, content
 * and log servers, and checks what reaches the cache, the servers, the dialogs and the game. A
 * test publishes a release and sets faults first, then calls `Start`, drives frames through
 * `RunToHandOver`, `WaitForDialog` or `RunUntil`, and asserts on what is left. Nothing advances
 * between those calls, because the frames are run by the test itself. The recorded hand-overs live
 * in a static list, so a test that starts a second run and waits for its hand-over clears
 * `RecordingGamePlugin.Calls` first. The class joins a collection because xUnit runs the tests of
 * one collection one after another.
 */
using System.Text;
using System.Text.Json.Nodes;
using Client.Tests.Startup;
using DevServer.Web;
using Engine;

namespace Client.Tests.Launcher;

/// <summary>Whole start-up runs against the dev servers over HTTP on 127.0.0.1.</summary>
[Collection(ModuleLoaderCollection.Name)]
public sealed class LauncherRoadTests : IDisposable
{
    /// <summary>
    /// The four files cover the cases a release can hold: ordinary content, a file of zero bytes,
    /// and one marked `IsAsync`, which may still be loading when the game takes over.
    /// </summary>
    private static readonly ContentRelease.File Script = new("Dev/Lua/Game", Encoding.UTF8.GetBytes("return 'game'"));
    private static readonly ContentRelease.File Table = new("Dev/Config/Items", [1, 2, 3, 4, 5, 6, 7, 8, 9]);
    private static readonly ContentRelease.File Empty = new("Dev/Config/Empty", []);
    private static readonly ContentRelease.File Later = new("Dev/Config/Later", [42, 43], IsAsync: true);
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each gets its own servers,
    /// package and data folder, and `Dispose` removes them afterwards.
    /// </summary>
    private readonly LauncherRoad road = new();

    public void Dispose() => road.Dispose();

    private static JsonObject VersionRecord(string text) => JsonNode.Parse(text)!.AsObject();

    /// <summary>
    /// Compares the cached bytes with the published ones. The cache uses the lower-case path with
    /// its extension, so "Dev/Config/Items" is looked up as "dev/config/items.bytes".
    /// </summary>
    private void AssertCached(ContentRelease.File file) =>
        Assert.Equal(file.Bytes, File.ReadAllBytes(road.DataFile(ResLoading.LowerPathOf(file.Path))));

    /// <summary>The name a file is served under: its lower-case path and its checksum.</summary>
    private static string ServedName(ContentRelease.File file) => ResLoading.LowerPathOf(file.Path) + "." + CRC32.crc32(file.Bytes);

    /// <summary>Publishes version 2 with a background file whose first three downloads are missing, and runs to the hand-over.</summary>
    private string StartWithBackgroundFileMissingThreeTimes()
    {
        road.Publish(2, Script, Later);
        // The served name contains the checksum, so a fault hits just this content of the file.
        // Each added fault spoils one request: with three of them the fourth request succeeds.
        string name = ServedName(Later);
        for (int i = 0; i < 3; i++)
            road.Content.AddFault(name, ContentFault.Missing);
        road.Start();
        road.RunToHandOver();
        return name;
    }

    /// <summary>
    /// The package carries asset version 1, so publishing version 2 makes the whole list due for
    /// download, the file of zero bytes included.
    /// </summary>
    [Fact]
    public void A_fresh_install_downloads_everything_records_the_versions_and_hands_the_files_to_the_game()
    {
        road.Publish(2, Script, Table, Empty);

        road.Start();
        road.RunToHandOver();

        var files = road.HandOver.Files!;
        // The keys are sorted because the order of a dictionary is not part of what is tested.
        // They keep the spelling of the list, unlike the lower-case names in the cache.
        Assert.Equal(["Dev/Config/Empty", "Dev/Config/Items", "Dev/Lua/Game"], files.Keys.Order());
        Assert.All(files.Values, f => Assert.True(f.IsDownLoaded));
        AssertCached(Script);
        AssertCached(Table);
        AssertCached(Empty);
        // The version record is polled for, as the hand-over does not promise that it is already
        // on disk. Parsing it checks the number itself and not the layout of the text.
        road.RunUntil(() => VersionRecord(File.ReadAllText(road.DataFile("Version.txt")))["AssetVersion"]!.GetValue<int>() == 2, "Version.txt");
        var listed = new ResVersionControler();
        listed.loadFromBytes(File.ReadAllBytes(road.DataFile("res.timesnap")));
        Assert.Equal(3, listed.makeCollection().resFileTimesnapMap.Count);
        // `ToJsonString` gives 2 for a number and would give the digit in quotes for a string, so
        // this also pins the type the game receives.
        Assert.Equal("2", road.HandOver.Bag["cdnVersion"]!["AssetVersion"]!.ToJsonString());

        var form = road.Version.Received.Single();
        Assert.Equal(new Dictionary<string, string> { ["spid"] = "7", ["packageName"] = "client.test", ["packageVersion"] = "1.0.1", ["checkCommit"] = "0" }, form);
        // Milestones reach the log server over HTTP and can trail the hand-over, hence the wait.
        // The exact comparison after it also fixes their order, and the indexes below rely on it:
        // entry 2 is "2/2", entry 0 is "1/1".
        road.RunUntil(() => road.Log.Received.Count >= 7, "the milestones");
        Assert.Equal(["1/1", "2/1", "2/2", "3/1", "3/2", "4/1", "4/2"], road.Milestones);
        Assert.Equal("2", road.Log.Received[2]["extrainfo"]);
        Assert.Equal("device-secret-4711", road.Log.Received[0]["id"]);
    }

    [Fact]
    public void A_second_start_downloads_nothing_and_sends_no_milestone_again()
    {
        road.Publish(2, Script, Table);
        road.Start();
        road.RunToHandOver();
        // All seven milestones of the first run must be in before the second starts; otherwise a
        // late one could not be told from one sent again.
        road.RunUntil(() => road.Log.Received.Count >= 7, "the first run's milestones");
        road.Content.ResetCounts();
        // Without this the old entry would end `RunToHandOver` at once, and a second entry would
        // make `HandOver` throw, since it uses `Single`.
        RecordingGamePlugin.Calls.Clear();

        road.Start();
        road.RunToHandOver();
        // Ten more frames give an unwanted request or milestone the chance to show up before its
        // absence is asserted.
        for (int i = 0; i < 10; i++)
            road.Frame();

        Assert.Empty(road.Content.Requests);
        Assert.Equal(7, road.Log.Received.Count);
        var files = road.HandOver.Files!;
        Assert.Equal(["Dev/Config/Items", "Dev/Lua/Game"], files.Keys.Order());
        // Files that were already in the cache are handed over as downloaded too, so the game need
        // not know in which run they arrived.
        Assert.All(files.Values, f => Assert.True(f.IsDownLoaded));
    }

    [Fact]
    public void A_changed_file_is_the_only_one_downloaded()
    {
        road.Publish(2, Script, Table);
        road.Start();
        road.RunToHandOver();
        // `Start` disposes the running world, so the first run has to record version 2 before the
        // next one begins. The text match depends on the single space after the colon.
        road.RunUntil(() => File.ReadAllText(road.DataFile("Version.txt")).Contains("\"AssetVersion\": 2"), "Version.txt");
        var changed = Table with { Bytes = [9, 9, 9] };
        // The list is built by hand so that the script keeps version 2 while the table moves to 3.
        // `Write` stores the changed bytes on the server, but the checksum passed to `Accept` is
        // that of this two-entry list, which makes it the one the client fetches.
        var list = new ResVersionControler();
        list.addNode(Script.Path, 2, (uint)Script.Bytes.Length, false, CRC32.crc32(Script.Bytes));
        list.addNode(changed.Path, 3, (uint)changed.Bytes.Length, false, CRC32.crc32(changed.Bytes));
        ContentRelease.Write(road.CdnPath, 3, changed);
        road.Accept(3, ContentRelease.WriteList(road.CdnPath, list));
        road.Content.ResetCounts();
        RecordingGamePlugin.Calls.Clear();

        road.Start();
        road.RunToHandOver();

        // The request for the list itself is filtered out; what remains must be the new table
        // under its new checksum.
        Assert.Equal(["dev/config/items.bytes." + CRC32.crc32(changed.Bytes)], road.Content.Requests.Keys.Where(k => !k.StartsWith("res.timesnap")));
        AssertCached(changed);
        Assert.True(road.HandOver.Files![Script.Path].IsDownLoaded);
    }

    [Fact]
    public void A_refusal_shows_the_servers_message_and_quits()
    {
        road.Version.Refuse("服务器维护中");
        road.Start();

        var dialog = road.WaitForDialog();
        Assert.Equal("服务器维护中", road.Screen.m_AlertContent!.Content);
        road.Screen.OnSureClick();
        road.RunUntil(() => road.Quit, "the quit");

        Assert.True(dialog.IsDone);
        Assert.Empty(RecordingGamePlugin.Calls);
        // The log request may arrive after the quit was requested, so frames go on running until
        // the server has it.
        road.RunUntil(() => road.Milestones.Contains("2/4"), "milestone 2/4");
        Assert.Equal("服务器维护中", road.Log.Received.Single(f => f["state"] == "2" && f["stage"] == "4")["extrainfo"]);
    }

    [Fact]
    public void A_newer_application_version_asks_for_the_update_opens_the_store_and_quits()
    {
        // Main version 2 against the built-in 1 means a new application and not new content. The
        // list checksum can be 0 because the run ends before any content is requested.
        road.Accept(2, 0, mainVersion: 2);
        var opened = new List<Uri>();
        // The opener is static and outlives the test, so it is put back in the `finally` block
        // even when an assertion fails; later tests would otherwise add to this list.
        var previous = SystemBrowser.Opener;
        SystemBrowser.Opener = opened.Add;
        try
        {
            road.Start();
            road.WaitForDialog();
            Assert.Equal(road.Screen.GetText("error_app"), road.Screen.m_AlertContent!.Content);
            road.Screen.OnSureClick();
            road.RunUntil(() => road.Quit, "the quit");
        }
        finally
        {
            SystemBrowser.Opener = previous;
        }

        Assert.Equal([new Uri("https://store.example/app")], opened);
        Assert.Empty(road.Content.Requests);
        // A version the installed application cannot run must not be recorded as the current one.
        Assert.DoesNotContain("\"MainVersion\": 2", File.ReadAllText(road.DataFile("Version.txt")));
    }

    [Fact]
    public void A_server_that_is_down_gets_the_retry_dialog_and_Sure_goes_on_once_it_is_up()
    {
        road.Publish(2, Script);
        road.Version.Down = true;
        road.Start();

        road.WaitForDialog();
        Assert.Equal(road.Screen.GetText("error_fileList"), road.Screen.m_AlertContent!.Content);
        Assert.Empty(RecordingGamePlugin.Calls);
        // The server comes back before the click, because Sure sends the next request and that one
        // has to succeed.
        road.Version.Down = false;
        road.Screen.OnSureClick();
        road.RunToHandOver();

        Assert.False(road.Quit);
        AssertCached(Script);
    }

    [Fact]
    public void Declining_the_retry_quits_after_the_milestone()
    {
        road.Version.Down = true;
        road.Start();
        road.WaitForDialog();
        road.Screen.OnCancelClick();
        road.RunUntil(() => road.Quit, "the quit");
        road.RunUntil(() => road.Milestones.Contains("2/3"), "milestone 2/3");
        // The milestone carries the HTTP status line as its extra information, so the log tells
        // why the version request failed.
        Assert.StartsWith("HTTP/1.1 503", road.Log.Received.Single(f => f["state"] == "2" && f["stage"] == "3")["extrainfo"]);
    }

    /// <summary>
    /// One fault spoils the first transfer and the second is good, so exactly two requests are
    /// expected, no dialog opens, and the cache ends with the right bytes.
    /// </summary>
    [Theory]
    [InlineData(ContentFault.Corrupt)]
    [InlineData(ContentFault.Truncate)]
    [InlineData(ContentFault.Missing)]
    [InlineData(ContentFault.Empty)]
    public void A_bad_transfer_is_retried_and_never_used(ContentFault fault)
    {
        road.Publish(2, Script, Table);
        string name = ServedName(Table);
        road.Content.AddFault(name, fault);

        road.Start();
        road.RunToHandOver();

        Assert.Equal(2, road.Content.Requests[name]);
        AssertCached(Table);
        Assert.Contains(road.Run.Errors, e => e.StartsWith("downLoad file error!!! url:dev/config/items.bytes errorInfo:"));
        if (fault == ContentFault.Empty)
            Assert.Contains(road.Run.Errors, e => e.EndsWith("errorInfo:downLoad file error!!!, is Empty!! url:dev/config/items.bytes"));
    }

    /// <summary>
    /// Three bad transfers use up the automatic attempts. Sure allows a further one, which makes
    /// four requests in total.
    /// </summary>
    [Fact]
    public void Three_failures_in_a_row_open_the_asset_dialog_and_Sure_carries_on()
    {
        road.Publish(2, Table);
        string name = ServedName(Table);
        for (int i = 0; i < 3; i++)
            road.Content.AddFault(name, ContentFault.Corrupt);

        road.Start();
        road.WaitForDialog();
        Assert.Equal(road.Screen.GetText("error_asset"), road.Screen.m_AlertContent!.Content);
        // Bytes that fail the check must not be in the cache under the final name, where a later
        // run could take them for the real file.
        Assert.False(File.Exists(road.DataFile("dev/config/items.bytes")));
        road.Screen.OnSureClick();
        road.RunToHandOver();

        AssertCached(Table);
        Assert.Equal(4, road.Content.Requests[name]);
    }

    private string[] UnfinishedFiles() =>
        Directory.GetFiles(road.DataPath, "*" + Engine.AtomicFile.TemporarySuffix, SearchOption.AllDirectories);

    [Fact]
    public void A_full_disk_asks_for_room_keeps_what_was_written_and_the_update_completes_once_there_is_room()
    {
        // The 300,000 bytes repeat the values 0 to 255, as the cast drops the higher bits: index
        // 256 gives 0 again. The file is too big for the disk at its first size and fits after
        // `Resize`.
        var large = new ContentRelease.File("Dev/Config/Large", Enumerable.Range(0, 300_000).Select(i => (byte)i).ToArray());
        road.Publish(2, Script, large);
        // The disk is mounted on the data folder before the first run writes there. `using`
        // releases it at the end of the method, before the class's `Dispose` deletes the folder
        // tree. If mounting is not possible, the test ends here without checking anything.
        using var disk = new SmallDisk(road.DataPath, 160);
        if (!disk.IsMounted)
            return;

        road.Start();
        road.WaitForDialog();
        Assert.Equal(road.Screen.GetText("error_disk"), road.Screen.m_AlertContent!.Content);
        Assert.False(File.Exists(road.DataFile("dev/config/large.bytes")));
        Assert.Empty(UnfinishedFiles());
        Assert.Contains(road.Run.Errors, e => e.Contains("cannot write") && e.Contains("large.bytes"));
        disk.Resize(4096);
        road.Screen.OnSureClick();
        road.RunToHandOver();

        AssertCached(Script);
        AssertCached(large);
        road.RunUntil(() => VersionRecord(File.ReadAllText(road.DataFile("Version.txt")))["AssetVersion"]!.GetValue<int>() == 2, "Version.txt");
        // Plants a leftover of an interrupted write; the next start has to remove it, although no
        // file of that name is in the list.
        File.WriteAllBytes(road.DataFile("dev/config/cut-off.bytes" + Engine.AtomicFile.TemporarySuffix), [1, 2]);
        RecordingGamePlugin.Calls.Clear();
        road.Start();
        road.RunToHandOver();
        Assert.Empty(UnfinishedFiles());
    }

    /// <summary>
    /// The first run completes version 2 on a writable disk, so that the failed update to version 3
    /// has a good state to preserve.
    /// </summary>
    [Fact]
    public void A_read_only_data_folder_asks_for_room_and_the_update_completes_once_it_can_be_written()
    {
        road.Publish(2, Script);
        using var disk = new SmallDisk(road.DataPath, 4096);
        road.Start();
        road.RunToHandOver();
        road.RunUntil(() => File.Exists(road.DataFile("Version.txt")), "Version.txt");
        road.Publish(3, Script, Table);
        RecordingGamePlugin.Calls.Clear();
        disk.SetReadOnly(true);

        road.Start();
        road.WaitForDialog();
        Assert.Equal(road.Screen.GetText("error_disk"), road.Screen.m_AlertContent!.Content);
        // While the update cannot be written, the record still names version 2 and the script from
        // that version is intact, so the old state stays usable.
        Assert.Contains("\"AssetVersion\": 2", File.ReadAllText(road.DataFile("Version.txt")));
        AssertCached(Script);
        disk.SetReadOnly(false);
        road.Screen.OnSureClick();
        road.RunToHandOver();

        AssertCached(Table);
        road.RunUntil(() => File.ReadAllText(road.DataFile("Version.txt")).Contains("\"AssetVersion\": 3"), "Version.txt");
        Assert.Empty(UnfinishedFiles());
    }

    [Fact]
    public void A_stalled_transfer_is_restarted()
    {
        var large = new ContentRelease.File("Dev/Config/Large", Enumerable.Range(0, 300_000).Select(i => (byte)i).ToArray());
        road.Publish(2, large);
        string name = ServedName(large);
        road.Content.AddFault(name, ContentFault.Stall);

        road.Start();
        // The order matters: the transfer must have begun, and the 200 ms of real time let the
        // bytes sent before the stall arrive. Frames of 2 seconds then make the client's clock run
        // out quickly, with only about 2 ms of real time between them.
        road.RunUntil(() => road.Content.Requests.ContainsKey(name), "the first transfer");
        Thread.Sleep(200);
        road.RunUntil(() => RecordingGamePlugin.Calls.Count > 0, "the hand-over", frameSeconds: 2f);

        Assert.Equal(2, road.Content.Requests[name]);
        // The stall comes halfway through the file, which is why the reported progress begins with
        // 0.5.
        Assert.Contains(road.Run.Errors, e => e.StartsWith("restart path : dev/config/large.bytes, progress : 0.5"));
        AssertCached(large);
    }

    [Fact]
    public void Background_files_finish_after_the_hand_over_even_when_they_fail_after_the_screen_is_gone()
    {
        string name = StartWithBackgroundFileMissingThreeTimes();
        // The entry is kept and read again at the end: the launcher sets the flag on the very
        // object the game was given, which is how the game learns that a background file has
        // arrived.
        var entry = road.HandOver.Files![Later.Path];
        Assert.False(entry.IsDownLoaded);
        Assert.True(road.HandOver.Files[Script.Path].IsDownLoaded);
        // The new version is recorded only once the background files are complete too; recording
        // it at the hand-over would let an interrupted download pass for a finished one.
        Assert.DoesNotContain("\"AssetVersion\": 2", File.ReadAllText(road.DataFile("Version.txt")));
        // Removing the screen leaves later failures with no place to show a dialog, and the
        // download must go on without an answer: three missing replies and then the good one make
        // four requests.
        EngineObject.DestroyNow(LoadingUI.Instance!.SceneObject);

        road.RunUntil(() => File.ReadAllText(road.DataFile("Version.txt")).Contains("\"AssetVersion\": 2"), "Version.txt");

        Assert.True(entry.IsDownLoaded);
        Assert.Equal(4, road.Content.Requests[name]);
        AssertCached(Later);
        Assert.False(road.Quit);
        road.RunUntil(() => road.Milestones.Contains("4/4"), "milestone 4/4");
        Assert.Equal(["4/3", "4/4"], road.Milestones.Where(m => m is "4/3" or "4/4"));
    }

    /// <summary>
    /// Here the dialog is already open and nobody answers it. Destroying the screen must release
    /// the download that waits on it, without counting as a refusal, which would quit.
    /// </summary>
    [Fact]
    public void A_background_dialog_left_open_when_the_screen_goes_away_does_not_hold_up_the_downloads()
    {
        StartWithBackgroundFileMissingThreeTimes();
        road.WaitForDialog();
        Assert.Equal(road.Screen.GetText("error_asset"), road.Screen.m_AlertContent!.Content);
        EngineObject.DestroyNow(LoadingUI.Instance!.SceneObject);

        road.RunUntil(() => File.ReadAllText(road.DataFile("Version.txt")).Contains("\"AssetVersion\": 2"), "Version.txt");

        AssertCached(Later);
        Assert.False(road.Quit);
    }

    [Theory]
    [InlineData("not a list")]
    [InlineData("no bytes")]
    [InlineData("a string of negative length")]
    [InlineData("bytes that are not the named list")]
    public void A_server_list_that_cannot_be_used_gets_the_retry_dialog_and_never_advances_the_version(string kind)
    {
        // The first three kinds pass the checksum of the bytes actually written, so they get past
        // the comparison and fail on their content. The last flips the lowest bit of a good list's
        // checksum, so the name and the content disagree.
        uint crc = kind switch
        {
            "not a list" => ContentRelease.WriteListBytes(road.CdnPath, Encoding.UTF8.GetBytes("<html>maintenance</html>")),
            "no bytes" => ContentRelease.WriteListBytes(road.CdnPath, []),
            "a string of negative length" => ContentRelease.WriteListBytes(road.CdnPath, ListWithNegativeStringLength()),
            _ => ContentRelease.Write(road.CdnPath, 2, Script) ^ 1,
        };
        // The good list is copied to the wrong name so that the request finds a file. Without the
        // copy the test would meet a missing file and not a mismatch. `Single` holds because only
        // one list has been written so far.
        if (kind == "bytes that are not the named list")
            File.Copy(Directory.GetFiles(road.CdnPath, "res.timesnap.*").Single(), Path.Join(road.CdnPath, "res.timesnap." + crc));
        road.Accept(2, crc);

        road.Start();
        road.WaitForDialog();
        Assert.Equal(road.Screen.GetText("error_fileList"), road.Screen.m_AlertContent!.Content);
        road.Screen.OnCancelClick();
        road.RunUntil(() => road.Quit, "the quit");

        Assert.Empty(RecordingGamePlugin.Calls);
        // The record must still be the package's own text, character for character, so the next
        // start asks for the update again.
        Assert.Equal(LauncherRoad.BuiltInVersion, File.ReadAllText(road.DataFile("Version.txt")));
        string address = road.Content.BaseUrl.TrimEnd('/') + "/res.timesnap." + crc;
        if (kind == "bytes that are not the named list")
            Assert.Contains(road.Run.Errors, e => e.StartsWith("fileList crc mismatch!!! " + address));
        else
            Assert.Contains("fileList is null!!! " + address, road.Run.Errors);
        if (kind == "a string of negative length")
            Assert.Contains(road.Run.Errors, e => e.StartsWith("fileList cannot be read: " + address));
    }

    /// <summary>A plain list of one entry whose first string claims a negative length.</summary>
    private static byte[] ListWithNegativeStringLength()
    {
        string path = Path.GetTempFileName();
        var list = new ResVersionControler();
        list.addNode("Dev/Config/Items", 2, 9, false, 1);
        list.saveToFile(path, false);
        byte[] bytes = File.ReadAllBytes(path);
        File.Delete(path);
        // Position of the length prefix of the first string. A string shorter than 128 bytes has a
        // prefix of one byte, and that byte is the one replaced below.
        int strings = ResVersionControler.ResSnapFileHeader.SIZE + 21;
        // A 7-bit length of five bytes whose value does not fit a positive int.
        byte[] negative = [0xFF, 0xFF, 0xFF, 0xFF, 0x0F];
        // Four groups of seven set bits and a last group of 0x0F give 0xFFFFFFFF, which is -1 as
        // an int. Five bytes take the place of one, so the data grows by 4, and the two sizes
        // below are raised by 5 - 1 = 4.
        byte[] damaged = [.. bytes[..strings], .. negative, .. bytes[(strings + 1)..]];
        // The header's two payload sizes grow with it, so that only the string is wrong.
        foreach (int offset in new[] { 16, 20 })
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(damaged.AsSpan(offset),
                System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(damaged.AsSpan(offset)) + (uint)negative.Length - 1);
        return damaged;
    }

    /// <summary>
    /// With the dynamic file present, the package demands a file the server's list does not
    /// contain. That must neither block the start nor open a dialog.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_server_list_without_entries_starts_the_game_with_nothing_to_download(bool dynamicFile)
    {
        if (dynamicFile)
            File.WriteAllText(Path.Join(road.PackageResources, "dynamicFile.txt"), "Dev/Config/Items\n");
        road.Accept(2, ContentRelease.WriteList(road.CdnPath, new ResVersionControler()));

        road.Start();
        road.RunToHandOver();

        // `RunToHandOver` also returns when the application quits, so this check is what proves
        // that the game was reached.
        Assert.False(road.Quit);
        Assert.Null(road.Screen.CurrentAlert);
        road.RunUntil(() => File.ReadAllText(road.DataFile("Version.txt")).Contains("\"AssetVersion\": 2"), "Version.txt");
    }

    [Fact]
    public void List_paths_never_leave_the_cache_and_are_escaped_in_addresses()
    {
        // In an address, an unescaped "#" would begin the fragment and "?" the query, cutting the
        // name short. The server counts requests by the decoded name, so the key shows the
        // original characters.
        var odd = new ContentRelease.File("Dev/Config/a#b?c%d", [5, 6]);
        // Two steps up from the data folder lead out of the test's root folder altogether. The
        // entry has to be refused with an error, while the other file of the same list still
        // loads.
        var escaping = new ContentRelease.File("../../escaped", [7]);
        road.Publish(2, odd, escaping);

        road.Start();
        road.RunToHandOver();

        AssertCached(odd);
        Assert.Contains("dev/config/a#b?c%d.bytes." + CRC32.crc32(odd.Bytes), road.Content.Requests.Keys);
        Assert.False(road.HandOver.Files!.ContainsKey(escaping.Path));
        Assert.False(File.Exists(Path.GetFullPath(Path.Join(road.DataPath, "../../escaped.bytes"))));
        Assert.Contains(road.Run.Errors, e => e.Contains("cache") && e.Contains("escaped"));
    }

    [Fact]
    public void The_SDK_answer_is_parsed_as_sent_and_its_values_stay_out_of_the_log_files()
    {
        road.Publish(2, Script);
        // `SdkParameters` builds a new object on each read, so the change is made on a local copy
        // and handed to `Start`; a change made directly on the property would be lost.
        var parameters = road.SdkParameters;
        parameters["deviceName"] = "back\\slash \"quoted\"";

        road.Start(parameters);
        road.RunToHandOver();

        Assert.Equal("back\\slash \"quoted\"", road.HandOver.Bag["sdkParam"]!["deviceName"]!.GetValue<string>());
        road.RunUntil(() => road.Log.Received.Count > 0, "a milestone");
        Assert.Equal("back\\slash \"quoted\"", road.Log.Received[0]["devname"]);
        string logs = string.Join("\n", Directory.GetFiles(road.DataFile("debug"), "*.txt", SearchOption.AllDirectories).Select(File.ReadAllText));
        // The line with the parameter's name shows that the SDK answer was logged at all; without
        // it, the missing device id below would prove nothing.
        Assert.Contains("ISDKManager.OnSdkInit::spid,", logs);
        Assert.DoesNotContain("device-secret-4711", logs);
    }

    [Fact]
    public void Loading_screen_content_downloaded_as_a_bundle_is_shown_from_the_next_start()
    {
        string template = File.ReadAllText(Path.Join(DemoContent.Resources, "Loading", "LoadingPrefab.tpl.json"));
        var bundle = new MemoryStream();
        // The archive writes its directory when it is disposed, so the block must end before
        // `ToArray` is called. `leaveOpen` keeps the memory stream usable after that.
        using (var zip = new System.IO.Compression.ZipArchive(bundle, System.IO.Compression.ZipArchiveMode.Create, leaveOpen: true))
        {
            void Add(string name, string text)
            {
                // The writer is closed at the end of each call because an archive in create mode
                // allows only one open entry at a time.
                using var writer = new StreamWriter(zip.CreateEntry(name).Open());
                writer.Write(text);
            }
            Add("Loading/LoadingPrefab.tpl.json", template);
            Add("Loading/LoadingText.json", "{\"loading_checker\": \"downloaded look\"}");
            Add("simhei.font.json", File.ReadAllText(Path.Join(DemoContent.Resources, "simhei.font.json")));
        }
        road.Publish(2, new ContentRelease.File("Loading/LoadingPrefab", bundle.ToArray()));
        road.Start();
        road.RunToHandOver();
        road.RunUntil(() => File.ReadAllText(road.DataFile("Version.txt")).Contains("\"AssetVersion\": 2"), "Version.txt");

        // `Start` runs a single frame, so the downloaded look has to come from the cache at once
        // and not from a transfer during this run.
        road.Start();

        Assert.Equal("downloaded look", road.Screen.m_Tips!.Content);
        Assert.DoesNotContain(road.Run.Errors, e => e.Contains("from cache"));
    }

    [Fact]
    public void A_failed_SDK_start_asks_to_retry_and_Sure_starts_it_again()
    {
        road.Publish(2, Script);
        // The host counts down from 1: the first "SDKInit" gets the error, and the one sent after
        // Sure finds 0 and is answered.
        road.FailedInitialisations = 1;
        road.Start();

        road.WaitForDialog();
        Assert.Equal(road.Screen.GetText("error_version"), road.Screen.m_AlertContent!.Content);
        road.Screen.OnSureClick();
        road.RunToHandOver();

        AssertCached(Script);
        Assert.Contains("OnSDKError  no network", road.Run.Errors);
    }

    [Fact]
    public void A_test_version_file_stands_in_for_the_version_server()
    {
        uint crc = ContentRelease.Write(road.CdnPath, 2, Script);
        // The launcher creates the data folder only when it runs, so the test has to create it to
        // place the file beforehand.
        Directory.CreateDirectory(road.DataPath);
        // Doubled braces stand for literal ones in an interpolated string, so the five after `crc`
        // close the placeholder and then both JSON objects. Version 2 is given here and never
        // through `Accept`, so a download can only come from this file.
        File.WriteAllText(road.DataFile("test_version.txt"),
            $"{{\"data\": {{\"MainVersion\": 1, \"AssetVersion\": 2, \"ShowVersion\": \"t\", \"resUrl\": \"{road.Content.BaseUrl}\", \"crc\": {crc}}}}}");

        road.Start();
        road.RunToHandOver();

        Assert.Empty(road.Version.Received);
        AssertCached(Script);
    }

    /// <summary>
    /// The published version 1 equals the built-in one, so nothing would be due. Only the file
    /// named in the list is fetched, and the script, though published as well, stays out of the
    /// cache. The Windows line ending must not become part of the path.
    /// </summary>
    [Fact]
    public void A_dynamic_file_list_forces_the_download_of_its_files_at_equal_versions()
    {
        File.WriteAllText(Path.Join(road.PackageResources, "dynamicFile.txt"), "Dev/Config/Items\r\n");
        road.Publish(1, Script, Table);

        road.Start();
        road.RunToHandOver();

        Assert.Equal(["Dev/Config/Items"], road.HandOver.Files!.Keys);
        AssertCached(Table);
        Assert.False(File.Exists(road.DataFile(ResLoading.LowerPathOf(Script.Path))));
    }
}
