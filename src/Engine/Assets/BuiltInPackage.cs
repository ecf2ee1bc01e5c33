using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine.Assets;

/// <summary>
/// The package shipped with the program: a folder whose resources/ sub-folder holds files named by resource key plus
/// an extension that tells the kind. Keys have no extension, are case-sensitive, use '/' and never leave the folder.
/// Loaded assets are kept until released.
/// </summary>
public sealed class BuiltInPackage
{
    private static readonly (string Extension, Type Kind)[] Kinds =
    [
        (".tpl.json", typeof(Template)),
        (".font.json", typeof(Font)),
        (".txt", typeof(TextResource)),
        (".json", typeof(TextResource)),
        (".bytes", typeof(TextResource)),
        (".png", typeof(Rendering.Texture)),
        (".png", typeof(Sprite)),
        (".png", typeof(SpriteAtlas)),
        (".jpg", typeof(Rendering.Texture)),
        (".mat.json", typeof(Rendering.Material)),
    ];

    private readonly Dictionary<(string Key, Type Kind), Asset> loaded = [];

    public BuiltInPackage(string root)
    {
        Root = Path.GetFullPath(root);
        ResourcesFolder = Path.Join(Root, "resources");
        if (!Directory.Exists(ResourcesFolder))
            throw new DirectoryNotFoundException($"the package folder {Root} has no resources folder");
    }

    public string Root { get; }
    public string ResourcesFolder { get; }

    /// <summary>The streaming-assets folder of the package.</summary>
    public string StreamingFolder => Path.Join(Root, "streaming");

    /// <summary>
    /// Valid keys: not empty; segments separated by '/', none empty, "." or ".."; no '\', ':' or control characters.
    /// </summary>
    public static bool IsValidKey(string? key) =>
        !string.IsNullOrEmpty(key)
        && !key.Any(c => char.IsControl(c) || c is '\\' or ':')
        && key.Split('/').All(segment => segment.Length > 0 && segment != "." && segment != "..");

    /// <summary>The asset of <paramref name="kind"/> (any kind when none) under <paramref name="key"/>, or none.</summary>
    public Asset? Load(string key, Type? kind = null)
    {
        kind ??= typeof(Asset);
        if (!IsValidKey(key))
        {
            EngineLog.Error($"Resource key '{key}' is not valid");
            return null;
        }
        foreach (var (extension, assetKind) in Kinds)
        {
            if (!kind.IsAssignableFrom(assetKind)) continue;
            if (loaded.TryGetValue((key, assetKind), out var cached) && cached.IsAlive) return cached;
            var path = PathOf(key, extension);
            if (path is null || !File.Exists(path)) continue;
            var asset = Read(key, path, assetKind);
            loaded[(key, assetKind)] = asset;
            return asset;
        }
        return null;
    }

    public T? Load<T>(string key) where T : Asset => (T?)Load(key, typeof(T));

    /// <summary>Forgets a loaded asset, so the next load reads it again; the asset itself stays usable.</summary>
    public void Release(Asset asset)
    {
        foreach (var entry in loaded.Where(p => p.Value == asset).ToList()) loaded.Remove(entry.Key);
    }

    private string? PathOf(string key, string extension)
    {
        var path = Path.GetFullPath(Path.Join(ResourcesFolder, key + extension));
        return path.StartsWith(ResourcesFolder + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? path : null;
    }

    private Asset Read(string key, string path, Type kind)
    {
        var name = key.Split('/')[^1];
        if (kind == typeof(TextResource)) return new TextResource(name, File.ReadAllBytes(path));
        if (kind == typeof(Template))
            return new Template(name, TemplateReader.Read(key, File.ReadAllText(path), (k, t) => Load(k, t)));
        if (kind == typeof(Font)) return ReadFont(key, name, File.ReadAllText(path));
        return ImageAssetReader.Read(key, name, path, kind);
    }

    /// <summary>
    /// A font entry: <c>{"file": path, "fallbacks": [paths]}</c>. Relative paths lie in the package; a bare file name
    /// that the package does not hold names a font file of the system's font folders.
    /// </summary>
    private Font ReadFont(string key, string name, string json)
    {
        try
        {
            var node = JsonNode.Parse(json) as JsonObject ?? throw new TemplateFormatException($"font '{key}' is not a JSON object");
            var files = new List<string> { FontPath(key, node["file"]?.GetValue<string>()) };
            foreach (var fallback in node["fallbacks"] as JsonArray ?? [])
                files.Add(FontPath(key, fallback?.GetValue<string>()));
            return new Font(name, files);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            throw new TemplateFormatException($"font '{key}': {e.Message}");
        }
    }

    private string FontPath(string key, string? file)
    {
        if (string.IsNullOrEmpty(file)) throw new TemplateFormatException($"font '{key}' names no file");
        if (Path.IsPathRooted(file)) return file;
        var path = Path.GetFullPath(Path.Join(Root, file));
        if (!file.Contains('/') && !File.Exists(path)) return file;
        return path.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal)
            ? path
            : throw new TemplateFormatException($"font '{key}': '{file}' lies outside the package");
    }
}

/// <summary>The built-in resources of the current world's package.</summary>
public static class BuiltInResources
{
    private static BuiltInPackage Package =>
        World.Current.Package ?? throw new InvalidOperationException("no built-in package is open");

    public static Asset? Load(string key, Type? kind = null) => Package.Load(key, kind);
    public static T? Load<T>(string key) where T : Asset => Package.Load<T>(key);
    public static void Release(Asset asset) => Package.Release(asset);
}
