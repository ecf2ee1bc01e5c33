/*
 * Resolves resource keys to files in the streaming "asset" folder and undoes the XOR scrambling of
 * data stored with its key. The in-use flag, the path lookup and the one-argument descramblers all
 * run init first, which does its work once: it sets the folder, lets GetFileName pick the two file
 * names, loads the key, then descrambles the list and fills the path map. The key must be loaded
 * before the list, because the list itself is scrambled with it. The two-argument descramblers and
 * DecryptEx use only their arguments.
 */
using System.Text;
using Engine;

/// <summary>
/// The optional "asset" sub-folder of the streaming assets: a scrambled list mapping resource keys to files there,
/// a key file, and the block descramblers for data stored with that key. The two files are told apart by size; when
/// missing, their names are made up from a word table so that nothing names them in the package.
/// </summary>
public static class StreamingAssetsMgr
{
    /// <summary>
    /// Both names are only defaults: GetFileName overwrites them with what it finds in the folder,
    /// or with made-up names when the folder is empty.
    /// </summary>
    public static string FILE_LIST_PATH = "fileList.txt";
    public static string FILE_ENCRYPT_PATH = "fileEncypt.txt";
    public static int ENCRYPT_COUNT = 4;

    private static bool m_isInit;
    private static bool m_isUseStreamingAssets;
    /// <summary>
    /// Set once a key file exists, even an empty one; with an empty key the descramblers hand their
    /// input back unchanged.
    /// </summary>
    private static bool m_isEncrypt;
    private static byte[]? m_encryptKey;
    /// <summary>
    /// The key bytes widened one to one into characters, so that text can be XORed without encoding
    /// it again.
    /// </summary>
    private static char[]? m_encryptKeyChar;
    private static string m_streamingAssetsPath = "";
    /// <summary>
    /// Resource key to full path; ordinal comparison makes the keys case-sensitive.
    /// </summary>
    private static readonly Dictionary<string, string> m_pathMap = new(StringComparer.Ordinal);

    public static readonly string[] NameArray =
    [
        "apple", "river", "stone", "cloud", "tiger", "maple", "ocean", "amber", "eagle", "frost",
        "garden", "harbor", "island", "jungle", "lantern", "meadow", "needle", "orchid", "pepper", "quartz",
        "rabbit", "saddle", "timber", "umbrella", "velvet", "willow", "yonder", "zephyr", "anchor", "basket",
        "candle", "dragon", "ember", "falcon", "glacier", "hollow", "ivory", "jasper", "kettle", "lemon",
        "marble", "nectar", "otter", "pebble", "quiver", "raven", "silver", "thistle", "upland", "valley",
        "walnut", "yarrow", "zenith", "arrow", "bramble", "cedar", "dune", "echo", "fern", "grove",
        "heron", "iris", "juniper", "kelp", "lotus", "mist", "north", "olive", "pine", "quill",
        "reed", "sparrow", "tulip", "violet", "wheat", "birch", "coral", "delta", "flint", "gale",
        "haven",
    ];

    public static bool IsUsedStreamingAssets
    {
        get
        {
            init();
            return m_isUseStreamingAssets;
        }
    }

    public static void init()
    {
        if (m_isInit)
            return;
        m_streamingAssetsPath = Path.Join(World.Current.Package?.StreamingFolder ?? "", "asset");
        GetFileName();
        EngineLog.Info("fileName FILE_LIST_PATH:" + FILE_LIST_PATH + "    FILE_ENCRYPT_PATH" + FILE_ENCRYPT_PATH);
        // Set before the files are read, so a read that throws is not tried again by the next
        // call.
        m_isInit = true;
        string keyFile = Path.Join(m_streamingAssetsPath, FILE_ENCRYPT_PATH);
        if (File.Exists(keyFile))
        {
            m_isEncrypt = true;
            m_encryptKey = File.ReadAllBytes(keyFile);
            m_encryptKeyChar = m_encryptKey.Select(b => (char)b).ToArray();
        }
        string listFile = Path.Join(m_streamingAssetsPath, FILE_LIST_PATH);
        if (!File.Exists(listFile))
            return;
        // Without a key file the key is null and the text passes through as it is.
        string text = Decrypt(Encoding.UTF8.GetString(File.ReadAllBytes(listFile)), m_encryptKeyChar)!;
        string[] lines = text.Replace("\r\n", "\n").Split('\n');
        if (lines.Length == 0)
            return;
        m_isUseStreamingAssets = true;
        // Lines come in pairs, key then file name. An unpaired last line is ignored: "k\nf\n"
        // splits into "k", "f" and "", and gives one entry. For a repeated key the later mappable
        // pair wins.
        for (int i = 0; i + 1 < lines.Length; i += 2)
        {
            // A listed name that would leave the folder is a packaging fault; it is not mapped.
            string? full = SafePath.Under(m_streamingAssetsPath, lines[i + 1]);
            if (full != null)
                m_pathMap[lines[i]] = full;
            else
                EngineLog.Error("Streaming asset list entry outside its folder skipped: " + SafePath.Printable(lines[i + 1]));
        }
    }

