/*
 * Checks ZipUtils on byte arrays in memory and on real folders under a temporary root. The byte
 * tests pack the repetitive data from Compressible, then unpack it again or read the entry's
 * header through FirstEntry. Unpacking reports failure by an empty result and a logged error, not
 * by an exception, so those tests open an EngineLogCapture before the call and read its errors
 * afterwards. The file tests delete their temporary root as the last step, which is reached only
 * when the assertions pass.
 */
using ICSharpCode.SharpZipLib.Zip;

namespace Client.Tests.Foundation;

public class ZipUtilsTests
{
    /// <summary>
    /// Repeats a ten-character pattern, so the data shrinks well at any level that compresses.
    /// </summary>
    private static byte[] Compressible(int length) =>
        Enumerable.Range(0, length).Select(i => (byte)("file list "[i % 10])).ToArray();

    /// <summary>
    /// Reads only up to the first entry's header and needs no password, since names and sizes are
    /// not encrypted.
    /// </summary>
    private static ZipEntry FirstEntry(byte[] archive)
    {
        using var zip = new ZipInputStream(new MemoryStream(archive));
        return zip.GetNextEntry()!;
    }

    [Fact]
    public void Bytes_round_trip_through_one_encrypted_entry_named_ZipBytes()
    {
        using var log = new EngineLogCapture();
        byte[] source = Compressible(10_000);

        byte[] archive = ZipUtils.ZipBytes(source, "secret", 6);

        ZipEntry entry = FirstEntry(archive);
        Assert.Equal("ZipBytes", entry.Name);
        Assert.True(entry.IsCrypted);
        // Encrypted with an AES key size of 0 means the classic zip cipher, not AES.
        Assert.Equal(0, entry.AESKeySize);
        Assert.Equal(source, ZipUtils.UnzipBytes(archive, "secret"));
        Assert.Empty(log.Messages);
    }

    /// <summary>
    /// Empty input is no error, so an empty result alone does not tell a failure from empty data;
    /// the log does.
    /// </summary>
    [Fact]
    public void Empty_input_gives_empty_output_both_ways()
    {
        Assert.Empty(ZipUtils.ZipBytes([], "secret", 6));
        Assert.Empty(ZipUtils.UnzipBytes([], "secret"));
    }

    [Theory]
    [InlineData("wrong")]
    [InlineData(null)]
    public void Unzip_with_another_password_logs_and_gives_empty_output(string? password)
    {
        using var log = new EngineLogCapture();
        byte[] archive = ZipUtils.ZipBytes(Compressible(100), "secret", 6);

        Assert.Empty(ZipUtils.UnzipBytes(archive, password));
        Assert.StartsWith("解压字节数组发生错误:", Assert.Single(log.Errors));
    }

    [Fact]
    public void Damaged_archive_logs_and_gives_empty_output()
    {
        using var log = new EngineLogCapture();
        byte[] archive = ZipUtils.ZipBytes(Compressible(1000), "secret", 6);

        // Half an archive has lost its central directory and part of the data. The result is empty
        // rather than the part that could still be read.
        Assert.Empty(ZipUtils.UnzipBytes(archive[..(archive.Length / 2)], "secret"));
        Assert.StartsWith("解压字节数组发生错误:", Assert.Single(log.Errors));
    }

    [Fact]
    public void Unzip_refuses_content_beyond_the_given_bound()
    {
        using var log = new EngineLogCapture();
        byte[] archive = ZipUtils.ZipBytes(Compressible(100_000), "secret", 9);

        // The bound counts unpacked bytes and is inclusive: 100,000 bytes pass a bound of 100,000
        // and fail one of 99,999. The single error at the end also proves that the first call
        // logged nothing.
        Assert.Equal(100_000, ZipUtils.UnzipBytes(archive, "secret", 100_000).Length);
        Assert.Empty(ZipUtils.UnzipBytes(archive, "secret", 99_999));
        Assert.StartsWith("解压字节数组发生错误:", Assert.Single(log.Errors));
    }

