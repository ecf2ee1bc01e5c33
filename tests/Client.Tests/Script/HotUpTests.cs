/*
 * Checks that hot reload notices registered Lua modules and tables whose files changed, and passes
 * their names to the callbacks. Registering a name notes the file's write time, and HotReload
 * compares the present time with it. The tests set those times by hand, so they need no waiting.
 * The constructor resets the static HotUp, points it at a temporary content tree and records log
 * lines and reported names in lists; Dispose resets it again. One test goes the whole way, with a
 * host whose Lua code uses the reload module.
 */
using Client.Tests.Host;
using Client.Tests.Net;
using Engine;

namespace Client.Tests.Script;

/// <summary>Hot reload over real files whose times the tests set. The folders are static, so these run one at a time.</summary>
[Collection(NetCollection.Name)]
public sealed class HotUpTests : IDisposable
{
    /// <summary>
    /// Only a path so far: Write creates the folders when a test needs them.
    /// </summary>
    readonly string root = Path.Join(Path.GetTempPath(), "hotup-" + Guid.NewGuid().ToString("N"));
    readonly World world = new();
    readonly IDisposable entered;
    readonly List<string> logs = [];
    readonly List<string> reloadedLua = [];
    readonly List<string> reloadedCsv = [];
    static readonly DateTime Start = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Local);

    public HotUpTests()
    {
        HotUp.Reset();
        entered = World.Enter(world);
        world.Log.MessageReceived += (text, _, _) => logs.Add(text);
        HotUp.UseContentTree(root);
        HotUp.RegistReloadLuaFunc(reloadedLua.Add);
        HotUp.RegistReloadCsvFunc(reloadedCsv.Add);
    }

    /// <summary>
    /// The path is relative to the Lua folder and keeps its extension, so the module ui.login
    /// belongs to ui/login.lua.
    /// </summary>
    string LuaFile(string relative) => Path.Join(root, "resources", "Dev", "Lua", relative);

    /// <summary>
    /// The content is the same for every file because only the time matters here. The time is set
    /// after the text, since writing stamps the file with the current time.
    /// </summary>
    string Write(string path, DateTime time)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "return 1");
        File.SetLastWriteTime(path, time);
        return path;
    }

    [Fact]
    public void Module_and_table_names_map_to_their_files_under_the_default_folders()
    {
        // These settings replace the temporary tree chosen in the constructor. No file has to
        // exist, as only the mapping is checked: dots in a module name become folders, and
        // relative paths start at the current directory.
        HotUp.LUA_PATH = "Assets/Resources/Dev/Lua/";
        HotUp.LUA_EXTENSION = ".bytes";
        HotUp.CSV_PATH = "Assets/Resources/Dev/Config/";

        Assert.Equal(Path.GetFullPath("Assets/Resources/Dev/Lua/ui/login.bytes"), HotUp.LuaFilePath("ui.login"));
        Assert.Equal(Path.GetFullPath("Assets/Resources/Dev/Config/Hero.csv"), HotUp.CsvFilePath("Hero"));
    }

    /// <summary>
    /// The path a/../../b enters one folder and climbs two, so it would end beside the root. The
    /// other cases are an absolute path, the parent folder itself, a backslash, a drive prefix, a
    /// control character and an empty name.
    /// </summary>
    [Theory]
    [InlineData("a/../../b")]
    [InlineData("/etc/passwd")]
    [InlineData("..")]
    [InlineData("ui\\login")]
    [InlineData("c:login")]
    [InlineData("ui\u0001login")]
    [InlineData("")]
    public void Names_that_would_leave_the_folder_are_refused_with_a_log_and_never_reported(string name)
    {
        HotUp.RegistLua(name);
        HotUp.RegistCsv(name);
        HotUp.HotReload();

        Assert.Empty(reloadedLua);
        Assert.Empty(reloadedCsv);
        Assert.Contains(logs, l => l.StartsWith("HotUp refused the name", StringComparison.Ordinal));
    }

    [Fact]
    public void Changed_files_are_reported_with_the_logs_until_registered_again()
    {
        Write(LuaFile("ui/login.lua"), Start);
        Write(LuaFile("ui/minute.lua"), Start);
        Write(LuaFile("ui/same.lua"), Start);
        string table = Write(Path.Join(root, "resources", "Dev", "Config", "Hero.csv"), Start);
        HotUp.RegistLua("ui.login");
        HotUp.RegistLua("ui.minute");
        HotUp.RegistLua("ui.same");
        // Registered before its file exists, so the file written further down counts as a change.
        HotUp.RegistLua("ui.missing");
        HotUp.RegistCsv("Hero");

        File.SetLastWriteTime(LuaFile("ui/login.lua"), Start.AddMilliseconds(300));
        File.SetLastWriteTime(LuaFile("ui/minute.lua"), Start.AddMinutes(2));
        Write(LuaFile("ui/missing.lua"), Start);
        File.SetLastWriteTime(table, Start.AddSeconds(5));
        HotUp.HotReload();
        // The second pass comes without registering anything anew and must report the same names
        // again, so a pass does not move the remembered times. That gives three modules twice, and
        // ui.same not at all.
        HotUp.HotReload();

        // A change of less than a second or of whole minutes counts; a file that appeared counts too.
        Assert.Equal(["ui.login", "ui.minute", "ui.missing", "ui.login", "ui.minute", "ui.missing"], reloadedLua);
        Assert.Equal(["Hero", "Hero"], reloadedCsv);
        // The fixed positions also show that registering logged nothing. The first pass writes six
        // lines: start, three modules, one table, end.
        Assert.Equal("HotReload Start!!", logs[0]);
        Assert.Equal("Reload lua:" + LuaFile("ui/login.lua"), logs[1]);
        Assert.Equal("Reload csv:" + table, logs[4]);
        Assert.Equal("HotReload End!!", logs[5]);

        // Registering again takes the file's present time as the new base, so ui.login drops out
        // while the other two are still reported.
        HotUp.RegistLua("ui.login");
        reloadedLua.Clear();
        HotUp.HotReload();
        Assert.Equal(["ui.minute", "ui.missing"], reloadedLua);
    }

    [Fact]
    public void A_callback_may_register_names_while_the_check_runs_and_an_unset_callback_checks_nothing()
    {
        Write(LuaFile("a.lua"), Start);
        Write(LuaFile("b.lua"), Start);
        HotUp.RegistLua("a");
        // This replaces the callback set in the constructor; if both ran, the names would be
        // recorded twice.
        HotUp.RegistReloadLuaFunc(name =>
        {
            reloadedLua.Add(name);
            // Only the first report registers b. Doing it again in the second pass could take b's
            // new time as its base and hide the change that pass is meant to find.
            if (reloadedLua.Count == 1)
                HotUp.RegistLua("b");
        });
        HotUp.RegistReloadCsvFunc(null);
        // Hero is registered without a file, and the file appears later. That would count as a
        // change, so the silence comes from the unset callback.
        HotUp.RegistCsv("Hero");
        File.SetLastWriteTime(LuaFile("a.lua"), Start.AddSeconds(1));
        Write(Path.Join(root, "resources", "Dev", "Config", "Hero.csv"), Start);

        HotUp.HotReload();
        File.SetLastWriteTime(LuaFile("b.lua"), Start.AddSeconds(1));
        HotUp.HotReload();

        // The first pass reports a alone, because b was registered during it and has not changed.
        // The second reports a again, never having been registered anew, and then b.
        Assert.Equal(["a", "a", "b"], reloadedLua);
        Assert.DoesNotContain(logs, l => l.StartsWith("Reload csv:", StringComparison.Ordinal));
    }

    [Fact]
    public void The_reload_module_runs_an_edited_script_from_the_content_tree_again()
    {
        string hero = LuaFile("hero.lua");
        Directory.CreateDirectory(Path.GetDirectoryName(hero)!);
        // The repository's own reload script is copied into the temporary tree, so the test runs
        // the real module and not an imitation.
        File.WriteAllText(LuaFile("reload.lua"), File.ReadAllText(Path.Join(RepositoryContent, "resources", "Dev", "Lua", "reload.lua")));
        File.WriteAllText(hero, "return { greeting = 'hello' }");
        File.SetLastWriteTime(hero, Start);
        // The function current calls require each time instead of keeping the table, so it sees
        // whatever module table is loaded at that moment.
        using var package = new TestPackage().Module("Game", """
            local reload = require 'reload'
            hero = reload.require('hero')
            function current() return require('hero').greeting end
            """);
        using var host = new HostHarness(package);
        host.Frame();
        Assert.Equal("hello", host.Lua("return current()"));

        File.WriteAllText(hero, "return { greeting = 'hello again' }");
        // Set by hand so that the file is exactly one second newer than the base, whatever the
        // clock says.
        File.SetLastWriteTime(hero, Start.AddSeconds(1));
        host.Lua("require('reload').check()");

        Assert.Equal("hello again", host.Lua("return current()"));
        Assert.Contains((LogLevel.Log, "Reload lua:" + hero), host.Logs);
        Assert.Empty(host.Exceptions);
    }

    static string RepositoryContent
    {
        get
        {
            // Climbs from the folder of the test binaries until a folder holds Client.slnx, so it
            // works for any build output below the repository. Reaching the drive's root without
            // finding it throws.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Join(dir.FullName, "Client.slnx"))) return Path.Join(dir.FullName, "content");
            throw new DirectoryNotFoundException("the repository's content folder");
        }
    }

    public void Dispose()
    {
        HotUp.Reset();
        entered.Dispose();
        // A test that wrote no file may have no folder to delete. DirectoryNotFoundException is an
        // IOException, so that case passes silently, as does a file still in use.
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }
}
