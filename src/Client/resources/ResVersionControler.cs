using Engine;
using System.Buffers.Binary;
using System.Text;

/// <summary>
/// Reader and writer of the file list "res.timesnap": a 64-byte header, then node records and a string table,
/// stored plain ("FTC") or as a password-protected zip ("FTS").
/// </summary>
public sealed partial class ResVersionControler
{
    /// <summary>The largest plain payload a list may unpack to; real lists stay far below it.</summary>
    public const int MaxPayloadSize = 64 * 1024 * 1024;

    private const int NodeSize = 21;

    /// <summary>The archive password of zipped lists. A setting: servers that zip with another password set it before lists are read.</summary>
    public static string COMPARE_PASSWORD { get; set; } = "KQR7Tmz58#%";

    public readonly OrderedDictionary<ulong, FileTimeSnapNode> fileTimeSnapList = new();
    public readonly List<string> stringList = [];
    private readonly Dictionary<string, int> m_StringIndex = new(StringComparer.Ordinal);
    private int m_IndexedStrings;

    public int fileCount => fileTimeSnapList.Count;

    public void Clear()
    {
        fileTimeSnapList.Clear();
        stringList.Clear();
        m_StringIndex.Clear();
        m_IndexedStrings = 0;
    }

    /// <summary>Adds the nodes and strings of one list to what this reader holds; false (logged) for a damaged list.</summary>
    public bool loadFromBytes(byte[]? bytes)
    {
        if (bytes == null)
            return false;
        if (bytes.Length < 4 || !ResSnapFileHeader.IsKnownIdent(BinaryPrimitives.ReadUInt32LittleEndian(bytes)))
        {
            EngineLog.Error("filelist格式错误 - IDENT不一致");
            return false;
        }
        if (bytes.Length < ResSnapFileHeader.SIZE)
        {
            EngineLog.Error("filelist文件损坏 - 压缩包大小错误");
            return false;
        }
        var header = ResSnapFileHeader.Read(bytes);
        if (header.zipSize > bytes.Length - ResSnapFileHeader.SIZE)
        {
            EngineLog.Error("filelist文件损坏 - 压缩包大小错误");
            return false;
        }
        byte[] stored = bytes[ResSnapFileHeader.SIZE..(ResSnapFileHeader.SIZE + (int)header.zipSize)];
        byte[] payload = header.ident == ResSnapFileHeader.IDENT
            ? ZipUtils.UnzipBytes(stored, COMPARE_PASSWORD, (int)Math.Min(header.unzipSize, MaxPayloadSize))
            : stored;
        if (payload.Length != header.unzipSize)
        {
            EngineLog.Error("filelist文件顺坏 - 解压后大小与源文件不一致");
            return false;
        }
        ReadPayload(payload, header);
        return true;
    }

    /// <summary>
    /// Reads the nodes and strings and only then takes them in, so that a list which fails half-way leaves this
    /// reader as it was. Nodes whose logical path could leave the cache folder are dropped with an error log.
    /// </summary>
    private void ReadPayload(byte[] payload, ResSnapFileHeader header)
    {
        using var reader = new BinaryReader(new MemoryStream(payload, writable: false), Encoding.UTF8);
        if ((ulong)header.numFiles * NodeSize > (ulong)payload.Length)
            throw new InvalidDataException("file list names " + header.numFiles + " nodes, its payload of " + payload.Length + " bytes has no room for them");
        var nodes = new List<FileTimeSnapNode>();
        for (uint i = 0; i < header.numFiles; i++)
        {
            nodes.Add(new FileTimeSnapNode
            {
                directoryIndex = reader.ReadInt32(),
                fileIndex = reader.ReadInt32(),
                versionValue = reader.ReadUInt32(),
                fileSize = reader.ReadUInt32(),
                isAsync = reader.ReadByte() != 0,
                crc = reader.ReadUInt32(),
            });
        }
        var strings = new List<string>();
        for (uint i = 0; i < header.numStrings; i++)
            strings.Add(reader.ReadString());

        var keys = new HashSet<ulong>();
        foreach (FileTimeSnapNode node in nodes)
        {
            ulong key = __makeKey(node.fileIndex, node.directoryIndex);
            if (fileTimeSnapList.ContainsKey(key) || !keys.Add(key))
                throw new ArgumentException("An item with the same key has already been added. Key: " + key);
        }
        stringList.AddRange(strings);
        foreach (FileTimeSnapNode node in nodes)
        {
            string? path = TryGetPath(node);
            if (path != null && !SafePath.IsSafeRelative(path))
            {
                EngineLog.Error("filelist entry dropped, its path leaves the cache folder: " + SafePath.Printable(path));
                continue;
            }
            fileTimeSnapList.Add(__makeKey(node.fileIndex, node.directoryIndex), node);
        }
    }

    private string? TryGetPath(FileTimeSnapNode node)
    {
        bool inTable = (uint)node.directoryIndex < (uint)stringList.Count && (uint)node.fileIndex < (uint)stringList.Count;
        return inTable ? JoinPath(stringList[node.directoryIndex], stringList[node.fileIndex]) : null;
    }

    private static string JoinPath(string directory, string name) =>
        directory.Length > 0 && name.Length > 0 ? directory + "/" + name : directory + name;

