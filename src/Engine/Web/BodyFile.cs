using Microsoft.Win32.SafeHandles;
using Hashing = System.IO.Hashing;

namespace Engine.Web;

/// <summary>
/// The body of a transfer written into a file as it arrives, its CRC-32 taken along. A write that the disk refuses is
/// kept in <see cref="Failure"/> rather than thrown, so that it is never taken for a failed transfer.
/// </summary>
internal sealed class BodyFile : IDisposable
{
    private readonly SafeFileHandle? handle;
    private readonly Hashing.Crc32 crc = new();

    /// <summary>Creates the file, and its folder when that is missing.</summary>
    public BodyFile(string path)
    {
        Path = path;
        try
        {
            handle = CreateWithFolder(path);
        }
        catch (Exception e) when (AtomicFile.IsDiskFailure(e))
        {
            Failure = e;
        }
    }

    public string Path { get; }

    public long Length { get; private set; }

    public uint Crc => crc.GetCurrentHashAsUInt32();

    /// <summary>Why the disk refused the file, if it did.</summary>
    public Exception? Failure { get; private set; }

    /// <summary>Appends a chunk of the body; false once the disk refused it.</summary>
    public bool Write(ReadOnlySpan<byte> chunk)
    {
        if (Failure is not null)
            return false;
        try
        {
            RandomAccess.Write(handle!, chunk, Length);
        }
        catch (Exception e) when (AtomicFile.IsDiskFailure(e))
        {
            Failure = e;
            return false;
        }
        crc.Append(chunk);
        Length += chunk.Length;
        return true;
    }

    public void Dispose() => handle?.Dispose();

    private static SafeFileHandle CreateWithFolder(string path)
    {
        try
        {
            return Create(path);
        }
        // A missing folder can also be told as a missing file: when another thread makes the folder between the
        // failed create and the look that names the failure.
        catch (IOException e) when (e is DirectoryNotFoundException or FileNotFoundException)
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
            return Create(path);
        }
    }

    private static SafeFileHandle Create(string path) => File.OpenHandle(path, FileMode.Create, FileAccess.Write);
}
