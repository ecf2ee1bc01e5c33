namespace Engine.Video;

/// <summary>
/// Which video addresses may be played: https addresses, and relative paths to files inside the package's
/// streaming or resources folder. Everything else (other schemes, absolute paths, paths that climb out) is refused,
/// so a script cannot make the decoder read local files or fetch in the clear.
/// </summary>
public static class VideoAddress
{
    /// <summary>What the decoder opens for <paramref name="url"/>, or the reason it is refused.</summary>
    public static (string? Input, string? Refusal) Resolve(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return (null, "the address is empty");
        if (Uri.TryCreate(url, UriKind.Absolute, out var absolute) && absolute.Scheme.Length > 1)
            return absolute.Scheme == Uri.UriSchemeHttps && absolute.IsWellFormedOriginalString()
                ? (absolute.AbsoluteUri, null)
                : (null, $"only https addresses or files of the package are played, not '{url}'");
        if (!Assets.BuiltInPackage.IsValidKey(url)) return (null, $"'{url}' is not a path inside the package");
        if (World.Current.Package is not { } package) return (null, $"no package is open to find '{url}' in");
        foreach (var folder in new[] { package.StreamingFolder, package.ResourcesFolder })
        {
            var path = Path.GetFullPath(Path.Join(folder, url));
            if (path.StartsWith(Path.GetFullPath(folder) + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(path))
                return (path, null);
        }
        return (null, $"'{url}' is not in the package's streaming or resources folder");
    }

    /// <summary>The decoder's protocols for an input: files only for files, https only for https.</summary>
    internal static string ProtocolsFor(string input) => input.StartsWith("https:", StringComparison.Ordinal) ? "https,tls,tcp" : "file";
}
