using System.Text.Json;
using System.Text.Json.Nodes;

namespace Packager;

/// <summary>
/// The release a content-server folder already holds: its asset version and the CRC-32 and version of each entry of
/// its file list. A new build keeps the version of every entry whose download is unchanged, so that clients fetch
/// only what changed.
/// </summary>
public sealed record PreviousRelease(int AssetVersion, IReadOnlyDictionary<string, (uint Crc, uint Version)> Entries)
{
    /// <summary>The folder's release; none when it holds no version record, or one that cannot be read (said on <paramref name="progress"/>).</summary>
    public static PreviousRelease? Read(string cdn, TextWriter progress)
    {
        string record = Path.Join(cdn, "version.json");
        if (!File.Exists(record))
            return null;
        try
        {
            var version = JsonNode.Parse(File.ReadAllText(record)) as JsonObject ?? throw new JsonException("not a JSON object");
            uint listCrc = version["crc"]?.GetValue<uint>() ?? throw new JsonException("no \"crc\"");
            var list = new ResVersionControler();
            if (!list.loadFromBytes(File.ReadAllBytes(Path.Join(cdn, "res.timesnap." + listCrc))))
                throw new InvalidDataException("its file list does not read");
            var entries = list.makeCollection().resFileTimesnapMap.Values.ToDictionary(e => e.path, e => (e.crc, e.versionValue), StringComparer.Ordinal);
            return new PreviousRelease(VersionFile.AssetVersion(version), entries);
        }
        catch (Exception e) when (e is IOException or JsonException or InvalidDataException or FormatException or InvalidOperationException)
        {
            progress.WriteLine($"content server: the release already in {cdn} cannot be read ({e.Message}); every file gets the new version");
            return null;
        }
    }
}
