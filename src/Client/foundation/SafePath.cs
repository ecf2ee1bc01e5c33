/// <summary>
/// Checks relative paths that come from outside (content server lists, archive entries) before they are joined
/// to a local folder, so that none of them can name a file outside that folder.
/// </summary>
public static class SafePath
{
    /// <summary>
    /// True when the path is relative and stays inside any folder it is joined to: not rooted, no drive letter,
    /// no ".." segment, no NUL or other control character. Both "/" and "\" count as separators.
    /// </summary>
    public static bool IsSafeRelative(string path)
    {
        if (path.Length == 0 || path[0] == '/' || path[0] == '\\' || Path.IsPathRooted(path))
            return false;
        foreach (char c in path)
        {
            if (char.IsControl(c))
                return false;
        }
        foreach (string segment in path.Split('/', '\\'))
        {
            if (segment == ".." || HasDriveLetter(segment))
                return false;
        }
        return true;
    }

    /// <summary>The full path of <paramref name="relative"/> inside <paramref name="root"/>, or null when it would leave it.</summary>
    public static string? Under(string root, string relative)
    {
        if (!IsSafeRelative(relative))
            return null;
        string fullRoot = Path.GetFullPath(root);
        string full = Path.GetFullPath(Path.Join(fullRoot, relative.Replace('\\', '/')));
        string prefix = Path.EndsInDirectorySeparator(fullRoot) ? fullRoot : fullRoot + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>
    /// True when <paramref name="full"/>, a path inside <paramref name="root"/>, is still inside it once every
    /// symbolic link on the way is followed; a link that cannot be followed counts as leaving.
    /// </summary>
    public static bool StaysInsideThroughLinks(string root, string full)
    {
        try
        {
            string realRoot = Path.TrimEndingDirectorySeparator(RealPath(Path.GetFullPath(root)));
            return RealPath(Path.GetFullPath(full)).StartsWith(realRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal);
        }
        catch (IOException)
        {
            return false;
        }
    }

    // The path with every symbolic link in it followed, as far as its parts exist.
    private static string RealPath(string path)
    {
        string? parent = Path.GetDirectoryName(path);
        string resolved = parent is null ? path : Path.Join(RealPath(parent), Path.GetFileName(path));
        var entry = new FileInfo(resolved);
        return entry.LinkTarget is not null && entry.ResolveLinkTarget(returnFinalTarget: true) is { } target
            ? RealPath(Path.GetFullPath(target.FullName))
            : resolved;
    }

    private static bool HasDriveLetter(string segment) =>
        segment.Length >= 2 && segment[1] == ':' && char.IsAsciiLetter(segment[0]);

    /// <summary>The path with control characters shown as \uXXXX, for log texts.</summary>
    public static string Printable(string path)
    {
        var text = new System.Text.StringBuilder(path.Length);
        foreach (char c in path)
        {
            if (char.IsControl(c))
                text.Append("\\u").Append(((int)c).ToString("x4"));
            else
                text.Append(c);
        }
        return text.ToString();
    }
}