    /// <summary>
    /// Null means that no list was found or the key is not listed. A returned path comes from the
    /// list alone; whether the file exists is not checked.
    /// </summary>
    public static string? GetStreamingAssetPath(string key)
    {
        init();
        return m_isUseStreamingAssets && m_pathMap.TryGetValue(key, out string? path) ? path : null;
    }

    /// <summary>
    /// Reads the folder path set by init, so it has to run after that assignment. If the folder is
    /// missing, both names stay as they were.
    /// </summary>
    public static void GetFileName()
    {
        string folder = m_streamingAssetsPath;
        if (!Directory.Exists(folder))
        {
            EngineLog.Info("Error: not save path :" + folder);
            return;
        }
        int count = 0;
        foreach (string file in Directory.GetFiles(folder))
        {
            if (file.EndsWith(".meta", StringComparison.Ordinal))
                continue;
            count++;
            long length = new FileInfo(file).Length;
            // Size alone decides the role: 1 to 99 bytes is the key, more than 100 the list. If
            // several files fit one role, the last one enumerated wins.
            if (length is >= 1 and <= 99)
                FILE_ENCRYPT_PATH = Path.GetFileName(file);
            else if (length > 100)
                FILE_LIST_PATH = Path.GetFileName(file);
        }
        if (count == 0)
        {
            // Neither made-up name exists on disk, so the checks in init fail and the feature
            // stays off.
            var random = new Random();
            FILE_LIST_PATH = RandomFileName(random, "");
            FILE_ENCRYPT_PATH = RandomFileName(random, FILE_LIST_PATH);
        }
        else if (count == 1)
            EngineLog.Info("Error: save file lack :" + folder);
        else if (count >= 3)
            EngineLog.Info("Error: fileInfos.Length :" + folder);
    }

    /// <summary>Two or three words of the table run together, different from <paramref name="name"/> when one is given.</summary>
    public static string RandomFileName(Random random, string name)
    {
        string result;
        do
        {
            // The upper bound is exclusive, so this gives 2 or 3; the same word may be drawn
            // twice.
            int words = random.Next(2, 4);
            var text = new StringBuilder();
            for (int i = 0; i < words; i++)
                text.Append(NameArray[random.Next(0, NameArray.Length)]);
            result = text.ToString();
        }
        while (name.Length > 0 && result == name);
        return result;
    }

    /// <summary>
    /// Works in the caller's buffer and returns that same array. XOR is its own inverse, so a
    /// second call on the same data scrambles it again.
    /// </summary>
    public static byte[]? Decrypt(byte[]? buffer)
    {
        init();
        return m_isEncrypt ? Decrypt(buffer, m_encryptKey) : buffer;
    }

    public static string? Decrypt(string? str)
    {
        init();
        return m_isEncrypt ? Decrypt(str, m_encryptKeyChar) : str;
    }

    /// <summary>XORs at most ten key-sized blocks spread evenly over the buffer, in place.</summary>
    public static byte[]? Decrypt(byte[]? buffer, byte[]? encryptKey)
    {
        if (buffer == null || encryptKey == null || encryptKey.Length == 0)
            return buffer;
        int length = buffer.Length, keyLength = encryptKey.Length;
        int blocks = Math.Min(10, length / keyLength);
        if (blocks < 1)
            return buffer;
        // Spreads the bytes left over between the blocks. With 100 bytes and a key of 8, blocks is
        // 10 and gap is (100 - 80) / 10 = 2, so blocks start at 0, 10, up to 90 and the last ends
        // before 98. Bytes in the gaps and the tail stay untouched. Writer and reader must agree
        // on this layout.
        int gap = (length - blocks * keyLength) / blocks;
        for (int i = 0; i < blocks; i++)
        {
            int start = i * (keyLength + gap);
            for (int j = 0; j < keyLength; j++)
                buffer[start + j] ^= encryptKey[j];
        }
        return buffer;
    }

    /// <summary>The same over the text's characters, with up to 100000 blocks; a new text.</summary>
    public static string? Decrypt(string? str, char[]? encryptKey)
    {
        if (str == null || encryptKey == null || encryptKey.Length == 0)
            return str;
        int length = str.Length, keyLength = encryptKey.Length;
        int blocks = Math.Min(100000, length / keyLength);
        if (blocks < 1)
            return str;
        // With 10 characters and a key of 4 there are 2 blocks and a gap of 1: they start at 0 and
        // 5, and characters 4 and 9 stay as they are.
        int gap = (length - blocks * keyLength) / blocks;
        char[] chars = str.ToCharArray();
        for (int i = 0; i < blocks; i++)
        {
            int start = i * (keyLength + gap);
            for (int j = 0; j < keyLength && start + j < length; j++)
                chars[start + j] = (char)(chars[start + j] ^ encryptKey[j]);
        }
        return new string(chars);
    }

    /// <summary>The key repeated over the whole text.</summary>
    public static string? DecryptEx(string? str, char[]? encryptKey)
    {
        if (str == null || encryptKey == null || encryptKey.Length == 0)
            return str;
        var chars = new char[str.Length];
        // Leaves no gaps, unlike Decrypt, so the two are not interchangeable. With a key of 3,
        // character 7 uses key character 1.
        for (int p = 0; p < str.Length; p++)
            chars[p] = (char)(str[p] ^ encryptKey[p % encryptKey.Length]);
        return new string(chars);
    }
}
