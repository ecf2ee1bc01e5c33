/*
 * Checks the services the host offers outside its frame loop, each on a fresh harness with a small
 * test package. Tests that need the scripts run one frame first, then enter the world and call the
 * host directly or through Lua. File tests work in temporary folders passed to the harness as the
 * persistent data path, and the web image test runs its own listener on the loopback address. The
 * classes of the same xUnit collection do not run in parallel with this one.
 */
using Client.Tests.Net;
using Zunar;

namespace Client.Tests.Host;

/// <summary>What the host offers the scripts besides the loop: config chunks, data-folder queries, digests.</summary>
[Collection(NetCollection.Name)]
public class HostMembersTests
{
    /// <summary>
    /// Frames last 0.25 s, which gives 4 frames per second. At a rate of 0.5, four frames add up to
    /// 1 s and the label is filled. At a rate of 1, the same four frames only reach the rate
    /// without passing it, so the label stays empty. At a rate of 0, two frames are enough.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 4, "FPS:4")]
    [InlineData(0f, 2, "FPS:4")]
    [InlineData(1f, 4, "")]
    public void The_frame_rate_label_shows_frames_per_second_and_memory_once_more_than_its_rate_has_passed(float rate, int frames, string shown)
    {
        using var package = new TestPackage().Module("Game", "");
        using var host = new HostHarness(package);
        host.Frame();
        KGui.KGuiText label;
        using (host.Enter())
        {
            // The label is put together by hand, so its cached object, transform and text widget
            // have to be set here before the host writes to it.
            var obj = new Engine.SceneObject("fps", typeof(Engine.RectTransform));
            label = obj.AddComponent<KGui.KGuiText>();
            label.m_CachedObj = obj;
            label.m_CachedTran = (Engine.RectTransform)obj.Transform;
            label.m_Widget = obj.AddComponent<Engine.UI.Text>();
        }
        host.Host.RegistFpsShow(label, rate);

        for (int i = 0; i < frames; i++)
            host.Frame(0.25f);

        // Only the first word is compared, because the memory figure differs between runs.
        // Splitting an empty text gives one empty string, so the case with no label works too.
        Assert.Equal(shown, label.Text.Split(' ')[0]);
        Assert.Equal(shown.Length > 0, System.Text.RegularExpressions.Regex.IsMatch(label.Text, @"^FPS:\d+(\.\d+)? MEM:\d+$"));
        host.Host.RemoveFpsShow();
        label.Text = "kept";
        // Six frames make 1.5 s, longer than every rate tested, so a label that was still
        // registered would have been overwritten.
        host.Frames(6);
        Assert.Equal("kept", label.Text);
    }

    [Fact]
    public void A_collection_pass_ends_with_the_release_of_assets_nothing_references()
    {
        using var package = new TestPackage().Module("Game", "GameSetting = {}").Bytes("Dev/Config/Big", new byte[1000]);
        using var host = new HostHarness(package);
        host.Frame();

        using (host.Enter())
        {
            // Only a weak reference comes back, so nothing in this method keeps the asset alive
            // when the host collects.
            var loaded = LoadAndForget("Dev/Config/Big");
            host.Host.GC();
            Assert.False(loaded.TryGetTarget(out _));
        }
    }

    /// <summary>
    /// Inlining could leave the loaded asset in a stack slot or register of the test, which would
    /// keep it alive through the collection.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference<Engine.Assets.Asset> LoadAndForget(string key) => new(Engine.Assets.BuiltInResources.Load(key)!);

    [Fact]
    public void CheckWriteType_accepts_a_name_in_its_case_on_disk_and_raises_for_another_case()
    {
        string data = Directory.CreateTempSubdirectory().FullName;
        File.WriteAllText(Path.Join(data, "Hero.bytes"), "");
        using var package = new TestPackage().Module("Game", "GameSetting = {}");
        using var host = new HostHarness(package, data);
        host.Frame();

        using (host.Enter())
        {
            // The exact name passes by not throwing. The same name in another case, and a file
            // that does not exist, raise InvalidOperationException, while a path outside the data
            // folder raises UnauthorizedAccessException.
            host.Host.CheckWriteType(Path.Join(data, "Hero.bytes"), ".bytes");
            var wrong = Assert.Throws<InvalidOperationException>(() => host.Host.CheckWriteType(Path.Join(data, "hero.bytes"), ".bytes"));
            Assert.Equal("Inconsistent case and case  Da Xiao Xie Bu Yi Zhi  " + Path.Join(data, "hero.bytes"), wrong.Message);
            Assert.Throws<InvalidOperationException>(() => host.Host.CheckWriteType(Path.Join(data, "Missing.bytes"), ".bytes"));
            Assert.Throws<UnauthorizedAccessException>(() => host.Host.CheckWriteType("/etc/passwd", ""));
        }
        // The wrong case is also logged as an error, with a text that differs from the exception's
        // message.
        Assert.Contains((Engine.LogLevel.Error, "大小写不一致 ：" + Path.Join(data, "hero.bytes")), host.Logs);
        Directory.Delete(data, recursive: true);
    }

