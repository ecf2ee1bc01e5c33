/*
 * Lists the parsers to fuzz, each with a function that makes valid seed inputs, a call that reads
 * one input, and a test for the errors that count as a proper refusal. FuzzRunner calls the seed
 * function on its worker thread, mutates the seeds and passes the results to the read call. Binary
 * seeds come from the system's own writers or from ZipArchive, text seeds from the constants here.
 * The template target reuses the bundle reader by wrapping its input in a fresh archive.
 */
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using Engine.Assets;
using Speaker;

namespace Fuzz;

/// <summary>The parsers that read what comes from outside: downloads, bundles, server answers and voice messages.</summary>
public static class FuzzTargets
{
    /// <summary>
    /// The match is exact and case-sensitive; an unknown name throws with the list of valid ones.
    /// </summary>
    public static FuzzTarget Named(string name) =>
        All.FirstOrDefault(t => t.Name == name) ?? throw new ArgumentException($"no fuzz target '{name}'; there are: {string.Join(", ", All.Select(t => t.Name))}");

    /// <summary>
    /// The first text fills in most node fields; the second leaves out names and other fields, so
    /// the reader's handling of absent ones is exercised too.
    /// </summary>
    private static readonly string[] TemplateTexts =
    [
        """{"name": "Panel", "layer": 5, "tag": "ui", "id": 1, "components": [{"type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1]}, {"type": "CanvasGroup", "alpha": 0.5}], "children": [{"name": "Child", "active": false, "id": 2, "components": [{"type": "Image", "color": "#FF000080"}]}]}""",
        """{"components": [{"type": "RectTransform", "sizeDelta": [10, 20], "pivot": [0.5, 0.5]}], "children": [{"id": 3}, {"name": "中文"}]}""",
    ];

    private static readonly string[] JsonTexts =
    [
        """{"1": "x", "b": {"c": 2}, "n": null, "l": [1.5, 10, true, "中文"]}""",
        """[5, "a", true, [[]], {"k": -2e3}, 12345678901234567890]""",
    ];

    private static readonly string[] VersionTexts =
    [
        """{"MainVersion": 1, "AssetVersion": 12, "ShowVersion": "1.0.12"}""",
    ];

    /// <summary>
    /// The last argument decides what becomes a finding: with "_ =&gt; false" any exception does,
    /// so the bundle and template readers must cope with damaged input without throwing. A
    /// JsonException is thus expected from "json" but a finding for "template".
    /// </summary>
    public static IReadOnlyList<FuzzTarget> All { get; } =
    [
        // The list reader's own errors: a cut-off or damaged list, a malformed string, a repeated node key.
        new("file-list", FileListSeeds, ReadFileList, e => e is IOException or InvalidDataException or FormatException or ArgumentException),
        new("bundle", BundleSeeds, ReadBundle, _ => false),
        new("template", () => [.. TemplateTexts.Select(Encoding.UTF8.GetBytes)], ReadTemplate, _ => false),
        new("json", () => [.. JsonTexts.Select(Encoding.UTF8.GetBytes)], input => JsonTool.Parse(Encoding.UTF8.GetString(input)),
            e => e is JsonException),
        new("version-record", () => [.. VersionTexts.Select(Encoding.UTF8.GetBytes)], input => VersionFile.Parse(Encoding.UTF8.GetString(input)),
            e => e is JsonException or FormatException or InvalidOperationException),
        new("voice", VoiceSeeds, input => new VoiceChat(() => null!).BytesToAudioClip(input), e => e is InvalidDataException),
    ];

    /// <summary>
    /// The nodes differ in their numbers and flag, one of them with zeros, and the same list is
    /// saved with compass off and on to give both forms as seeds.
    /// </summary>
    private static IReadOnlyList<byte[]> FileListSeeds()
    {
        var list = new ResVersionControler();
        list.addNode("Dev/Lua/Game", 2, 13, false, 0x1234);
        list.addNode("Dev/Config/Items", 3, 9, true, 0xABCDEF);
        list.addNode("Loading/LoadingText", 1, 0, false, 0);
        return [Saved(list, compass: false), Saved(list, compass: true)];
    }

    /// <summary>
    /// Goes through a temporary file because saveToFile takes a path. The random name keeps
    /// parallel runs apart, and the file is deleted even when saving or reading throws.
    /// </summary>
    private static byte[] Saved(ResVersionControler list, bool compass)
    {
        string path = Path.Join(Path.GetTempPath(), "fuzz-list-" + Guid.NewGuid().ToString("N"));
        try
        {
            list.saveToFile(path, compass);
            return File.ReadAllBytes(path);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// A false result is a quiet refusal and ends the read; an accepted list must also survive
    /// makeCollection.
    /// </summary>
    private static void ReadFileList(byte[] input)
    {
        var list = new ResVersionControler();
        if (list.loadFromBytes(input))
            list.makeCollection();
    }

    private static IReadOnlyList<byte[]> BundleSeeds() =>
    [
        Bundle(("Ui/Label.txt", Encoding.UTF8.GetBytes("label")), ("Ui/Panel.tpl.json", Encoding.UTF8.GetBytes(TemplateTexts[0])), ("Data/Raw.bytes", [1, 2, 3, 4, 5])),
        Bundle(("Empty.txt", [])),
    ];

    private static byte[] Bundle(params (string Name, byte[] Content)[] entries)
    {
        using var stream = new MemoryStream();
        // The archive has to be closed before the stream is read, since ZipArchive writes its
        // central directory only on disposal.
        using (var archive = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, content) in entries)
            {
                using Stream entry = archive.CreateEntry(name, CompressionLevel.Fastest).Open();
                entry.Write(content);
            }
        }
        return stream.ToArray();
    }

    /// <summary>
    /// A null bundle counts as a proper refusal. Otherwise every asset is loaded, so that damage
    /// inside an entry is reached as well as damage to the archive.
    /// </summary>
    private static void ReadBundle(byte[] input)
    {
        AssetBundle? bundle = AssetBundle.LoadFromMemory(input, "fuzz");
        if (bundle == null)
            return;
        // ToList copies the keys first, so the loop does not depend on the collection staying
        // unchanged during LoadAsset.
        foreach (string key in bundle.Keys.ToList())
            bundle.LoadAsset(key);
        bundle.Unload(true);
    }

    /// <summary>
    /// The archive around the input is intact, so mutations strike the template text and not the
    /// zip structure.
    /// </summary>
    private static void ReadTemplate(byte[] input) => ReadBundle(Bundle(("Fuzz.tpl.json", input)));

    private static IReadOnlyList<byte[]> VoiceSeeds()
    {
        // A fast sine shaped by a slow one, so the loudness swells and fades. Both factors lie
        // within 1, which keeps samples within 8000 and the cast to short in range; sample 100 is
        // 8000 * sin(7) * sin(0.3), about 1553.
        short[] speech = [.. Enumerable.Range(0, 1600).Select(i => (short)(8000 * Math.Sin(i * 0.07) * Math.Sin(i * 0.003)))];
        return [GZip.Zip(AMRNBEncoder.encodeData(AMRNBEncoder.NewState(), speech), 9), GZip.Zip(new byte[14], 9)];
    }
}
