using System.IO.Compression;

/// <summary>Single gzip members (deflate) in memory. Stream errors reach the caller.</summary>
public static class GZip
{
    private static readonly byte[] HeaderStart = [0x1F, 0x8B, 0x08, 0x00, 0x00, 0x00, 0x00, 0x00];

    public static byte[] Zip(byte[] data, int compressLevel)
    {
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, new ZLibCompressionOptions { CompressionLevel = compressLevel }, leaveOpen: true))
            gzip.Write(data, 0, data.Length);
        return output.ToArray();
    }

    public static byte[] UnZip(byte[] data)
    {
        using var gzip = new GZipStream(new MemoryStream(data, writable: false), CompressionMode.Decompress);
        using var output = new MemoryStream();
        gzip.CopyTo(output, 4096);
        return output.ToArray();
    }

    /// <summary>Decompresses a member whose first eight header bytes were cut off.</summary>
    public static byte[] Decompress(byte[] data) => UnZip([.. HeaderStart, .. data]);
}