    [Fact]
    public void A_config_chunk_returns_its_table_and_runs_without_the_host_bridge_or_loaders()
    {
        // The chunk tries three things: to use the string library, to change shared state (x_leak
        // and string.upper), and to see ten globals. Each global it cannot see adds "nil" to the
        // reachable text, so one visible name would break the match with ten times "nil".
        using var package = new TestPackage()
            .Module("Game", "GameSetting = {}")
            .ConfigChunk("Shop/Items", """
                local names = {}
                for _, n in ipairs({ 'sword', 'shield' }) do names[#names + 1] = string.upper(n) end
                x_leak = true
                string.upper = nil
                return {
                    names = table.concat(names, ','),
                    reachable = tostring(CS) .. tostring(zezovo) .. tostring(require) .. tostring(load)
                        .. tostring(io) .. tostring(os) .. tostring(package) .. tostring(debug) .. tostring(dofile)
                        .. tostring(getmetatable),
                }
                """);
        using var host = new HostHarness(package);
        host.Frame();

        using (host.Enter())
        {
            var table = (ZunarTable)host.Host.doReadFromLua("Shop/Items")!;
            Assert.Equal("SWORD,SHIELD", table.Get<string, string>("names"));
            Assert.Equal(string.Concat(Enumerable.Repeat("nil", 10)), table.Get<string, string>("reachable"));
            // The chunk's global assignment and its removal of string.upper must stay in its own
            // environment, so the host's scripts see no x_leak and can still call string.upper.
            Assert.Null(host.Env.Global["x_leak"]);
            Assert.Equal("ABC", host.Lua("return string.upper('abc')"));
            // A missing chunk raises an exception instead of returning null, since null is also
            // what a chunk that returns nil gives.
            Assert.Throws<FileNotFoundException>(() => host.Host.doReadFromLua("Shop/Missing"));
        }
    }

    /// <summary>
    /// Each probe is written to return nil when it finds nothing. For example, format('%s', CS)
    /// gives 'nil' when CS is absent, the comparison with 'nil' is then false, and "or nil" turns
    /// that into nil.
    /// </summary>
    [Theory]
    [InlineData("return ('').x")]
    [InlineData("return ('').CS")]
    [InlineData("return rawget(_ENV, 'CS') or rawget(_ENV, '_G') or rawget(_ENV, 'zezovo')")]
    [InlineData("return _ENV._G or _ENV.package or _ENV.debug")]
    [InlineData("return ('').format('%s', CS) ~= 'nil' or nil")]
    [InlineData("return select(2, pcall(function() return getmetatable('').__index end)) and nil")]
    [InlineData("return rawget(string, 'dump') and nil or rawget(math, 'CS')")]
    public void A_config_chunk_cannot_reach_the_host_through_strings_or_raw_access(string source)
    {
        // Removing string.rep ahead of each probe also tests method calls on strings: the host's
        // ('x'):rep(2) must still give "xx" afterwards.
        using var package = new TestPackage()
            .Module("Game", "GameSetting = {}")
            .ConfigChunk("Probe", "string.rep = nil\n" + source);
        using var host = new HostHarness(package);
        host.Frame();

        using (host.Enter())
        {
            Assert.Null(host.Host.doReadFromLua("Probe"));
            Assert.Equal("xx", host.Lua("return ('x'):rep(2)"));
            // CS is still there for the host's own scripts, so the null above comes from the
            // chunk's environment and not from a host without CS.
            Assert.NotNull(host.Lua("return CS.GameManager"));
        }
    }

    [Fact]
    public void Scripts_set_the_resolution_as_a_share_of_the_screen_and_read_the_start_up_bag_as_JSON()
    {
        // The module body runs during the first frame, so the globals per and bag are already set
        // when the test reads them.
        using var package = new TestPackage().Module("Game", """
            GameSetting = {}
            local host = CS.GameManager.Inst
            host:SetResolution(0.5)
            per = host.ResolutionPer
            bag = host:GetJsonParam()
            """);
        using var host = new HostHarness(package, "/tmp/bag-data");
        host.Frame();

        using (host.Enter())
        {
            Assert.Equal((188, 334, true), (Engine.Screen.Width, Engine.Screen.Height, Engine.Screen.FullScreen));
            // Convert accepts whichever boxed number type the script value arrives as, where a
            // cast to double would demand one exact type.
            Assert.Equal(0.5, Convert.ToDouble(host.Lua("return per")));
            // The bag is parsed instead of compared as text, so the order of its fields and its
            // spacing do not matter.
            Assert.Equal("/tmp/bag-data", System.Text.Json.Nodes.JsonNode.Parse((string)host.Lua("return bag")!)!["persistentDataPath"]!.GetValue<string>());
        }
    }

