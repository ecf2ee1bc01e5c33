using System.IO.Compression;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Engine.Assets;

namespace Packager;

/// <summary>
/// Turns the content folder into the built-in package and the content-server folder. Scripts ("Dev/Lua/**.lua")
/// are stored scrambled as the client unscrambles them, under their key plus ".bytes"; window modules
/// ("Dev/Gui/**.tpl.json") are stored baked (<see cref="ModuleBaker"/>), and config tables written as CSV
/// ("Dev/Config/**.csv") in their binary form (<see cref="CsvTable"/>). The content-server folder
/// holds the file list "res.timesnap." + its CRC-32, every file under the name the downloader asks for (lower-case
/// key, ".bytes", ".", CRC-32), and "version.json", the version record the version server answers with. Built over
/// a release it holds already, entries whose download is unchanged keep their version, and a release that changes
/// anything gets the next asset version, which the changed entries take.
/// </summary>
public static partial class ContentPackager
{
    public const string ScriptRoot = "Dev/Lua/";
    public const string ConfigRoot = "Dev/Config/";
    public const string VersionResource = "Version";

    /// <summary>One resource file: its key, its kind extension and the bytes as the package holds them.</summary>
    public sealed record PackedFile(string Key, string Extension, byte[] Bytes);

    public sealed record Result(int MainVersion, int CdnVersion, string ShowVersion, uint ListCrc, IReadOnlyList<PackedFile> Files);

    public static Result Build(PackagerOptions options, TextWriter progress)
    {
        string resources = Path.Join(options.Content, "resources");
        if (!Directory.Exists(resources))
            throw new DirectoryNotFoundException($"the content folder {options.Content} has no resources folder");
        var version = ReadVersion(resources);

        List<PackedFile> files = ReadResources(resources);
        WritePackage(options, files);
        progress.WriteLine($"package: {files.Count} resources in {options.Package}");

        Directory.CreateDirectory(options.Cdn);
        var byKey = files.ToDictionary(f => f.Key + f.Extension, StringComparer.Ordinal);
        // The files of one key (a picture and its sprite file, say) download together as one entry of the list.
        var downloads = files.Where(f => f.Key != VersionResource).GroupBy(f => f.Key, StringComparer.Ordinal)
            .ToDictionary(keyFiles => keyFiles.Key,
                keyFiles => DownloadsAsItIs([.. keyFiles]) ? keyFiles.First().Bytes : Bundle([.. keyFiles], byKey), StringComparer.Ordinal);
        var crcs = downloads.ToDictionary(d => d.Key, d => CRC32.crc32(d.Value), StringComparer.Ordinal);
        var previous = options.CdnVersion is null ? PreviousRelease.Read(options.Cdn, progress) : null;
        var kept = previous?.Entries.Where(e => crcs.TryGetValue(e.Key, out uint crc) && crc == e.Value.Crc)
            .ToDictionary(e => e.Key, e => e.Value.Version, StringComparer.Ordinal) ?? [];
        bool changed = previous is null || kept.Count != downloads.Count || kept.Count != previous.Entries.Count;
        // A release that changes anything gets a version above the one before, so that clients holding that one look again.
        int cdnVersion = options.CdnVersion ?? Math.Max(version.Asset + 1, (previous?.AssetVersion ?? 0) + (changed ? 1 : 0));

        var list = new ResVersionControler();
        foreach (var (key, download) in downloads)
        {
            uint crc = crcs[key];
            bool background = options.BackgroundPrefixes.Any(prefix => key.StartsWith(prefix, StringComparison.Ordinal));
            list.addNode(key, kept.TryGetValue(key, out uint keptVersion) ? keptVersion : (uint)cdnVersion, (uint)download.Length, background, crc);
            string name = ResLoading.LowerPathOf(key) + "." + crc;
            string path = Path.Join(options.Cdn, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, download);
        }
        string listTemporary = Path.Join(options.Cdn, "res.timesnap.tmp");
        list.saveToFile(listTemporary, false);
        uint listCrc = CRC32.crc32(File.ReadAllBytes(listTemporary));
        File.Move(listTemporary, Path.Join(options.Cdn, "res.timesnap." + listCrc), overwrite: true);
        var record = new JsonObject
        {
            ["MainVersion"] = version.Main,
            ["AssetVersion"] = cdnVersion,
            ["ShowVersion"] = version.Show,
            ["crc"] = listCrc,
        };
        File.WriteAllText(Path.Join(options.Cdn, "version.json"), record.ToJsonString());
        string since = previous is null ? "" : $" ({downloads.Count - kept.Count} new or changed since version {previous.AssetVersion})";
        progress.WriteLine($"content server: {list.fileCount} files at asset version {cdnVersion}{since} in {options.Cdn}, list res.timesnap.{listCrc}");
        return new Result(version.Main, cdnVersion, version.Show, listCrc, files);
    }

