using Engine;
using System.Text;
using Hashing = System.IO.Hashing;

/// <summary>The CRC-32 of zip and gzip (reflected polynomial 0xEDB88320, start 0xFFFFFFFF, final complement).</summary>
public static class CRC32
{
    public const uint DefaultPolynomial = 0xEDB88320;
    public const uint DefaultSeed = 0xFFFFFFFF;

    private static ulong[]? _Crc32Table;

    /// <summary>The CRC of the text's ASCII bytes; characters outside ASCII count as "?".</summary>
    public static uint crc32(string sInputString) => crc32(Encoding.ASCII.GetBytes(sInputString));

    public static uint crc32(byte[] buffer) => Hashing.Crc32.HashToUInt32(buffer);

    /// <summary>Each UTF-16 code unit counts as one byte; only its low eight bits take part.</summary>
    public static uint crc32(char[] buffer)
    {
        _GenCRC32Table();
        ulong[] table = _Crc32Table!;
        uint crc = DefaultSeed;
        foreach (char unit in buffer)
            crc = (uint)table[(crc ^ unit) & 0xFF] ^ (crc >> 8);
        return ~crc;
    }

    public static uint fileCrc32(string fileName)
    {
        try
        {
            using var stream = new FileStream(fileName, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            var hash = new Hashing.Crc32();
            hash.Append(stream);
            return hash.GetCurrentHashAsUInt32();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Error("打开文件[" + fileName + "]失败");
            return 0;
        }
    }

    public static void _GenCRC32Table()
    {
        if (_Crc32Table != null)
            return;
        var table = new ulong[256];
        for (uint n = 0; n < 256; n++)
        {
            uint entry = n;
            for (int bit = 0; bit < 8; bit++)
                entry = (entry & 1) != 0 ? (entry >> 1) ^ DefaultPolynomial : entry >> 1;
            table[n] = entry;
        }
        _Crc32Table = table;
    }
}
