/*
 * Runs one theory over the immediate, font and scene loads, each against a listed cache file of
 * three bytes, and then checks the disk and the error log.
 */
namespace Client.Tests.Loading;

/// <summary>A download cache file that is no bundle is removed by whichever load opens it, to be fetched again.</summary>
[Collection(LoaderCollection.Name)]
public sealed class CachedBundleRemovalTests
{
    [Theory]
    [InlineData("immediate")]
    [InlineData("font")]
    [InlineData("scene")]
    public void A_cached_file_that_is_no_bundle_is_removed_with_an_error(string load)
    {
        using var f = new LoaderFixture();
        f.PutCached("Ui/Icons", [1, 2, 3]);
        f.Start();

        switch (load)
        {
            case "immediate":
                LoadAccessor.LoadAssetImmediate(LoadSession.Pop("Star", "Ui/Icons"), f.Record);
                break;
            case "font":
                LoadAccessor.LoadFont("Ui/Icons");
                break;
            // The scene load does its work over frames, so some must run before the check; the
            // other two open the file during the call.
            default:
                LoadAccessor.LoadScene(LoadSession.Pop("Town", "Ui/Icons"), _ => { });
                f.Frames(3);
                break;
        }

        // The list key "Ui/Icons" is stored on disk in lower case with the ending ".bytes".
        Assert.False(File.Exists(Path.Join(f.DataPath, "ui/icons.bytes")));
        Assert.Contains(f.Errors, e => e.StartsWith("cached file cannot be opened, it is fetched again at the next start: "));
    }
}
