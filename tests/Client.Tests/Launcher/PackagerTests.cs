/*
 * Writes a small content tree into a temporary folder, runs ContentPackager.Build on it and
 * inspects the two folders that come out. Build creates the source files and then calls Package; a
 * test about repeated releases calls Package again by itself, after changing the content or the
 * last release. ListOf reads a release's file list back with the client's own reader, so the
 * checks see what a client would see.
 */
using System.IO.Compression;
using System.Text;
using Packager;

namespace Client.Tests.Launcher;

/// <summary>The packager on a small content folder: the built-in package and the content-server folder it writes.</summary>
public sealed class PackagerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each one starts with an empty folder and its
    /// first Build finds no earlier release.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory().FullName;

    public void Dispose() => Directory.Delete(root, true);

    /// <summary>
    /// Writes one sample of each kind the tests look at: script, CSV table, tween, text table,
    /// template and streaming file. CreateDirectory accepts folders that already exist, so a test
    /// may add content of its own before calling this, as the one with the icons does.
    /// </summary>
    private ContentPackager.Result Build()
    {
        string resources = Path.Join(root, "content", "resources");
        Directory.CreateDirectory(Path.Join(resources, "Dev", "Lua", "UI"));
        Directory.CreateDirectory(Path.Join(resources, "Loading"));
        Directory.CreateDirectory(Path.Join(root, "content", "streaming"));
        File.WriteAllText(Path.Join(resources, "Version.json"), "{\"MainVersion\": 3, \"AssetVersion\": 5, \"ShowVersion\": \"3.0.5\"}");
        File.WriteAllText(Path.Join(resources, "Dev", "Lua", "UI", "Login.lua"), "return 'login'");
        Directory.CreateDirectory(Path.Join(resources, "Dev", "Config"));
        File.WriteAllText(Path.Join(resources, "Dev", "Config", "Items.csv"), "id,name\nINT,STRING\n7,sword\n");
        Directory.CreateDirectory(Path.Join(resources, "Dev", "Tween"));
        File.WriteAllText(Path.Join(resources, "Dev", "Tween", "Pop.json"), "[{\"type\": 40}]");
        File.WriteAllText(Path.Join(resources, "Loading", "Texts.json"), "{\"Tips\": [\"a\"]}");
        // The "$asset" reference to Loading/Texts is what brings the text table into this
        // template's bundle.
        File.WriteAllText(Path.Join(resources, "Loading", "Screen.tpl.json"), "{\"name\": \"Screen\", \"x\": {\"$asset\": \"Loading/Texts\"}}");
        File.WriteAllBytes(Path.Join(root, "content", "streaming", "logo.png"), [1, 2]);
        return Package();
    }

    /// <summary>Packages the content as it stands, over what the package and content-server folders hold.</summary>
    private ContentPackager.Result Package(TextWriter? progress = null) =>
        ContentPackager.Build(new PackagerOptions
        {
            Content = Path.Join(root, "content"),
            Package = Path.Join(root, "package"),
            Cdn = Path.Join(root, "cdn"),
            BackgroundPrefixes = ["Loading/Texts"],
        }, progress ?? TextWriter.Null);

    /// <summary>
    /// Finds the list by the CRC in its name. Lists of earlier releases stay in the folder when a
    /// later one is written, and the test that compares two releases relies on that.
    /// </summary>
    private ResVersionControlCollection ListOf(ContentPackager.Result result)
    {
        var reader = new ResVersionControler();
        Assert.True(reader.loadFromBytes(File.ReadAllBytes(Path.Join(root, "cdn", "res.timesnap." + result.ListCrc))));
        return reader.makeCollection();
    }

    [Fact]
    public void Scripts_are_stored_scrambled_so_that_the_client_unscrambles_them()
    {
        Build();

        byte[] stored = File.ReadAllBytes(Path.Join(root, "package", "resources", "Dev", "Lua", "UI", "Login.bytes"));
        // Makes sure the stored bytes really differ from the source; a script stored as plain text
        // must not pass.
        Assert.NotEqual("return 'login'", Encoding.UTF8.GetString(stored));
        // Unscrambles the array in place and needs the same key path, without extension, and the
        // same file name that the packager used.
        Utility.Utils.EaseDecrypt(ref stored, "Dev/Lua/UI/Login", "Login");
        Assert.Equal("return 'login'", Encoding.UTF8.GetString(stored));
        Assert.True(File.Exists(Path.Join(root, "package", "streaming", "logo.png")));
    }

    [Fact]
    public void Config_tables_written_as_CSV_are_stored_in_their_binary_form()
    {
        Build();

        byte[] stored = File.ReadAllBytes(Path.Join(root, "package", "resources", "Dev", "Config", "Items.bytes"));
        // The CSV's first two rows become the column definitions, where INT matches type 2 and
        // STRING type 4, and only "7,sword" remains as a data row.
        Assert.Equal(new ConfigTableWriter((2, "id"), (4, "name")).Row(7, "sword").ToArray(), stored);
        Assert.False(File.Exists(Path.Join(root, "package", "resources", "Dev", "Config", "Items.csv")));
    }

    [Fact]
    public void The_content_server_folder_lists_every_file_under_its_download_name_with_size_and_crc()
    {
        ContentPackager.Result result = Build();

        // Version.json says AssetVersion 5 and the folder holds no release yet, so the first one
        // is 5 + 1 = 6.
        Assert.Equal(6, result.CdnVersion);
        byte[] listBytes = File.ReadAllBytes(Path.Join(root, "cdn", "res.timesnap." + result.ListCrc));
        Assert.Equal(result.ListCrc, CRC32.crc32(listBytes));
        var reader = new ResVersionControler();
        Assert.True(reader.loadFromBytes(listBytes));
        var list = reader.makeCollection();
        // Keys are paths below resources without their extensions, so Screen.tpl.json becomes
        // Loading/Screen. Version.json and the streaming file get no entry.
        Assert.Equal(["Dev/Config/Items", "Dev/Lua/UI/Login", "Dev/Tween/Pop", "Loading/Screen", "Loading/Texts"], list.resFileTimesnapMap.Keys.Order());
        foreach (ResFileTimesnap entry in list.resFileTimesnapMap.Values)
        {
            // The name is the lowered path followed by the CRC, as in dev/tween/pop.bytes.<crc>.
            // Size and CRC describe the download itself, which for a template is the bundle and
            // not the source file.
            byte[] download = File.ReadAllBytes(Path.Join(root, "cdn", ResLoading.LowerPathOf(entry.path) + "." + entry.crc));
            Assert.Equal(entry.fileSize, (uint)download.Length);
            Assert.Equal(entry.crc, CRC32.crc32(download));
            Assert.Equal(6u, entry.versionValue);
            // Loading/Texts is the one entry that matches BackgroundPrefixes, so it alone is
            // marked for the background download.
            Assert.Equal(entry.path == "Loading/Texts", entry.isAsync);
        }
        // Only AssetVersion is raised; MainVersion and ShowVersion pass through as written, and
        // the list's CRC is added.
        Assert.Equal("{\"MainVersion\":3,\"AssetVersion\":6,\"ShowVersion\":\"3.0.5\",\"crc\":" + result.ListCrc + "}",
            File.ReadAllText(Path.Join(root, "cdn", "version.json")));
    }

    [Fact]
    public void A_tween_definition_downloads_as_its_plain_text_which_the_client_reads_whole_from_the_cache()
    {
        Build();

        // The wildcard stands for the CRC, and Single also requires that just one version of the
        // file is there.
        string name = Directory.GetFiles(Path.Join(root, "cdn", "dev", "tween"), "pop.bytes.*").Single();
        Assert.Equal("[{\"type\": 40}]", File.ReadAllText(name));
    }

    [Fact]
    public void A_template_downloads_as_a_bundle_with_the_assets_it_names()
    {
        Build();

        string name = Directory.GetFiles(Path.Join(root, "cdn", "loading"), "screen.bytes.*").Single();
        using var bundle = new ZipArchive(File.OpenRead(name));
        Assert.Equal(["Loading/Screen.tpl.json", "Loading/Texts.json"], bundle.Entries.Select(e => e.FullName).Order());
    }

    [Fact]
    public void The_files_of_one_key_download_together_as_one_entry()
    {
        // All three files reduce to the key Icons/common, and the template even names that key
        // itself; the bundle must still hold each file once.
        string icons = Path.Join(root, "content", "resources", "Icons");
        Directory.CreateDirectory(icons);
        File.WriteAllBytes(Path.Join(icons, "common.png"), [1, 2, 3]);
        File.WriteAllText(Path.Join(icons, "common.sprite.json"), "{}");
        File.WriteAllText(Path.Join(icons, "common.tpl.json"), "{\"x\": {\"$asset\": \"Icons/common\"}}");

        ContentPackager.Result result = Build();

        Assert.Single(ListOf(result).resFileTimesnapMap.Keys, key => key == "Icons/common");
        string name = Directory.GetFiles(Path.Join(root, "cdn", "icons"), "common.bytes.*").Single();
        using var bundle = new ZipArchive(File.OpenRead(name));
        Assert.Equal(["Icons/common.png", "Icons/common.sprite.json", "Icons/common.tpl.json"], bundle.Entries.Select(e => e.FullName).Order());
    }

    [Fact]
    public void A_rebuild_of_unchanged_content_keeps_the_release()
    {
        ContentPackager.Result first = Build();
        ContentPackager.Result again = Package();

        // Equal source files must give the same number and the same list bytes, or clients would
        // see a new release with nothing in it.
        Assert.Equal((first.CdnVersion, first.ListCrc), (again.CdnVersion, again.ListCrc));
    }

    [Theory]
    [InlineData("edit")]
    [InlineData("add")]
    [InlineData("remove")]
    public void A_rebuild_after_an_edit_is_the_next_release_in_which_only_what_changed_is_new_to_a_client_of_the_last(string change)
    {
        ContentPackager.Result first = Build();
        string tween = Path.Join(root, "content", "resources", "Dev", "Tween", "Pop.json");
        // The one key a client should have to fetch. A removal leaves nothing to fetch, so the key
        // is not used then.
        string key = change == "remove" ? "" : change == "edit" ? "Dev/Tween/Pop" : "Dev/Tween/Shake";
        // The new text is as long as the old, 14 characters, so the change cannot be noticed by
        // file size.
        if (change == "edit")
            File.WriteAllText(tween, "[{\"type\": 24}]");
        else if (change == "add")
            File.WriteAllText(Path.Join(Path.GetDirectoryName(tween)!, "Shake.json"), "[{\"type\": 24}]");
        else
            File.Delete(tween);

        ContentPackager.Result second = Package();
        // Packages once more without a change, to show that the raised number is kept and does not
        // grow with each run.
        ContentPackager.Result third = Package();

        Assert.Equal(first.CdnVersion + 1, second.CdnVersion);
        Assert.Equal((second.CdnVersion, second.ListCrc), (third.CdnVersion, third.ListCrc));
        // What a client holding the first release fetches, by the client's own comparison.
        ListOf(second).compareChanges(ListOf(first), out List<ResFileTimesnap> fetched);
        Assert.Equal(change == "remove" ? [] : [key], fetched.Select(e => e.path));
        Assert.All(fetched, e => Assert.Equal((uint)second.CdnVersion, e.versionValue));
    }

    [Fact]
    public void A_last_release_that_cannot_be_read_is_said_and_the_versions_start_again()
    {
        Build();
        File.WriteAllText(Path.Join(root, "cdn", "version.json"), "{not json");
        var progress = new StringWriter();

        // The count starts again from Version.json, 5 + 1 = 6. An unchanged rebuild would give 6
        // as well, so it is the message checked next that tells the two cases apart.
        Assert.Equal(6, Package(progress: progress).CdnVersion);
        Assert.Contains("the release already in " + Path.Join(root, "cdn") + " cannot be read", progress.ToString());
    }
}
