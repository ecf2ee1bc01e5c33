/*
 * Checks how a server's list is compared with a version number or with a cached list, and how an
 * entry is looked up against a version. Both comparisons return the total size of the changed
 * entries and hand out the entries themselves in list order.
 */
namespace Client.Tests.Resources;

public class ResVersionControlCollectionTests
{
    private static ResVersionControlCollection Collection(params (string Path, uint Version, uint Size)[] entries)
    {
        var collection = new ResVersionControlCollection(entries.Length);
        foreach (var (path, version, size) in entries)
            collection.resFileTimesnapMap.Add(path, new ResFileTimesnap { path = path, versionValue = version, fileSize = size });
        return collection;
    }

    [Fact]
    public void Changes_since_a_version_compare_unsigned_and_sum_sizes_with_wrapping()
    {
        var server = Collection(("a", 5, 0xFFFFFFF0), ("b", 3, 100), ("c", 0x80000000, 0x20), ("d", 6, 1));

        // Entry c counts as newer than 4 only when compared unsigned. The sizes wrap at 32 bits:
        // 0xFFFFFFF0 + 0x20 + 1 = 0x11.
        uint size = server.compareChanges(4u, out var changed);

        Assert.Equal(["a", "c", "d"], changed.Select(e => e.path));
        Assert.Equal(0x11u, size);
    }

    [Fact]
    public void Changes_against_another_list_are_new_or_newer_entries_regardless_of_crc()
    {
        var server = Collection(("same", 2, 1), ("newer", 3, 10), ("new", 1, 100), ("older", 1, 1000));
        var cached = Collection(("same", 2, 1), ("newer", 2, 1), ("older", 5, 1), ("gone", 9, 1));
        // The versions match, so a differing crc alone does not report the entry.
        cached.resFileTimesnapMap["same"].crc = 99;

        uint size = server.compareChanges(cached, out var changed);

        Assert.Equal(["newer", "new"], changed.Select(e => e.path));
        Assert.Equal(110u, size);
    }

    [Fact]
    public void Changes_against_an_empty_list_are_every_entry()
    {
        // Entry a has version 0 and is still reported, because being absent from the other list is
        // enough.
        var server = Collection(("a", 0, 1), ("b", 1, 2));

        Assert.Equal(3u, server.compareChanges(new ResVersionControlCollection(0), out var changed));
        Assert.Equal(2, changed.Count);
    }

    /// <summary>
    /// The comparison must be wider than 32 bits: as unsigned, -1 would exceed version 0, and as
    /// signed, 0x80000000 would fall below int.MaxValue. A path that exists but is not newer gives
    /// a null entry too.
    /// </summary>
    [Theory]
    [InlineData("zero", -1, true)]
    [InlineData("zero", 0, false)]
    [InlineData("five", 4, true)]
    [InlineData("five", 5, false)]
    [InlineData("high", int.MaxValue, true)]
    [InlineData("absent", -1, false)]
    public void Lookup_with_a_compare_version_needs_a_strictly_newer_entry(string path, int compareVersion, bool found)
    {
        var list = Collection(("zero", 0, 1), ("five", 5, 1), ("high", 0x80000000, 1));

        Assert.Equal(found, list.TryGetValue(path, compareVersion, out ResFileTimesnap? entry));
        Assert.Equal(found, entry != null);
    }
}
