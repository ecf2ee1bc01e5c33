/*
 * Tests reading and writing the binary file list, in which a path is stored as two indexes into a
 * string table, one for the directory and one for the name. Most tests add nodes to a writer, save
 * them and read the bytes back through makeCollection, which joins each pair into a path again.
 * Damaged lists come from FileListBytes instead. Some bad input returns false with a logged
 * message, some throws, and a single bad path only loses its own entry.
 */
using System.Buffers.Binary;
using Client.Tests.Foundation;
using static Client.Tests.Resources.FileListBytes;

namespace Client.Tests.Resources;

public sealed class ResVersionControlerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the captured log and the folder belong to one
    /// test alone.
    /// </summary>
    private readonly EngineLogCapture log = new();
    private readonly string folder = Directory.CreateTempSubdirectory().FullName;

    public void Dispose()
    {
        log.Dispose();
        Directory.Delete(folder, true);
    }

    private static ResVersionControlCollection Read(byte[] bytes)
    {
        var reader = new ResVersionControler();
        Assert.True(reader.loadFromBytes(bytes));
        return reader.makeCollection();
    }

    /// <summary>
    /// Each call writes the same file name, so a second save replaces the first; the bytes returned
    /// earlier stay valid.
    /// </summary>
    private byte[] Save(ResVersionControler writer, bool zipped)
    {
        string file = Path.Join(folder, "res.timesnap");
        Assert.True(writer.saveToFile(file, zipped));
        return File.ReadAllBytes(file);
    }

    [Fact]
    public void Plain_list_with_one_node_has_the_documented_layout()
    {
        var writer = new ResVersionControler();
        writer.addNode("Dev/Lua/Game", 5, 1234, true, 0xDEADBEEF);

        byte[] bytes = Save(writer, zipped: false);

        // The path is split at its last slash, directory first.
        Assert.Equal(["Dev/Lua", "Game"], writer.stringList);
        Assert.Equal(64 + 256, bytes.Length);
        uint Word(int offset) => BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(offset));
        // Both size words count the zero padding, so they read 256 although only 34 bytes are
        // used: 21 for the node and 13 for the strings.
        Assert.Equal([0x00435446u, 0x01110D1Au, 1u, 2u, 256u, 256u], Enumerable.Range(0, 6).Select(i => Word(i * 4)));
        Assert.All(bytes[24..64], b => Assert.Equal(0, b));
        Assert.Equal([0u, 1u, 5u, 1234u], Enumerable.Range(0, 4).Select(i => Word(64 + i * 4)));
        Assert.Equal(1, bytes[64 + 16]);
        // The crc directly follows the one-byte flag, so it is not aligned to four bytes.
        Assert.Equal(0xDEADBEEFu, Word(64 + 17));
        Assert.Equal("\u0007Dev/Lua\u0004Game"u8.ToArray(), bytes[(64 + 21)..(64 + 21 + 13)]);
        Assert.All(bytes[(64 + 21 + 13)..], b => Assert.Equal(0, b));
    }

    [Fact]
    public void Payload_buffer_doubles_past_its_first_256_bytes()
    {
        var writer = new ResVersionControler();
        for (int i = 0; i < 13; i++) // 13 x 21 bytes of nodes already pass 256
            writer.addNode("d/f" + i, 1, 1, false, 1);

        byte[] bytes = Save(writer, zipped: false);

        // 13 x 21 = 273 bytes of nodes plus 44 of strings make 317, which needs the next doubling.
        Assert.Equal(512u, BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(16)));
    }

    [Fact]
    public void Empty_list_is_written_as_a_bare_header_and_reads_as_an_empty_collection()
    {
        byte[] bytes = Save(new ResVersionControler(), zipped: false);

        Assert.Equal(64, bytes.Length);
        Assert.Empty(Read(bytes).resFileTimesnapMap);
    }

    /// <summary>
    /// The four paths cover an entry without a directory, mixed separators, a version above
    /// int.MaxValue and names outside ASCII. The keys come back in the order they were added.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Lists_round_trip_plain_and_zipped(bool zipped)
    {
        var writer = new ResVersionControler();
        writer.addNode("Version", 3, 10, false, 11);
        writer.addNode("Dev\\Lua//Game", 4, 20, true, 22);
        writer.addNode("Dev/Lua/Main", 0x80000000, 30, false, 33);
        writer.addNode("Gui/图标/主页", 6, 40, false, 44);

        byte[] bytes = Save(writer, zipped);
        var collection = Read(bytes);

        Assert.Equal(zipped ? 0x00535446u : 0x00435446u, BinaryPrimitives.ReadUInt32LittleEndian(bytes));
        Assert.Equal(["Version", "Dev/Lua/Game", "Dev/Lua/Main", "Gui/图标/主页"], collection.resFileTimesnapMap.Keys);
        ResFileTimesnap game = collection.resFileTimesnapMap["Dev/Lua/Game"];
        Assert.Equal((4u, 20u, true, 22u), (game.versionValue, game.fileSize, game.isAsync, game.crc));
        Assert.Equal(0x80000000u, collection.resFileTimesnapMap["Dev/Lua/Main"].versionValue);
        Assert.Empty(log.Messages);
    }

    [Fact]
    public void Zipped_list_payload_is_the_password_zip_of_the_plain_payload()
    {
        var writer = new ResVersionControler();
        writer.addNode("Dev/Lua/Game", 4, 20, true, 22);
        byte[] plain = Save(writer, zipped: false);

        byte[] zipped = Save(writer, zipped: true);

        uint zipSize = BinaryPrimitives.ReadUInt32LittleEndian(zipped.AsSpan(20));
        // The word at 16 holds the padded size before zipping, and the word at 20 the zipped size
        // that follows the header.
        Assert.Equal(256u, BinaryPrimitives.ReadUInt32LittleEndian(zipped.AsSpan(16)));
        Assert.Equal(zipped.Length - 64, (int)zipSize);
        Assert.Equal(plain[64..], ZipUtils.UnzipBytes(zipped[64..], "KQR7Tmz58#%"));
    }

    [Fact]
    public void Zipped_list_from_a_server_with_the_known_password_opens()
    {
        // This payload is 27 bytes without padding, so the reader has to go by the header's sizes
        // and cannot expect a multiple of 256.
        byte[] payload = Payload([new Node(0, 1)], ["Dev", "x"]);
        byte[] stored = ZipUtils.ZipBytes(payload, "KQR7Tmz58#%", 6);

        var collection = Read(FileListBytes.List(Zipped, 1, 2, stored, (uint)payload.Length));

        Assert.True(collection.Contains("Dev/x"));
    }

    /// <summary>
    /// The cases run in the order of the checks: the ident, then whether the stored bytes match the
    /// header's zipped size, then whether the unpacked size matches. The cut payload claims 28
    /// bytes and has 27. The last case unpacks to 1 MiB where the header promises 27 bytes.
    /// </summary>
    public static TheoryData<string, byte[], string> DamagedLists()
    {
        byte[] payload = Payload([new Node(0, 1)], ["Dev", "x"]);
        return new()
        {
            { "bad ident", FileListBytes.List(0x12345678, 1, 2, payload, (uint)payload.Length), "filelist格式错误 - IDENT不一致" },
            { "shorter than an ident", [0x46, 0x54], "filelist格式错误 - IDENT不一致" },
            { "header cut off", FileListBytes.PlainList([], [])[..40], "filelist文件损坏 - 压缩包大小错误" },
            { "payload cut off", FileListBytes.List(Plain, 1, 2, payload, (uint)payload.Length, (uint)payload.Length + 1), "filelist文件损坏 - 压缩包大小错误" },
            { "plain sizes differ", FileListBytes.List(Plain, 1, 2, payload, (uint)payload.Length + 4), "filelist文件顺坏 - 解压后大小与源文件不一致" },
            { "zipped with another password", FileListBytes.List(Zipped, 1, 2, ZipUtils.ZipBytes(payload, "other", 6), (uint)payload.Length), "filelist文件顺坏 - 解压后大小与源文件不一致" },
            { "unzips beyond its header size", FileListBytes.List(Zipped, 1, 2, ZipUtils.ZipBytes(new byte[1 << 20], "KQR7Tmz58#%", 9), (uint)payload.Length), "filelist文件顺坏 - 解压后大小与源文件不一致" },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedLists))]
    public void Damaged_lists_are_refused_with_their_message_and_leave_the_reader_as_it_was(string kind, byte[] bytes, string message)
    {
        var reader = new ResVersionControler();
        reader.addNode("Kept/File", 1, 1, false, 1);

        Assert.False(reader.loadFromBytes(bytes), kind);

        // Only the last error is compared, so an earlier one logged on the way does not fail the
        // test.
        Assert.Equal(message, log.Errors.Last());
        // The node added before the failed load must survive it, so a load may change the reader
        // only after its checks have passed.
        Assert.Equal(["Kept/File"], reader.makeCollection().resFileTimesnapMap.Keys);
    }

    [Fact]
    public void No_bytes_is_refused_silently()
    {
        Assert.False(new ResVersionControler().loadFromBytes(null));
        Assert.Empty(log.Messages);
    }

    [Fact]
    public void More_nodes_than_the_payload_holds_fail_before_anything_is_taken_in()
    {
        byte[] payload = Payload([new Node(0, 1)], ["Dev", "x"]);
        var reader = new ResVersionControler();

        // 1000 nodes would need 21000 bytes and the payload has 27. This throws instead of
        // returning false, so a caller has to handle both outcomes.
        Assert.Throws<InvalidDataException>(() => reader.loadFromBytes(FileListBytes.List(Plain, 1000, 2, payload, (uint)payload.Length)));
        Assert.Equal(0, reader.fileCount);
        Assert.Empty(reader.stringList);
    }

    [Fact]
    public void Repeated_node_keys_fail_with_the_duplicate_key_exception_and_take_nothing_in()
    {
        var reader = new ResVersionControler();

        // Both nodes hold the index pair (0, 1) and so share a key. The first of them must not
        // stay behind either.
        Assert.Throws<ArgumentException>(() => reader.loadFromBytes(PlainList([new Node(0, 1), new Node(0, 1)], ["Dev", "x"])));
        Assert.Equal(0, reader.fileCount);
    }

    [Fact]
    public void Two_nodes_with_one_path_read_but_fail_to_make_a_collection()
    {
        var reader = new ResVersionControler();
        // The index pairs differ, so loading sees no duplicate: "a" with "b/c" and "" with "a/b/c"
        // only become the same path when makeCollection joins them.
        Assert.True(reader.loadFromBytes(PlainList([new Node(0, 1), new Node(2, 3)], ["a", "b/c", "", "a/b/c"])));

        Assert.Throws<ArgumentException>(reader.makeCollection);
    }

    /// <summary>
    /// The rule applies to directory and name together, since either may carry the offending part:
    /// a rooted path, a ".." segment, a colon or a control character.
    /// </summary>
    [Theory]
    [InlineData("", "/etc/passwd")]
    [InlineData("/etc", "passwd")]
    [InlineData("\\\\server\\share", "x")]
    [InlineData("Dev/..", "..")]
    [InlineData("..", "x")]
    [InlineData("Dev/../..", "x")]
    [InlineData("C:", "x")]
    [InlineData("Dev", "d:evil")]
    [InlineData("Dev", "a\0b")]
    [InlineData("Dev\n", "x")]
    [InlineData("Dev", "x\u007f")]
    public void Entries_whose_path_could_leave_the_cache_folder_are_dropped_and_the_rest_stays(string directory, string name)
    {
        // The bad entry sits between two good ones, which shows that reading goes on after a drop.
        byte[] bytes = PlainList([new Node(0, 1, Version: 2), new Node(2, 3, Version: 9), new Node(0, 4, Version: 3)],
                                 ["Dev/Lua", "Game", directory, name, "Main"]);

        var collection = Read(bytes);

        Assert.Equal(["Dev/Lua/Game", "Dev/Lua/Main"], collection.resFileTimesnapMap.Keys);
        Assert.Contains("filelist entry dropped", Assert.Single(log.Errors));
        // The raw path must not reach the log unchanged, as it may contain a zero character.
        Assert.DoesNotContain('\0', log.Errors.Single());
    }

    /// <summary>
    /// Dots count only when ".." is a whole segment, so "..x" and "a..b" pass, and a "." segment is
    /// kept as written.
    /// </summary>
    [Theory]
    [InlineData("Dev/..x/a..b")]
    [InlineData("Dev/./x")]
    [InlineData("名字/file name.bytes")]
    public void Unusual_but_contained_paths_are_kept(string path)
    {
        var writer = new ResVersionControler();
        writer.addNode(path, 1, 1, false, 1);

        Assert.True(Read(Save(writer, zipped: false)).Contains(path));
        Assert.Empty(log.Messages);
    }

    [Fact]
    public void Reading_appends_to_what_the_reader_already_holds()
    {
        var reader = new ResVersionControler();
        reader.loadFromBytes(PlainList([new Node(0, 1)], ["a", "b"]));

        // The second list has just two strings, yet its node uses indexes 2 and 3. Indexes are not
        // shifted on load; they count through the reader's combined table.
        reader.loadFromBytes(PlainList([new Node(2, 3)], ["c", "d"]));

        Assert.Equal(["a", "b", "c", "d"], reader.stringList);
        Assert.Equal(["a/b", "c/d"], reader.makeCollection().resFileTimesnapMap.Keys);
    }

    [Fact]
    public void Nodes_are_added_updated_removed_and_looked_up_by_normalised_path()
    {
        var list = new ResVersionControler();
        list.addNode("Dev/Lua/Game", 1, 10, false, 1);
        // The same path with backslashes updates the first node, so the count stays at 2 and the
        // version becomes 2.
        list.addNode("Dev\\Lua\\Game", 2, 20, true, 2);
        list.addNode("Version", 3, 30, false, 3);

        Assert.Equal(2, list.fileCount);
        Assert.Equal(2u, list.getVersion("Dev//Lua/Game"));
        // Version 0 stands for "not listed", so it cannot be told from an entry whose version
        // really is 0.
        Assert.Equal(0u, list.getVersion("Dev/Lua/Other"));
        // A lookup appends the names it did not find.
        Assert.Equal(["Dev/Lua", "Game", "", "Version", "Other"], list.stringList);

        list.removeNode("Dev/Lua/Game");

        Assert.Equal(["Version"], list.makeCollection().resFileTimesnapMap.Keys);
        Assert.Equal(0u, list.getVersion("Dev/Lua/Game"));
    }

    [Fact]
    public void Single_pass_normalisation_keeps_a_double_slash_left_of_three()
    {
        // One pass turns "a///b" into "a//b", and the split at the last slash leaves "a/" as the
        // directory.
        var list = new ResVersionControler();
        list.addNode("a///b", 1, 1, false, 1);
        Assert.Equal(["a/", "b"], list.stringList);
    }

    [Fact]
    public void Node_key_puts_the_name_index_high_and_the_sign_extended_directory_index_low()
    {
        Assert.Equal(0x0000000300000005UL, ResVersionControler.__makeKey(3, 5));
        // The low part is added, not ORed: 0x300000000 - 1 = 0x2FFFFFFFF. A directory index of -1
        // thus borrows from the name index in the high half.
        Assert.Equal(0x00000002FFFFFFFFUL, ResVersionControler.__makeKey(3, -1));
    }

    [Fact]
    public void Loading_a_missing_file_warns_and_succeeds()
    {
        var list = new ResVersionControler();
        list.addNode("a/b", 1, 1, false, 1);

        // A missing file counts as an empty list: clearOld still drops the old node and the result
        // is true, so only the warning tells the two apart.
        Assert.True(list.loadFromFile(Path.Join(folder, "none"), clearOld: true));

        Assert.Equal(0, list.fileCount);
        Assert.Equal("filelist文件不存在，需要重新生成", Assert.Single(log.Messages).Text);
    }
}
