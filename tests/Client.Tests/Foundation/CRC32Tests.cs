/*
 * Compares the text, byte, character and file forms of CRC32 with known checksums and with each
 * other, so that data hashed through one form can be checked through another.
 */
using System.Text;
using Engine;

namespace Client.Tests.Foundation;

public class CRC32Tests
{
    [Theory]
    [InlineData("123456789", 0xCBF43926u)]
    [InlineData("", 0u)]
    [InlineData("The quick brown fox jumps over the lazy dog", 0x414FA339u)]
    public void All_forms_give_the_standard_values(string text, uint expected)
    {
        Assert.Equal(expected, CRC32.crc32(text));
        Assert.Equal(expected, CRC32.crc32(Encoding.ASCII.GetBytes(text)));
        Assert.Equal(expected, CRC32.crc32(text.ToCharArray()));
    }

    /// <summary>
    /// The length 4099 is not a multiple of four or eight, so code working in blocks would also
    /// have a remainder to handle. The fixed seed gives the same bytes on each run.
    /// </summary>
    [Fact]
    public void Character_form_takes_each_unit_as_one_byte_over_the_whole_byte_range()
    {
        var bytes = new byte[4099];
        new Random(7).NextBytes(bytes);
        char[] units = bytes.Select(b => (char)b).ToArray();

        Assert.Equal(CRC32.crc32(bytes), CRC32.crc32(units));
    }

    [Fact]
    public void Text_form_counts_characters_outside_ascii_as_question_marks()
    {
        // Texts that differ only in such a character therefore share a checksum.
        Assert.Equal(CRC32.crc32("a?b"), CRC32.crc32("a\u00e9b"));
    }

    [Fact]
    public void File_form_hashes_the_whole_file_and_answers_0_with_an_error_for_a_missing_one()
    {
        // Captures the engine log, because a missing file is reported there and by a result of 0,
        // not by an exception. An empty text also hashes to 0, so the result alone does not prove
        // failure.
        using var log = new EngineLogCapture();
        string folder = Directory.CreateTempSubdirectory().FullName;
        string file = Path.Join(folder, "data.bin");
        File.WriteAllText(file, "123456789");
        string missing = Path.Join(folder, "missing.bin");

        Assert.Equal(0xCBF43926u, CRC32.fileCrc32(file));
        Assert.Equal(0u, CRC32.fileCrc32(missing));
        Assert.Equal(["打开文件[" + missing + "]失败"], log.Errors);
        Directory.Delete(folder, true);
    }
}