    [Fact]
    public void Data_folder_queries_stay_inside_the_folder_and_look_files_up_in_lower_case()
    {
        string folder = Path.Join(Path.GetTempPath(), "host-data-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Join(folder, "dev"));
        File.WriteAllBytes(Path.Join(folder, "dev", "a.bytes"), new byte[5]);
        // This file lies beside the data folder and really exists, so the "FileNotExists" answer
        // to the "../" query below shows that the path was refused, not that the file was missing.
        File.WriteAllBytes(Path.Join(Path.GetDirectoryName(folder)!, Path.GetFileName(folder) + ".outside"), new byte[3]);
        using var package = new TestPackage().Module("Game", "GameSetting = {}");
        using var host = new HostHarness(package, folder);
        try
        {
            // The file on disk is dev/a.bytes, so the query finds it only through its lower-case
            // path. The answers for missing files repeat the path as it was asked.
            Assert.Equal("GetPersistentFileData2 fileSize:5", host.Host.GetPersistentFileData2("Dev/A.bytes"));
            Assert.Equal("FileNotExists:Dev/B.bytes", host.Host.GetPersistentFileData2("Dev/B.bytes"));
            Assert.Equal("FileNotExists:../" + Path.GetFileName(folder) + ".outside",
                host.Host.GetPersistentFileData2("../" + Path.GetFileName(folder) + ".outside"));
            Assert.Equal("FileNotExists:/etc/hostname", host.Host.GetPersistentFileData2("/etc/hostname"));
            Assert.Equal("IsNullOrEmpty:", host.Host.GetPersistentFileData2(""));
            // The folder held no res.timesnap when the host started, so there is no list to
            // search. A list without the entry gives a different answer, which the next test
            // checks.
            Assert.Equal("cachedCollection is null:Dev/A", host.Host.GetPersistentFileData("Dev/A"));

            File.WriteAllText(Path.Join(folder, "res.timesnap"), "x");
            File.WriteAllText(Path.Join(folder, "Version.txt"), "{}");
            // The simple clearing removes the file list and the version record but leaves
            // downloaded content in place.
            host.Host.ClearAllPersistentDataSimple();
            Assert.False(File.Exists(Path.Join(folder, "res.timesnap")));
            Assert.False(File.Exists(Path.Join(folder, "Version.txt")));
            Assert.True(File.Exists(Path.Join(folder, "dev", "a.bytes")));
        }
        finally
        {
            Directory.Delete(folder, true);
            // The neighbour file is outside the folder, so the recursive delete does not reach it.
            File.Delete(Path.Join(Path.GetDirectoryName(folder)!, Path.GetFileName(folder) + ".outside"));
        }
    }

    [Fact]
    public void The_cached_file_list_record_of_a_file_is_its_path_crc_size_and_version()
    {
        string folder = Path.Join(Path.GetTempPath(), "host-list-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var list = new ResVersionControler();
        // The arguments are version 7, size 120, not async and a CRC of 3000000000. That CRC is
        // above the largest signed 32-bit value, 2147483647, so a signed conversion on the way
        // would show up as a negative number in the record.
        list.addNode("Dev/Lua/Game", 7, 120, false, 3000000000);
        // The list has to be on disk before the harness is built, because building it starts the
        // host on this folder.
        Assert.True(list.saveToFile(Path.Join(folder, "res.timesnap"), false));
        using var package = new TestPackage().Module("Game", "GameSetting = {}");
        using var host = new HostHarness(package, folder);
        try
        {
            Assert.Equal("Dev/Lua/Game:3000000000:120:7", host.Host.GetPersistentFileData("Dev/Lua/Game"));
            Assert.Equal("ResFileTimesnap is null:Dev/Lua/Other", host.Host.GetPersistentFileData("Dev/Lua/Other"));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// True marks a path that must be refused. "/tmp/.." belongs here because it resolves to the
    /// root, and the home folder is listed with and without its final slash. Folders below the
    /// temporary or home folder are allowed.
    /// </summary>
    public static TheoryData<string, bool> DeletionCases => new()
    {
        { "", true },
        { "   ", true },
        { "/", true },
        { Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), true },
        { Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) + "/", true },
        { "/tmp/..", true },
        { Path.Join(Path.GetTempPath(), "client-data"), false },
        { Path.Join(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local/share/client"), false },
    };

    [Theory]
    [MemberData(nameof(DeletionCases))]
    public void Clearing_all_data_refuses_an_empty_path_a_root_and_the_home_folder(string path, bool refused)
    {
        // DeletionRefusal answers a reason, or null when the path may be deleted.
        Assert.Equal(refused, GameManager.DeletionRefusal(path) != null);
    }

    [Fact]
    public void Clearing_all_data_deletes_the_data_folder_with_its_contents()
    {
        string folder = Path.Join(Path.GetTempPath(), "host-clear-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Join(folder, "debug"));
        File.WriteAllText(Path.Join(folder, "debug", "Monday.txt"), "log");
        using var package = new TestPackage().Module("Game", "GameSetting = {}");
        using var host = new HostHarness(package, folder);
        // The folder is set as the application's data path as well as in the start-up bag, so both
        // name the folder that is to be deleted.
        host.World.Application.PersistentDataPath = folder;

        using (host.Enter())
            host.Host.ClearAllPersistentData();

        Assert.False(Directory.Exists(folder));
    }

    /// <summary>
    /// The Chinese text would give another digest under an encoding other than UTF-8. Empty text is
    /// answered with null instead of a digest.
    /// </summary>
    [Theory]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("中文", "a7bac2239fcdcb3a067903d8077c4a07")]
    [InlineData("", null)]
    public void The_digest_is_MD5_of_the_UTF8_text_in_lower_case_hex(string text, string? digest)
    {
        using var package = new TestPackage().Module("Game", "GameSetting = {}");
        using var host = new HostHarness(package);
        Assert.Equal(digest, host.Host.GetMD5ForLua(text));
    }

    [Fact]
    public void A_web_image_arrives_as_a_sprite_over_the_whole_texture_and_failures_call_nothing()
    {
        // An HttpListener prefix must name its port, so a free one is looked up first.
        int port = FreePort();
        using var server = new System.Net.HttpListener();
        server.Prefixes.Add($"http://127.0.0.1:{port}/");
        server.Start();
        // Two pixels, red on the left and blue on the right, so the check of pixel (1, 0) below
        // also catches swapped columns or colour channels.
        byte[] png = Engine.Rendering.ImageCodec.EncodePng(2, 1, [255, 0, 0, 255, 0, 0, 255, 255]);
        // The task is not awaited. It answers the icon with 200 and every other path with 404, one
        // request after another, until the listener closes.
        _ = Task.Run(async () =>
        {
            while (server.IsListening)
            {
                var context = await server.GetContextAsync();
                context.Response.StatusCode = context.Request.Url!.AbsolutePath == "/icon.png" ? 200 : 404;
                if (context.Response.StatusCode == 200)
                    await context.Response.OutputStream.WriteAsync(png);
                context.Response.Close();
            }
        });
        using var package = new TestPackage().Module("Game", "GameSetting = {}");
        using var host = new HostHarness(package);
        host.Frame();
        var calls = new List<(object? Sprite, object? Arg)>();

        using (host.Enter())
        {
            // The three loads cover a picture, a 404 answer and an address that is not on the web.
            // Each carries its own tag, so a wrong callback could be told apart.
            host.Host.LoadFromWeb($"http://127.0.0.1:{port}/icon.png", (s, a) => calls.Add((s, a)), "tag");
            host.Host.LoadFromWeb($"http://127.0.0.1:{port}/missing.png", (s, a) => calls.Add((s, a)), "missing");
            host.Host.LoadFromWeb("file:///etc/hostname", (s, a) => calls.Add((s, a)), "file");
        }
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // The load completes across frames, so the loop keeps running them. The short sleep gives
        // the server real time to answer, and the deadline ends a load that hangs.
        while (calls.Count == 0 && DateTime.UtcNow < deadline)
        {
            host.Frame();
            Thread.Sleep(10);
        }
        // Further frames give the two failing loads a chance to call back before Assert.Single
        // shows that neither did.
        host.Frames(5);

        var (sprite, arg) = Assert.Single(calls);
        Assert.Equal("tag", arg);
        var image = Assert.IsType<Engine.Assets.Sprite>(sprite);
        Assert.Equal((2, 1), (image.Texture.Width, image.Texture.Height));
        Assert.Equal(new Engine.Rect(0, 0, 2, 1), image.Rect);
        Assert.Equal(new Engine.Color32(0, 0, 255, 255), image.Texture.GetPixel(1, 0));
        Assert.Contains(host.Logs, l => l.Text.EndsWith("LoadFromWWW refused, not a web address!! file:///etc/hostname", StringComparison.Ordinal));
    }

    static int FreePort()
    {
        // Port 0 lets the system choose a free port. The listener is stopped again so that the web
        // server can bind to it.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
