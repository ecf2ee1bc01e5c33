using System.Text;

namespace Engine;

/// <summary>
/// Writes a file whole or not at all: through a temporary file beside it (or in a folder the caller names), which is
/// removed again when the write fails (a full disk, a read-only folder), so the file keeps what it held before and
/// nothing half-written stays.
/// </summary>
public static class AtomicFile
{
    public const string TemporarySuffix = ".writing";

    public static void WriteAllBytes(string path, byte[] bytes) => Write(path, path + TemporarySuffix, temporary => File.WriteAllBytes(temporary, bytes));

    public static void WriteAllText(string path, string text, Encoding encoding) =>
        Write(path, path + TemporarySuffix, temporary => File.WriteAllText(temporary, text, encoding));

    /// <summary>True for the failures that the disk causes: no space, a read-only folder, no permission.</summary>
    public static bool IsDiskFailure(Exception e) => e is IOException or UnauthorizedAccessException;

    /// <summary>
    /// Removes the temporary files that writes cut off by a crash or a power loss left anywhere under
    /// <paramref name="folder"/>; a file that cannot be removed is logged and left. Returns how many went.
    /// </summary>
    public static int RemoveLeftovers(string folder)
    {
        if (!Directory.Exists(folder))
            return 0;
        int removed = 0;
        var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, AttributesToSkip = FileAttributes.ReparsePoint };
        foreach (string leftover in Directory.EnumerateFiles(folder, "*" + TemporarySuffix, options))
        {
            try
            {
                File.Delete(leftover);
                removed++;
            }
            catch (Exception e) when (IsDiskFailure(e))
            {
                EngineLog.Error($"the unfinished file {leftover} cannot be removed: {e.Message}");
            }
        }
        return removed;
    }

    /// <summary>
    /// Moves a finished temporary file over <paramref name="path"/>; the temporary file, which must be on the same file
    /// system, is removed when the move fails.
    /// </summary>
    public static void MoveIntoPlace(string temporary, string path)
    {
        try
        {
            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            Discard(temporary);
            throw;
        }
    }

    /// <summary>Removes a temporary file that is not to be moved into place; one that cannot be removed the next start removes.</summary>
    public static void Discard(string temporary)
    {
        try
        {
            File.Delete(temporary);
        }
        catch (Exception e) when (IsDiskFailure(e))
        {
            // The next start removes it.
        }
    }

    private static void Write(string path, string temporary, Action<string> write)
    {
        try
        {
            write(temporary);
        }
        catch
        {
            Discard(temporary);
            throw;
        }
        MoveIntoPlace(temporary, path);
    }
}
