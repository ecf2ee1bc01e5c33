/*
 * Zips and unzips on two separate paths that share no state between calls. ZipBytes and UnzipBytes
 * work as a pair on byte arrays, while ZipFile walks files and folders through AddTree and
 * UnzipFile writes entries back to disk, taking its paths from SafePath. Errors during the work
 * are caught and logged, so a caller learns of them from an empty array or false; UnzipFile
 * returns nothing and leaves only the log.
 */
using Engine;
using ICSharpCode.SharpZipLib.Zip;

/// <summary>
/// Password-protected single-entry zip archives in memory (the zipped file list), and file-tree archives.
/// Never raises: failures are logged and give an empty result or false.
/// </summary>
public static class ZipUtils
{
    /// <summary>
    /// Only written, not looked up: UnzipBytes takes the first entry whatever its name.
    /// </summary>
    private const string BytesEntryName = "ZipBytes";
    private const int PieceSize = 2048;

    /// <summary>
    /// Empty input gives an empty array, not an empty archive, and UnzipBytes maps that back to
    /// empty. A failure gives the same result, so only the log tells the two apart.
    /// </summary>
    public static byte[] ZipBytes(byte[] sourceBytes, string? password, int compressionLevel)
    {
        if (sourceBytes.Length == 0)
            return [];
        try
        {
            using var archive = new MemoryStream();
            using (var zip = new ZipOutputStream(archive) { IsStreamOwner = false })
            {
                zip.Password = password;
                zip.SetLevel(CheckCompressionLevel(compressionLevel));
                zip.PutNextEntry(new ZipEntry(BytesEntryName) { DateTime = DateTime.Now, Size = sourceBytes.Length });
                for (int offset = 0; offset < sourceBytes.Length; offset += PieceSize)
                    zip.Write(sourceBytes, offset, Math.Min(PieceSize, sourceBytes.Length - offset));
                zip.CloseEntry();
                zip.Finish();
            }
            return archive.ToArray();
        }
        catch (Exception e)
        {
            EngineLog.Error("压缩字节数组发生错误:" + e.Message);
            return [];
        }
    }

    public static byte[] UnzipBytes(byte[] sourceBytes, string? password) => UnzipBytes(sourceBytes, password, Array.MaxLength);

    /// <summary>
    /// The content of the archive's first entry; content longer than <paramref name="maxLength"/> is refused
    /// (logged, empty result) so that a small hostile archive cannot expand without bound.
    /// </summary>
    public static byte[] UnzipBytes(byte[] sourceBytes, string? password, int maxLength)
    {
        if (sourceBytes.Length == 0)
            return [];
        try
        {
            using var zip = new ZipInputStream(new MemoryStream(sourceBytes, writable: false)) { Password = password };
            if (zip.GetNextEntry() == null)
                return [];
            using var content = new MemoryStream();
            var piece = new byte[PieceSize];
            int read;
            while ((read = zip.Read(piece, 0, piece.Length)) > 0)
            {
                // Tested before the write, so the buffer does not grow past the limit; exactly
                // maxLength bytes still pass. With maxLength 3000 and full pieces, 2048 is kept,
                // then 4096 exceeds 3000 and the throw lands in the catch below, which drops the
                // partial content.
                if (content.Length + read > maxLength)
                    throw new InvalidDataException("entry content exceeds " + maxLength + " bytes");
                content.Write(piece, 0, read);
            }
            return content.ToArray();
        }
        catch (Exception e)
        {
            EngineLog.Error("解压字节数组发生错误:" + e.Message);
            return [];
        }
    }

    /// <summary>
    /// Out-of-range levels are pulled to the nearest end: -1 becomes 0 (stored) and 12 becomes 9
    /// (smallest).
    /// </summary>
    public static int CheckCompressionLevel(int lv) => Math.Clamp(lv, 0, 9);