    private static (int Main, int Asset, string Show) ReadVersion(string resources)
    {
        string? path = Directory.GetFiles(resources, VersionResource + ".*").FirstOrDefault();
        if (path == null)
            throw new FileNotFoundException("the content has no version record \"" + VersionResource + "\"", Path.Join(resources, VersionResource + ".json"));
        JsonObject record = VersionFile.Parse(File.ReadAllText(path));
        return (VersionFile.MainVersion(record), VersionFile.AssetVersion(record), record["ShowVersion"]?.ToString() ?? "");
    }

    private static List<PackedFile> ReadResources(string resources)
    {
        var files = new List<PackedFile>();
        ComponentRegistry.RegisterAssembly(typeof(KGui.KGuiMoudle).Assembly);
        var package = new BuiltInPackage(Path.GetDirectoryName(Path.GetFullPath(resources))!);
        foreach (string path in Directory.GetFiles(resources, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string relative = Path.GetRelativePath(resources, path).Replace('\\', '/');
            var (key, extension) = SplitKind(relative);
            byte[] bytes = File.ReadAllBytes(path);
            if (key.StartsWith(ScriptRoot, StringComparison.Ordinal) && extension == ".lua")
            {
                Utility.Utils.EaseDecrypt(ref bytes, key, key[(key.LastIndexOf('/') + 1)..]);
                extension = ".bytes";
            }
            else if (key.StartsWith(ConfigRoot, StringComparison.Ordinal) && extension == ".csv")
            {
                bytes = CsvTable.Convert(Encoding.UTF8.GetString(bytes), relative);
                extension = ".bytes";
            }
            else if (key.StartsWith(ModuleBaker.ModuleRoot, StringComparison.Ordinal) && extension == ".tpl.json")
                bytes = Encoding.UTF8.GetBytes(ModuleBaker.Bake(key, Encoding.UTF8.GetString(bytes), package));
            files.Add(new PackedFile(key, extension, bytes));
        }
        return files;
    }

    /// <summary>The key and the kind extension: the part from the first "." of the file name (".tpl.json", ".png").</summary>
    public static (string Key, string Extension) SplitKind(string relative)
    {
        int slash = relative.LastIndexOf('/');
        int dot = relative.IndexOf('.', slash + 1);
        return dot < 0 ? (relative, "") : (relative[..dot], relative[dot..]);
    }

    private static void WritePackage(PackagerOptions options, List<PackedFile> files)
    {
        string resources = Path.Join(options.Package, "resources");
        if (Directory.Exists(resources))
            Directory.Delete(resources, recursive: true);
        foreach (PackedFile file in files)
        {
            string path = Path.Join(resources, file.Key + file.Extension);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, file.Bytes);
        }
        string streaming = Path.Join(options.Content, "streaming");
        string packageStreaming = Path.Join(options.Package, "streaming");
        if (Directory.Exists(packageStreaming))
            Directory.Delete(packageStreaming, recursive: true);
        if (!Directory.Exists(streaming))
            return;
        foreach (string path in Directory.GetFiles(streaming, "*", SearchOption.AllDirectories))
        {
            string target = Path.Join(packageStreaming, Path.GetRelativePath(streaming, path));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(path, target, overwrite: true);
        }
    }

    /// <summary>
    /// Whether a key downloads as its one file's bytes rather than as a bundle: scripts and tables, and the JSON texts that
    /// the client reads whole from the download cache (config texts and tween definitions).
    /// </summary>
    private static bool DownloadsAsItIs(IReadOnlyList<PackedFile> keyFiles) =>
        keyFiles is [var file] && (file.Extension == ".bytes"
            || file.Extension == ".json" && PlainTextRoots.Any(root => file.Key.StartsWith(root, StringComparison.Ordinal)));

    private static readonly string[] PlainTextRoots = [ConfigRoot, "Dev/Tween/", "Dev/Tweener/"];

    /// <summary>An asset bundle of the files of one key and, for a template, of every package asset it names, named like package files.</summary>
    private static byte[] Bundle(IReadOnlyList<PackedFile> keyFiles, Dictionary<string, PackedFile> byKey)
    {
        var entries = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (PackedFile file in keyFiles)
            entries[file.Key + file.Extension] = file.Bytes;
        var pending = new Queue<PackedFile>(keyFiles);
        while (pending.Count > 0)
        {
            PackedFile next = pending.Dequeue();
            if (!next.Extension.EndsWith(".json", StringComparison.Ordinal))
                continue;
            foreach (Match match in AssetReference().Matches(Encoding.UTF8.GetString(next.Bytes)))
            {
                string key = match.Groups[1].Value;
                foreach (PackedFile named in byKey.Values.Where(f => f.Key == key))
                    if (entries.TryAdd(named.Key + named.Extension, named.Bytes))
                        pending.Enqueue(named);
            }
        }
        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, bytes) in entries)
            {
                // A fixed time stamp, so that the same content gives the same bundle and the same CRC.
                var entry = zip.CreateEntry(name, CompressionLevel.Optimal);
                entry.LastWriteTime = new DateTimeOffset(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);
                using var stream = entry.Open();
                stream.Write(bytes);
            }
        }
        return buffer.ToArray();
    }

    [GeneratedRegex("\"\\$asset\"\\s*:\\s*\"([^\"]+)\"")]
    private static partial Regex AssetReference();
}
