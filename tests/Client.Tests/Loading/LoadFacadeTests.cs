/*
 * Exercises the loader from the caller's side: file access in the data folder, direct text, font
 * and immediate loads, shader start-up and session pooling. A test builds its own LoaderFixture,
 * fills it with built-in resources or cache files, calls Start where the loader must run, and
 * reads the outcome from return values, f.Delivered or f.Errors. Loader state such as
 * LoadTool.IsWaitLoadingScene is static, so the class belongs to the common loader collection.
 */
using Engine;
using Engine.Assets;

namespace Client.Tests.Loading;

[Collection(LoaderCollection.Name)]
public sealed class LoadFacadeTests
{
    /// <summary>
    /// The cases climb directly, after a valid folder, after a leading slash and with backslashes;
    /// the last two use a drive letter and a null character, which file calls reject with an
    /// exception. Each accessor must answer false or null and not raise.
    /// </summary>
    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("save/../../outside.txt")]
    [InlineData("/etc/../../outside.txt")]
    [InlineData("save\\..\\..\\outside.txt")]
    [InlineData("C:/outside.txt")]
    [InlineData("bad\0name.txt")]
    public void File_access_from_scripts_never_leaves_the_data_folder(string path)
    {
        using var f = new LoaderFixture();
        f.Start();
        // The file exists in the fixture root, so a null result means the path was refused and not
        // that nothing was there.
        File.WriteAllText(Path.Join(f.Root, "outside.txt"), "secret");
        Assert.False(LoadAccessor.WriteText(path, "x"));
        Assert.False(LoadAccessor.AppendText(path, "x"));
        Assert.False(LoadAccessor.WriteBytes(path, [1]));
        Assert.False(LoadAccessor.WriteLines(path, ["x"]));
        Assert.Null(LoadAccessor.ReadText(path));
        Assert.Null(LoadAccessor.ReadBytes(path));
        Assert.Null(LoadAccessor.ReadLines(path));
        Assert.Equal("secret", File.ReadAllText(Path.Join(f.Root, "outside.txt")));
        Assert.Contains(f.Errors, e => e.Contains("path refused, it leaves the data folder"));
    }

    /// <summary>
    /// These paths contain no "..", so a check of the text alone would let them through. The links
    /// have to be resolved to see where the access really ends.
    /// </summary>
    [Theory]
    [InlineData("folder link", "away/state.txt")]
    [InlineData("file link", "state.txt")]
    public void Symbolic_links_in_the_data_folder_lead_no_file_access_outside_it(string why, string path)
    {
        using var f = new LoaderFixture();
        f.Start();
        var outside = Path.Join(f.Root, "outside");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Join(outside, "state.txt"), "secret");
        Directory.CreateSymbolicLink(Path.Join(f.DataPath, "away"), outside);
        File.CreateSymbolicLink(Path.Join(f.DataPath, "state.txt"), Path.Join(outside, "state.txt"));
        Assert.Null(LoadAccessor.ReadText(path));
        Assert.False(LoadAccessor.WriteText(path, "x"));
        Assert.False(LoadAccessor.AppendText(path, "x"));
        // The target file does not exist yet, so here it is the link in its parent folder that
        // must be resolved; otherwise a new file would appear outside.
        Assert.False(LoadAccessor.WriteText("away/new.txt", "x"));
        Assert.Equal("secret", File.ReadAllText(Path.Join(outside, "state.txt")));
        Assert.False(File.Exists(Path.Join(outside, "new.txt")));
        Assert.Contains(f.Errors, e => e.Contains("path refused, it leaves the data folder"));
        // The parameter only labels the case; this assertion makes use of it.
        Assert.NotNull(why);
    }

    [Fact]
    public void A_relative_symbolic_link_to_a_folder_inside_the_data_folder_is_followed()
    {
        using var f = new LoaderFixture();
        f.Start();
        Assert.True(LoadAccessor.WriteText("saves/one/state.txt", "kept"));
        // The link target is relative and counts from the folder that holds the link, so "current"
        // leads to saves/one in the data folder. Links as such are allowed; what decides is where
        // they end.
        Directory.CreateSymbolicLink(Path.Join(f.DataPath, "current"), Path.Join("saves", "one"));
        Assert.Equal("kept", LoadAccessor.ReadText("current/state.txt"));
        Assert.True(LoadAccessor.AppendText("current/state.txt", "!"));
        Assert.Equal("kept!", File.ReadAllText(Path.Join(f.DataPath, "saves", "one", "state.txt")));
    }

    [Fact]
    public void Files_of_the_data_folder_are_written_read_and_appended()
    {
        using var f = new LoaderFixture();
        f.Start();
        // The folders save/slot1 do not exist before; writing creates them.
        Assert.True(LoadAccessor.WriteText("save/slot1/state.txt", "a\nb"));
        Assert.True(LoadAccessor.AppendText("save/slot1/state.txt", "\nc"));
        Assert.Equal(["a", "b", "c"], LoadAccessor.ReadLines("save/slot1/state.txt")!);
        // A leading slash does not mean the root of the disk: "/raw.bin" and "raw.bin" name the
        // same file in the data folder.
        Assert.True(LoadAccessor.WriteBytes("/raw.bin", [1, 2]));
        Assert.Equal([1, 2], LoadAccessor.ReadBytes("raw.bin"));
        Assert.Null(LoadAccessor.ReadText("none.txt"));
    }

    [Fact]
    public void A_file_list_entry_naming_a_path_outside_the_data_folder_loads_nothing()
    {
        using var f = new LoaderFixture();
        // A whole bundle lies at the outside path, so the load can only fail because of the path
        // and not for lack of a file.
        File.WriteAllBytes(Path.Join(f.Root, "evil.bytes"), LoaderFixture.Bundle(("X.txt", LoaderFixture.Utf8("x"))));
        f.FileList["Evil"] = new CachedFileParam("Evil", "../evil.bytes", 1, false, true, null);
        f.Start();
        LoadAccessor.LoadAsset(LoadSession.Pop("X", "Evil"), f.Record);
        f.Frame();
        // The queued load reports the refusal through its callback, while the direct reads below
        // return null.
        Assert.StartsWith("AsyncLoadAssetCache path outside the data folder", Assert.Single(f.Delivered).Error);
        Assert.Null(LoadAccessor.LoadText("Evil"));
        Assert.Null(LoadAccessor.LoadBytes("Evil"));
    }

    [Fact]
    public void Texts_come_from_the_cache_when_listed_without_waiting_for_a_pending_download()
    {
        using var f = new LoaderFixture();
        f.PutResource("Dev/Config/Table.txt", "built-in");
        f.PutResource("Dev/Config/Other.bytes", [9]);
        // This entry is marked as not downloaded although its file is on disk. The direct read
        // ignores the mark and prefers the listed file to the built-in text of the same path.
        f.PutCached("Dev/Config/Table", LoaderFixture.Utf8("downloaded"), downloaded: false);
        f.PutCached("Dev/Config/Missing", null, downloaded: false);
        f.Start();
        Assert.Equal("downloaded", LoadAccessor.LoadText("Dev/Config/Table"));
        Assert.Equal([9], LoadAccessor.LoadEncryptBytes("Dev/Config/Other"));
        // The entry is listed but has no file, so the result is null and the error names the
        // lower-case path in the data folder.
        Assert.Null(LoadAccessor.LoadText("Dev/Config/Missing"));
        Assert.Contains(f.Errors, e => e.Contains("LoadText error, file not exist!! fullPath = " + Path.Join(f.DataPath, "dev/config/missing.bytes")));
        // Direct reads record no used key, unlike a queued load that waits for a pending download.
        Assert.Empty(f.UsedKeys);
        Assert.Null(LoadAccessor.LoadText("Dev/Config/Nothing"));
        Assert.Contains(f.Errors, e => e.EndsWith("Dev/Config/Nothing"));
    }

    [Fact]
    public void A_font_found_nowhere_is_remembered_and_only_the_cache_is_asked_again()
    {
        using var f = new LoaderFixture();
        f.Start();
        Assert.Null(LoadAccessor.LoadFont("Title"));
        // The first request tries the resources and then the cache, logging one error for each.
        // The second skips the resources, so the total is 2 + 1 = 3.
        Assert.Equal(["Load Font From Resources error!!!Title", "Load Font From Cache error!!!Title"], f.Errors);
        Assert.Null(LoadAccessor.LoadFont("Title"));
        Assert.Equal(3, f.Errors.Count());
        Assert.Equal("Load Font From Cache error!!!Title", f.Errors.Last());
    }

    [Fact]
    public void A_font_from_a_cached_bundle_is_registered()
    {
        using var f = new LoaderFixture();
        // The bundle holds a description that names the font file. The loaded font takes its file
        // list from it and is registered under the name that was asked for.
        f.PutCached("Title", LoaderFixture.Bundle(("Fonts/Title.font.json", LoaderFixture.Utf8("""{"file": "Title.ttf"}"""))));
        f.Start();
        var font = LoadAccessor.LoadFont("Title")!;
        Assert.Equal(["Title.ttf"], font.Files);
        Assert.Same(font, FontMgr.GetPackageFont("Title"));
    }

    [Fact]
    public void An_immediate_cache_load_reuses_a_bundle_deferred_by_a_scene_load()
    {
        using var f = new LoaderFixture();
        f.PutCached("Ui/Icons", LoaderFixture.Bundle(("A.txt", LoaderFixture.Utf8("a")), ("B.txt", LoaderFixture.Utf8("b"))));
        f.Start();
        // While this flag is set, a bundle opened by a load stays open in WaitUnloadAssetBundles,
        // under its lower-case file path, and is not closed after delivery.
        LoadTool.IsWaitLoadingScene = true;
        LoadAccessor.LoadAssetImmediate(LoadSession.Pop("A", "Ui/Icons"), f.Record);
        var deferred = LoadTool.WaitUnloadAssetBundles["ui/icons.bytes"];
        // With the file gone, "B" can only come from the bundle that is still open.
        File.Delete(Path.Join(f.DataPath, "ui/icons.bytes"));
        LoadAccessor.LoadAssetImmediate(LoadSession.Pop("B", "Ui/Icons"), f.Record);
        Assert.Equal(["a", "b"], f.Delivered.Select(d => ((TextResource)d.Asset!).Text));
        Assert.Same(deferred, LoadTool.WaitUnloadAssetBundles["ui/icons.bytes"]);
        LoadTool.IsWaitLoadingScene = false;
        // The end of the scene load closes the kept bundles. The next load has to go back to the
        // disk, where the file is missing, and so fails.
        LoadTool.OnLoadSceneDone();
        Assert.False(deferred.IsAlive);
        LoadAccessor.LoadAssetImmediate(LoadSession.Pop("A", "Ui/Icons"), f.Record);
        Assert.StartsWith("ReadAllBytes NULL, path:", f.Delivered[^1].Error);
    }

    [Fact]
    public void Immediate_built_in_loads_report_missing_assets_and_paths_with_spaces()
    {
        using var f = new LoaderFixture();
        f.PutResource("Texts/With Space.txt", "s");
        f.Start();
        LoadAccessor.LoadAssetImmediate(LoadSession.Pop("x", "Texts/With Space"), f.Record);
        LoadAccessor.LoadAssetImmediate(LoadSession.Pop("y", "Texts/None"), f.Record);
        // The message says that the path to load contains a space. It is only a complaint: the
        // asset is still delivered.
        Assert.Contains("需要加载的路径含有空格 ：Texts/With Space", f.Errors);
        Assert.Equal("s", ((TextResource)f.Delivered[0].Asset!).Text);
        Assert.Equal("LoadAssetImmediate from Resources error!!! Texts/None", f.Delivered[1].Error);
    }

    [Fact]
    public void Early_failures_and_missing_initialisation_are_reported_through_the_callback()
    {
        using var f = new LoaderFixture();
        // Start has not been called, so no behaviour is attached. The failure reaches the caller
        // through the callback during the call itself.
        LoadMgr.LoadAsset(LoadSession.Pop("a", "b"), f.Record, false);
        Assert.Equal("LoadTool.AttachBehaviour == null, please init first!!", Assert.Single(f.Delivered).Error);
        // Here the callback raises while being told of the failure. The exception is logged with
        // the path and does not reach the caller of LoadAsset.
        LoadMgr.LoadAsset(LoadSession.Pop("a", "b"), (_, _) => throw new InvalidOperationException("bad"), false);
        Assert.Contains(f.Errors, e => e.EndsWith("LoadAsset callBack error!!! path:b, errorInfo:bad"));
    }

    [Fact]
    public void A_pushed_session_comes_back_with_every_field_set_afresh()
    {
        using var f = new LoaderFixture();
        LoadAccessor.RefreshSceneIndex(4);
        var session = LoadSession.Pop("n", "p", "param", "param1", true);
        session.Error = "old";
        session.AssetType = typeof(TextResource);
        // Push hands the object back to the pool and sets its scene index to -1. The next Pop
        // returns the same object with the current index, 4, and the old error, type and
        // parameters cleared, so a caller must not keep using a session after pushing it.
        LoadSession.Push(session);
        Assert.Equal(-1, session.SceneIndex);
        var again = LoadSession.Pop("n2", "p2");
        Assert.Same(session, again);
        Assert.Equal(("n2", "p2", (object?)null, (object?)null, false, 4, (Type?)null, (string?)null),
            (again.Name, again.Path, again.Param, again.Param1, again.IsChangeSceneBreak, again.SceneIndex, again.AssetType, again.Error));
    }

    [Fact]
    public void Init_logs_the_file_list_size()
    {
        using var f = new LoaderFixture();
        var infos = new List<string>();
        f.World.Log.MessageReceived += (t, _, level) => { if (level == LogLevel.Log) infos.Add(t); };
        f.PutCached("A", null);
        f.Start();
        // A second Start without a file list logs its own line and no count, which gives two
        // messages in all.
        f.Start(withFileList: false);
        Assert.Equal(["cachedFileList.Count:1", "cachedFileList == null"], infos);
    }

    [Fact]
    public void The_cached_shader_bundle_is_opened_at_start_and_its_shaders_found_by_name()
    {
        using var f = new LoaderFixture();
        // The shader is found as "Flow", the file name without folder or ending. The bundle stays
        // open after Start, held in m_CachedShader.
        f.PutCached("Shader/AllShaders", LoaderFixture.Bundle(("Effects/Flow.glsl", LoaderFixture.Utf8("void main() { finalColor = fragColor; }\n"))));
        f.Start();
        Assert.True(LoadTool.m_CachedShader!.IsAlive);
        Assert.Equal("Flow", Engine.Rendering.Shader.Find("Flow")!.Name);
    }
}