    public static bool ZipFile(IEnumerable<string> sourceList, string zipFilePath, string? comment, string? password, int compressionLevel)
    {
        try
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(zipFilePath));
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            using var zip = new ZipOutputStream(File.Create(zipFilePath));
            zip.SetComment(comment ?? "");
            zip.Password = password;
            zip.SetLevel(CheckCompressionLevel(compressionLevel));
            foreach (string source in sourceList)
            {
                // A trailing separator would make GetDirectoryName return the folder itself and
                // lose its name from the entries. "/data/res/" becomes "/data/res" with parent
                // "/data", so its entries start with "res/".
                string path = Path.GetFullPath(source.TrimEnd('\\', Path.DirectorySeparatorChar));
                AddTree(zip, path, Path.GetDirectoryName(path) ?? "");
            }
            zip.Finish();
            return true;
        }
        catch (Exception e)
        {
            EngineLog.Error("压缩文件失败" + e.Message);
            return false;
        }
    }

    /// <summary>
    /// The parent stays the same through the recursion, so names keep the whole path below it. A
    /// missing source throws at info.Length, which ends the whole ZipFile call with false.
    /// </summary>
    private static void AddTree(ZipOutputStream zip, string path, string parent)
    {
        string name = Path.GetRelativePath(parent, path).Replace('\\', '/');
        if (Directory.Exists(path))
        {
            // The trailing "/" marks a folder for UnzipFile and lets empty folders survive.
            zip.PutNextEntry(new ZipEntry(name + "/") { DateTime = Directory.GetLastWriteTime(path) });
            zip.CloseEntry();
            // Ordinal sorting makes the entry order independent of the file system's listing
            // order.
            foreach (string child in Directory.EnumerateFileSystemEntries(path).Order(StringComparer.Ordinal))
                AddTree(zip, child, parent);
            return;
        }
        var info = new FileInfo(path);
        zip.PutNextEntry(new ZipEntry(name) { DateTime = info.LastWriteTime, Size = info.Length });
        using (FileStream file = info.OpenRead())
            file.CopyTo(zip, PieceSize);
        zip.CloseEntry();
    }

    /// <summary>
    /// Unpacks every entry under <paramref name="unzipFilePath"/>, named like the entry or
    /// <paramref name="unzipFileName"/> when given. Entries whose names would leave that folder are skipped.
    /// </summary>
    public static void UnzipFile(string zipFilePath, string unzipFilePath, string? unzipFileName)
    {
        if (!File.Exists(zipFilePath))
        {
            EngineLog.Error("Cannot find file:" + zipFilePath);
            return;
        }
        try
        {
            using var zip = new ZipInputStream(File.OpenRead(zipFilePath));
            ZipEntry? entry;
            while ((entry = zip.GetNextEntry()) != null)
            {
                EngineLog.Error("unzip file:" + entry.Name);
                string relative = entry.Name.Replace('\\', '/');
                string entryFolder = Path.GetDirectoryName(relative) ?? "";
                bool isFile = Path.GetFileName(relative).Length > 0;
                // Replaces only the last part: "a/b.txt" with "c.txt" becomes "a/c.txt".
                if (isFile && !string.IsNullOrEmpty(unzipFileName))
                    relative = entryFolder.Length == 0 ? unzipFileName : entryFolder + "/" + unzipFileName;
                // A top-level entry has no folder part, and SafePath.Under refuses an empty path,
                // so the target folder is used directly.
                string? folder = entryFolder.Length == 0 ? Path.GetFullPath(unzipFilePath) : SafePath.Under(unzipFilePath, entryFolder);
                string? target = isFile ? SafePath.Under(unzipFilePath, relative) : null;
                if (folder == null || (isFile && target == null))
                {
                    EngineLog.Error("解压文件失败:entry leaves the target folder: " + SafePath.Printable(entry.Name));
                    continue;
                }
                // Made for files too, since an archive may hold "a/b.txt" without an entry for
                // "a/".
                Directory.CreateDirectory(folder);
                if (target == null)
                    continue;
                using FileStream output = File.Create(target);
                // Reading stops at the end of the current entry, not of the archive.
                zip.CopyTo(output, PieceSize);
            }
        }
        catch (Exception e)
        {
            EngineLog.Error("解压文件失败:" + e.Message);
        }
    }
}
