using System.Globalization;
using System.Text.Json.Nodes;
using Engine;

/// <summary>
/// Keeps the download cache in line with its file list "res.timesnap". At start, listed files that are missing or
/// have another size than listed are dropped from the list; files that fail to open later are removed, so the next
/// start drops them. While the cache lacks listed content, "Version.txt" names the package's own content version:
/// the next update check then downloads again and fetches exactly what the list lacks.
/// </summary>
public static class CacheRepair
{
    /// <summary>Drops the entries whose cache file is missing or of another size; true when any was dropped.</summary>
    public static bool DropDamagedFiles(ResVersionControlCollection cached, string persistentDataPath)
    {
        var damaged = new List<string>();
        foreach (ResFileTimesnap entry in cached.resFileTimesnapMap.Values)
        {
            string? file = SafePath.Under(persistentDataPath, ResLoading.LowerPathOf(entry.path));
            long? size = file != null && File.Exists(file) ? new FileInfo(file).Length : null;
            if (size == entry.fileSize)
                continue;
            string found = size == null ? "missing" : size.Value.ToString(CultureInfo.InvariantCulture) + " bytes";
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "cached file dropped, it is fetched again: {0} ({1}, listed {2} bytes)",
                SafePath.Printable(entry.path), found, entry.fileSize));
            damaged.Add(entry.path);
        }
        foreach (string path in damaged)
            cached.resFileTimesnapMap.Remove(path);
        return damaged.Count > 0;
    }

    /// <summary>
    /// Stores the list as it now stands and, when the cached record claims content newer than the package's, the
    /// record with the package's content version. Returns the cached record in force from now on.
    /// </summary>
    public static JsonObject MarkIncomplete(string persistentDataPath, ResVersionControlCollection cached, JsonObject cachedVersion, int resAsset)
    {
        var list = new ResVersionControler();
        foreach (ResFileTimesnap entry in cached.resFileTimesnapMap.Values)
            list.addNode(entry.path, entry.versionValue, entry.fileSize, entry.isAsync, entry.crc);
        list.saveToFile(Path.Join(persistentDataPath, GameLogic.CachedFileListName), false);
        if (VersionFile.AssetVersion(cachedVersion) <= resAsset)
            return cachedVersion;
        var record = new JsonObject
        {
            ["MainVersion"] = cachedVersion["MainVersion"]!.DeepClone(),
            ["AssetVersion"] = resAsset,
            ["ShowVersion"] = cachedVersion["ShowVersion"]?.DeepClone(),
        };
        VersionFile.Write(persistentDataPath, record);
        EngineLog.Warning("the download cache lacks listed files; the next update check fetches them");
        return record;
    }

    /// <summary>
    /// Removes a cached file that failed to open, with an error in the log; the next start finds it missing, drops
    /// it from the list and fetches it again.
    /// </summary>
    public static void Discard(string file, string reason)
    {
        EngineLog.Error("cached file cannot be opened, it is fetched again at the next start: " + SafePath.Printable(file) + " (" + reason + ")");
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("cached file not removed: " + e.Message);
        }
    }
}
