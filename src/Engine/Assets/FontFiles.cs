using Engine.UI;

namespace Engine.Assets;

/// <summary>Finds and reads the font files a font names: absolute paths, or file names under the system font folders.</summary>
public static class FontFiles
{
    private static readonly string[] SystemFolders = ["/usr/share/fonts", "/usr/local/share/fonts"];
    private static readonly Dictionary<string, TrueTypeFile?> Cache = new(StringComparer.Ordinal);

    /// <summary>Folders searched for font files named without a folder; tests and the player may add their own.</summary>
    public static List<string> SearchFolders { get; } = [.. SystemFolders];

    /// <summary>
    /// The faces of the files that could be read, in order. A font whose files are all missing measures with a
    /// fixed-advance face (and says so in the log), so text still lays out.
    /// </summary>
    public static IFontFace[] LoadFaces(string fontName, IReadOnlyList<string> files)
    {
        var faces = new List<IFontFace>();
        foreach (var file in files)
        {
            var path = Resolve(file);
            var font = path is null ? null : Read(path);
            if (font is null)
            {
                EngineLog.Warning($"font '{fontName}': cannot read font file '{file}'");
                continue;
            }
            faces.Add(new TrueTypeFontFace(Path.GetFileNameWithoutExtension(path!), font));
        }
        if (faces.Count == 0)
        {
            EngineLog.Warning($"font '{fontName}' has no readable font file; it measures with fixed advances");
            faces.Add(new FixedAdvanceFontFace(fontName));
        }
        return faces.ToArray();
    }

    public static string? Resolve(string file)
    {
        if (Path.IsPathRooted(file)) return File.Exists(file) ? file : null;
        var name = Path.GetFileName(file);
        foreach (var folder in SearchFolders)
        {
            if (!Directory.Exists(folder)) continue;
            var found = Directory.EnumerateFiles(folder, name, SearchOption.AllDirectories).FirstOrDefault();
            if (found is not null) return found;
        }
        return null;
    }

    private static TrueTypeFile? Read(string path)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(path, out var cached)) return cached;
            TrueTypeFile? font = null;
            try
            {
                font = new TrueTypeFile(File.ReadAllBytes(path));
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                EngineLog.Error($"font file '{path}': {e.Message}");
            }
            Cache[path] = font;
            return font;
        }
    }
}
