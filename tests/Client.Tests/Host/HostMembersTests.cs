using Client.Tests.Net;
using Zunar;

namespace Client.Tests.Host;

/// <summary>What the host offers the scripts besides the loop: config chunks, data-folder queries, digests.</summary>
[Collection(NetCollection.Name)]
public class HostMembersTests
{
    [Fact]
    public void A_config_chunk_returns_its_table_and_runs_without_the_host_bridge_or_loaders()
    {
        using var package = new TestPackage()
            .Module("Game", "GameSetting = {}")
            .ConfigChunk("Shop/Items", """
                local names = {}
                for _, n in ipairs({ 'sword', 'shield' }) do names[#names + 1] = string.upper(n) end
                x_leak = true
                return {
                    names = table.concat(names, ','),
                    reachable = tostring(CS) .. tostring(zezovo) .. tostring(require) .. tostring(load)
                        .. tostring(io) .. tostring(os) .. tostring(package) .. tostring(debug) .. tostring(dofile),
                }
                """);
        using var host = new HostHarness(package);
        host.Frame();

        using (host.Enter())
        {
            var table = (ZunarTable)host.Host.doReadFromLua("Shop/Items")!;
            Assert.Equal("SWORD,SHIELD", table.Get<string, string>("names"));
            Assert.Equal(string.Concat(Enumerable.Repeat("nil", 9)), table.Get<string, string>("reachable"));
            Assert.Null(host.Env.Global["x_leak"]);
            Assert.Throws<FileNotFoundException>(() => host.Host.doReadFromLua("Shop/Missing"));
        }
    }

    [Fact]
    public void Data_folder_queries_stay_inside_the_folder_and_look_files_up_in_lower_case()
    {
        string folder = Path.Join(Path.GetTempPath(), "host-data-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Join(folder, "dev"));
        File.WriteAllBytes(Path.Join(folder, "dev", "a.bytes"), new byte[5]);
        File.WriteAllBytes(Path.Join(Path.GetDirectoryName(folder)!, Path.GetFileName(folder) + ".outside"), new byte[3]);
        using var package = new TestPackage().Module("Game", "GameSetting = {}");
        using var host = new HostHarness(package, folder);
        try
        {
            Assert.Equal("GetPersistentFileData2 fileSize:5", host.Host.GetPersistentFileData2("Dev/A.bytes"));
            Assert.Equal("FileNotExists:Dev/B.bytes", host.Host.GetPersistentFileData2("Dev/B.bytes"));
            Assert.Equal("FileNotExists:../" + Path.GetFileName(folder) + ".outside",
                host.Host.GetPersistentFileData2("../" + Path.GetFileName(folder) + ".outside"));
            Assert.Equal("FileNotExists:/etc/hostname", host.Host.GetPersistentFileData2("/etc/hostname"));
            Assert.Equal("IsNullOrEmpty:", host.Host.GetPersistentFileData2(""));
            Assert.Equal("cachedCollection is null:Dev/A", host.Host.GetPersistentFileData("Dev/A"));

            File.WriteAllText(Path.Join(folder, "res.timesnap"), "x");
            File.WriteAllText(Path.Join(folder, "Version.txt"), "{}");
            host.Host.ClearAllPersistentDataSimple();
            Assert.False(File.Exists(Path.Join(folder, "res.timesnap")));
            Assert.False(File.Exists(Path.Join(folder, "Version.txt")));
            Assert.True(File.Exists(Path.Join(folder, "dev", "a.bytes")));
        }
        finally
        {
            Directory.Delete(folder, true);
            File.Delete(Path.Join(Path.GetDirectoryName(folder)!, Path.GetFileName(folder) + ".outside"));
        }
    }

    [Fact]
    public void The_cached_file_list_record_of_a_file_is_its_path_crc_size_and_version()
    {
        string folder = Path.Join(Path.GetTempPath(), "host-list-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var list = new ResVersionControler();
        list.addNode("Dev/Lua/Game", 7, 120, false, 3000000000);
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
        host.World.Application.PersistentDataPath = folder;

        using (host.Enter())
            host.Host.ClearAllPersistentData();

        Assert.False(Directory.Exists(folder));
    }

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
}