    /// <summary>Writes the list as "FTS" (zipped) when <paramref name="compass"/>, else as plain "FTC".</summary>
    public bool saveToFile(string outputFile, bool compass)
    {
        AtomicFile.WriteAllBytes(outputFile, ToFileBytes(compass));
        return true;
    }

    /// <summary>The bytes that <see cref="saveToFile"/> writes.</summary>
    public byte[] ToFileBytes(bool compass)
    {
        var header = new ResSnapFileHeader
        {
            ident = compass ? ResSnapFileHeader.IDENT : ResSnapFileHeader.IDENT_NOT,
            numFiles = (uint)fileTimeSnapList.Count,
            numStrings = (uint)stringList.Count,
        };
        byte[] payload = WritePayload();
        header.unzipSize = (uint)payload.Length;
        if (compass)
            payload = ZipUtils.ZipBytes(payload, COMPARE_PASSWORD, 6);
        header.zipSize = (uint)payload.Length;

        using var file = new MemoryStream();
        using (var writer = new BinaryWriter(file))
        {
            header.Write(writer);
            writer.Write(payload);
        }
        return file.ToArray();
    }

    /// <summary>The nodes and strings in the growable buffer, whose whole backing store is the payload.</summary>
    private byte[] WritePayload()
    {
        var buffer = new PayloadBuffer();
        foreach (FileTimeSnapNode node in fileTimeSnapList.Values)
        {
            buffer.WriteInt32(node.directoryIndex);
            buffer.WriteInt32(node.fileIndex);
            buffer.WriteUInt32(node.versionValue);
            buffer.WriteUInt32(node.fileSize);
            buffer.WriteByte(node.isAsync ? (byte)1 : (byte)0);
            buffer.WriteUInt32(node.crc);
        }
        foreach (string text in stringList)
            buffer.WriteString(text);
        return buffer.BackingStore;
    }

    /// <summary>The path-keyed view, in node order; two nodes with one path fail with the map's duplicate-key exception.</summary>
    public ResVersionControlCollection makeCollection()
    {
        var collection = new ResVersionControlCollection(fileTimeSnapList.Count);
        foreach (FileTimeSnapNode node in fileTimeSnapList.Values)
        {
            string path = JoinPath(stringList[node.directoryIndex], stringList[node.fileIndex]);
            collection.resFileTimesnapMap.Add(path, new ResFileTimesnap
            {
                path = path,
                versionValue = node.versionValue,
                fileSize = node.fileSize,
                isAsync = node.isAsync,
                crc = node.crc,
            });
        }
        return collection;
    }

    public void addNode(string filePath, uint versionValue, uint fileSize, bool isAsync, uint crc)
    {
        ulong key = KeyOf(filePath, out int nameIndex, out int dirIndex);
        if (!fileTimeSnapList.TryGetValue(key, out FileTimeSnapNode? node))
        {
            node = new FileTimeSnapNode { fileIndex = nameIndex, directoryIndex = dirIndex };
            fileTimeSnapList.Add(key, node);
        }
        node.versionValue = versionValue;
        node.fileSize = fileSize;
        node.isAsync = isAsync;
        node.crc = crc;
    }

    public void removeNode(string filePath) => fileTimeSnapList.Remove(KeyOf(filePath, out _, out _));

    public uint getVersion(string filePath) =>
        fileTimeSnapList.TryGetValue(KeyOf(filePath, out _, out _), out FileTimeSnapNode? node) ? node.versionValue : 0;

    /// <summary>
    /// Normalises the path ("\" to "/", then "//" to "/"), splits it at its last "/" and finds both parts in the
    /// string table, appending those that are not there yet.
    /// </summary>
    private ulong KeyOf(string filePath, out int nameIndex, out int dirIndex)
    {
        string path = filePath.Replace("\\", "/").Replace("//", "/");
        int slash = path.LastIndexOf('/');
        dirIndex = __getIndexFromStringList(slash < 0 ? "" : path[..slash]);
        nameIndex = __getIndexFromStringList(path[(slash + 1)..]);
        return __makeKey(nameIndex, dirIndex);
    }

    /// <summary>The index of the first equal string, or the index of <paramref name="str"/> appended.</summary>
    public int __getIndexFromStringList(string str)
    {
        SyncStringIndex();
        if (m_StringIndex.TryGetValue(str, out int index))
            return index;
        stringList.Add(str);
        m_StringIndex.Add(str, stringList.Count - 1);
        m_IndexedStrings = stringList.Count;
        return stringList.Count - 1;
    }

    /// <summary>Brings the lookup of first indexes up to date with the string table, which reading appends to.</summary>
    private void SyncStringIndex()
    {
        if (m_IndexedStrings > stringList.Count)
        {
            m_StringIndex.Clear();
            m_IndexedStrings = 0;
        }
        for (; m_IndexedStrings < stringList.Count; m_IndexedStrings++)
            m_StringIndex.TryAdd(stringList[m_IndexedStrings], m_IndexedStrings);
    }

    public static ulong __makeKey(int nameIndex, int dirIndex) => unchecked(((ulong)(uint)nameIndex << 32) + (ulong)(long)dirIndex);

    public bool loadFromFile(string filepath, bool clearOld)
    {
        if (clearOld)
            Clear();
        if (!File.Exists(filepath))
        {
            EngineLog.Warning("filelist文件不存在，需要重新生成");
            return true;
        }
        return loadFromBytes(File.ReadAllBytes(filepath));
    }
}
