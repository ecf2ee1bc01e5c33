/*
 * Checks that VersionFile writes and reads the Version.txt record in a given folder. Each test has
 * its own temporary folder and an EngineLogCapture, which shows whether a read that returned null
 * was silent or reported an error.
 */
using Client.Tests.Foundation;

namespace Client.Tests.Startup;

public sealed class VersionFileTests : IDisposable
{
    private readonly EngineLogCapture log = new();
    private readonly string folder = Directory.CreateTempSubdirectory().FullName;

    public void Dispose()
    {
        log.Dispose();
        Directory.Delete(folder, true);
    }

    private string FilePath => Path.Join(folder, "Version.txt");

    [Fact]
    public void Write_replaces_the_whole_file_in_utf8_without_a_byte_order_mark()
    {
        // The old content is longer than the new record, so a write that did not truncate would
        // leave a tail of x.
        File.WriteAllText(FilePath, new string('x', 500));

        VersionFile.Write(folder, "{\"ShowVersion\": \"版本\"}");

        Assert.Equal("{\"ShowVersion\": \"版本\"}"u8.ToArray(), File.ReadAllBytes(FilePath));
        // No temporary file may remain beside the record.
        Assert.Equal(["Version.txt"], Directory.GetFiles(folder).Select(Path.GetFileName));
    }

    [Fact]
    public void Missing_and_empty_files_read_as_none_silently()
    {
        Assert.Null(VersionFile.Read(folder));
        File.WriteAllText(FilePath, "");
        Assert.Null(VersionFile.Read(folder));
        Assert.Empty(log.Messages);
    }

    /// <summary>
    /// In order: cut off, not an object, AssetVersion missing, a fraction, a number given as text,
    /// and a repeated key. ShowVersion is not needed for a sound record.
    /// </summary>
    [Theory]
    [InlineData("{\"MainVersion\": 1, \"Asse")]
    [InlineData("[1, 2]")]
    [InlineData("{\"MainVersion\": 1}")]
    [InlineData("{\"MainVersion\": 1.5, \"AssetVersion\": 2}")]
    [InlineData("{\"MainVersion\": \"1\", \"AssetVersion\": 2}")]
    [InlineData("{\"MainVersion\": 1, \"AssetVersion\": 2, \"AssetVersion\": 3}")]
    public void Damaged_records_read_as_none_with_an_error(string text)
    {
        File.WriteAllText(FilePath, text);

        Assert.Null(VersionFile.Read(folder));
        Assert.StartsWith("Version.txt is damaged", Assert.Single(log.Errors));
    }

    [Fact]
    public void A_sound_record_reads_with_its_versions()
    {
        File.WriteAllText(FilePath, "{\"MainVersion\": 3, \"AssetVersion\": 41, \"ShowVersion\": \"3.0.41\"}");

        var record = VersionFile.Read(folder)!;

        Assert.Equal((3, 41), (VersionFile.MainVersion(record), VersionFile.AssetVersion(record)));
        Assert.Equal("3.0.41", (string?)record["ShowVersion"]);
    }
}