    /// <summary>
    /// 12 becomes 9 and -1 becomes 0. In SharpZipLib's deflater -1 asks for the default level, but
    /// here it is clamped like any other value.
    /// </summary>
    [Theory]
    [InlineData(12, 9)]
    [InlineData(-1, 0)]
    [InlineData(6, 6)]
    public void Levels_outside_0_to_9_are_clamped(int asked, int used)
    {
        byte[] source = Compressible(50_000);
        Assert.Equal(used, ZipUtils.CheckCompressionLevel(asked));
        Assert.Equal(FirstEntry(ZipUtils.ZipBytes(source, "p", used)).CompressedSize,
                     FirstEntry(ZipUtils.ZipBytes(source, "p", asked)).CompressedSize);
    }

    [Fact]
    public void File_tree_round_trips_with_names_relative_to_the_source_parent()
    {
        using var log = new EngineLogCapture();
        string root = Directory.CreateTempSubdirectory().FullName;
        string source = Path.Join(root, "pack");
        Directory.CreateDirectory(Path.Join(source, "sub"));
        File.WriteAllText(Path.Join(source, "a.txt"), "alpha");
        File.WriteAllText(Path.Join(source, "sub", "b.txt"), "beta");
        string archive = Path.Join(root, "out", "pack.zip");

        // The trailing slash must not change the names, which still start with "pack/". The "out"
        // folder does not exist before this call.
        Assert.True(ZipUtils.ZipFile([source + "/"], archive, "note", "pw", 5));
        using (var zip = new ICSharpCode.SharpZipLib.Zip.ZipFile(archive) { Password = "pw" })
        {
            Assert.Equal("note", zip.ZipFileComment);
            // Folders have entries of their own, ending in a slash and placed before their
            // contents.
            Assert.Equal(["pack/", "pack/a.txt", "pack/sub/", "pack/sub/b.txt"], zip.Cast<ZipEntry>().Select(e => e.Name));
        }
        // Archives read back without a password only when they carry none.
        Assert.True(ZipUtils.ZipFile([source], archive, null, null, 5));
        // The second pack wrote to the same archive path without a password, so the unpack below
        // passes null.
        string target = Path.Join(root, "unpacked");
        ZipUtils.UnzipFile(archive, target, null);

        Assert.Equal("alpha", File.ReadAllText(Path.Join(target, "pack", "a.txt")));
        Assert.Equal("beta", File.ReadAllText(Path.Join(target, "pack", "sub", "b.txt")));
        // Progress lines are logged as errors too, so a successful unpack does not leave Errors
        // empty.
        Assert.Contains("unzip file:pack/sub/b.txt", log.Errors);
        Directory.Delete(root, true);
    }

    [Fact]
    public void Unzip_file_skips_entries_that_would_leave_the_target_folder()
    {
        using var log = new EngineLogCapture();
        string root = Directory.CreateTempSubdirectory().FullName;
        string archive = Path.Join(root, "evil.zip");
        using (var zip = new ZipOutputStream(File.Create(archive)))
        {
            // The first name climbs out directly. The second enters "ok" and then goes up two
            // levels, so it ends beside the target folder; a check of the name's start alone would
            // miss it.
            foreach (string name in new[] { "../escaped.txt", "ok/../../escaped2.txt", "ok/kept.txt" })
            {
                zip.PutNextEntry(new ZipEntry(name));
                zip.Write("x"u8);
            }
        }
        string target = Path.Join(root, "target");

        ZipUtils.UnzipFile(archive, target, null);

        Assert.False(File.Exists(Path.Join(root, "escaped.txt")));
        Assert.False(File.Exists(Path.Join(root, "escaped2.txt")));
        // The good entry comes last, so its file proves that a refused entry is skipped and does
        // not stop the unpack.
        Assert.True(File.Exists(Path.Join(target, "ok", "kept.txt")));
        Assert.Equal(2, log.Errors.Count(e => e.Contains("leaves the target folder")));
        Directory.Delete(root, true);
    }

    [Fact]
    public void Unzip_file_reports_a_missing_archive()
    {
        using var log = new EngineLogCapture();
        ZipUtils.UnzipFile("/nonexistent/x.zip", Path.GetTempPath(), null);
        // Comparing the whole list shows that the missing archive gives this one message and
        // nothing more.
        Assert.Equal(["Cannot find file:/nonexistent/x.zip"], log.Errors);
    }
}
