/*
 * Checks that each SetUsed raises the use count and passes the entry itself to the downloader
 * callback, if there is one.
 */
namespace Client.Tests.Resources;

public class CachedFileParamTests
{
    [Fact]
    public void Use_counts_and_asks_the_downloader_each_time()
    {
        var asked = new List<CachedFileParam>();
        var entry = new CachedFileParam("Dev/Lua/Game", "dev/lua/game.bytes", 4, true, false, asked.Add);

        entry.SetUsed();
        entry.SetUsed();
        entry.SetDownLoaded();

        Assert.Equal(2, entry.UsedNum);
        // Two uses give two requests, so repeats are not merged here, and SetDownLoaded adds no
        // third.
        Assert.Equal([entry, entry], asked);
        Assert.True(entry.IsDownLoaded);
        Assert.Equal(("Dev/Lua/Game", "dev/lua/game.bytes", 4u, true), (entry.key, entry.path, entry.version, entry.isAsync));
    }

    [Fact]
    public void Use_without_a_downloader_only_counts()
    {
        var entry = new CachedFileParam("a", "a.bytes", 1, false, true, null);
        entry.SetUsed();
        Assert.Equal(1, entry.UsedNum);
    }
}
