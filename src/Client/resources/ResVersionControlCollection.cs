/// <summary>The path-keyed view of a file list, which finds new or newer files.</summary>
public sealed class ResVersionControlCollection
{
    public readonly Dictionary<string, ResFileTimesnap> resFileTimesnapMap;

    public ResVersionControlCollection(int capacity)
    {
        resFileTimesnapMap = new Dictionary<string, ResFileTimesnap>(capacity);
    }

    /// <summary>Every entry newer than <paramref name="lastVersion"/>, in list order; returns their summed size.</summary>
    public uint compareChanges(uint lastVersion, out List<ResFileTimesnap> list)
    {
        list = [];
        uint size = 0;
        foreach (ResFileTimesnap entry in resFileTimesnapMap.Values)
        {
            if (entry.versionValue > lastVersion)
            {
                list.Add(entry);
                size = unchecked(size + entry.fileSize);
            }
        }
        return size;
    }

    /// <summary>Every entry that <paramref name="lastCollection"/> lacks or holds in an older version; returns their summed size.</summary>
    public uint compareChanges(ResVersionControlCollection lastCollection, out List<ResFileTimesnap> list)
    {
        list = [];
        uint size = 0;
        foreach (ResFileTimesnap entry in resFileTimesnapMap.Values)
        {
            if (!lastCollection.resFileTimesnapMap.TryGetValue(entry.path, out ResFileTimesnap? last) || entry.versionValue > last.versionValue)
            {
                list.Add(entry);
                size = unchecked(size + entry.fileSize);
            }
        }
        return size;
    }

    public bool Contains(string path) => resFileTimesnapMap.ContainsKey(path);

    public bool TryGetValue(string path, out ResFileTimesnap? entry) => resFileTimesnapMap.TryGetValue(path, out entry);

    /// <summary>True only when the entry exists and its version is above <paramref name="compareVersion"/>.</summary>
    public bool TryGetValue(string path, int compareVersion, out ResFileTimesnap? entry)
    {
        if (resFileTimesnapMap.TryGetValue(path, out entry) && (long)entry.versionValue > compareVersion)
            return true;
        entry = null;
        return false;
    }

    public void Clear() => resFileTimesnapMap.Clear();
}
