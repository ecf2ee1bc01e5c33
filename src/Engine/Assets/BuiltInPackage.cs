using Engine.Rendering;

namespace Engine.Assets;

/// <summary>
/// The package shipped with the program: a folder whose resources/ sub-folder holds files named by resource key plus
/// an extension that tells the kind. Keys have no extension, are case-sensitive, use '/' and never leave the folder.
/// Loaded assets are kept until released.
/// </summary>
public sealed class BuiltInPackage : IAssetSource
{
    internal LoadedAssets Loaded { get; } = new();
    private readonly Dictionary<string, Shader?> shaders = new(StringComparer.Ordinal);

    public BuiltInPackage(string root)
    {
        Root = Path.GetFullPath(root);
        ResourcesFolder = Path.Join(Root, "resources");
        StreamingFolder = Path.Join(Root, "streaming");
        if (!Directory.Exists(ResourcesFolder))
            throw new DirectoryNotFoundException($"the package folder {Root} has no resources folder");
    }

    public string Root { get; }
    public string ResourcesFolder { get; }

    /// <summary>The streaming-assets folder of the package: its "streaming" folder, or a web address on hosts that serve it so.</summary>
    public string StreamingFolder { get; init; }

    /// <summary>
    /// Valid keys: not empty; segments separated by '/', none empty, "." or ".."; no '\', ':' or control characters.
    /// </summary>
    public static bool IsValidKey(string? key) =>
        !string.IsNullOrEmpty(key)
        && !key.Any(c => char.IsControl(c) || c is '\\' or ':')
        && key.Split('/').All(segment => segment.Length > 0 && segment != "." && segment != "..");

    /// <summary>The asset of <paramref name="kind"/> (any kind when none) under <paramref name="key"/>, or none.</summary>
    public Asset? Load(string key, Type? kind = null) => Load(key, kind, null);

    /// <summary>
    /// As <see cref="Load(string, Type?)"/>, with the file already read by <see cref="ReadFile"/> (off the main
    /// thread) in place of looking for it again; an asset already loaded is still answered first.
    /// </summary>
    internal Asset? Load(string key, Type? kind, PackageFile? read)
    {
        kind ??= typeof(Asset);
        if (!IsValidKey(key))
        {
            EngineLog.Error($"Resource key '{key}' is not valid");
            return null;
        }
        foreach (var (extension, assetKind) in AssetFormats.Candidates(kind))
        {
            if (Loaded.Find(key, assetKind) is { } cached) return cached;
            byte[] bytes;
            if (read is not null)
            {
                if (read.Extension != extension) continue;
                bytes = read.Bytes;
            }
            else
            {
                var path = PathOf(key, extension);
                if (path is null || !File.Exists(path)) continue;
                bytes = File.ReadAllBytes(path);
            }
            Asset asset;
            try
            {
                asset = AssetFormats.Read(key, extension, assetKind, bytes, this);
            }
            catch (TemplateFormatException e) when (AssetFormats.IsPicture(assetKind))
            {
                // A damaged picture is content that failed to arrive whole, not a mistake of the package's author.
                EngineLog.Error($"package '{Root}': {e.Message}");
                return null;
            }
            Loaded.Add(key, assetKind, asset);
            return asset;
        }
        return null;
    }

    /// <summary>The file a load of the key would read first, read whole (none found: an empty answer); none for a key not valid.</summary>
    internal PackageFile? ReadFile(string key, Type? kind)
    {
        if (!IsValidKey(key)) return null;
        foreach (var (extension, _) in AssetFormats.Candidates(kind ?? typeof(Asset)))
            if (PathOf(key, extension) is { } path && File.Exists(path))
                return new PackageFile(extension, File.ReadAllBytes(path));
        return new PackageFile(null, []);
    }

    /// <summary>A resource file read ahead of its load: its extension (none when there was no file) and bytes.</summary>
    internal sealed record PackageFile(string? Extension, byte[] Bytes);

    /// <summary>The shader of the file "key.glsl", or none; read once.</summary>
    public Shader? LoadShader(string key)
    {
        if (!IsValidKey(key)) return null;
        if (shaders.TryGetValue(key, out var known)) return known;
        var path = PathOf(key, AssetFormats.ShaderExtension);
        var shader = path is not null && File.Exists(path)
            ? AssetFormats.ReadShader(key, File.ReadAllBytes(path), $"package '{Root}'")
            : null;
        shaders[key] = shader;
        return shader;
    }

    /// <summary>Starts a background load; none when the key is not valid.</summary>
    public ResourceRequest? LoadAsync(string key, Type? kind = null)
    {
        if (IsValidKey(key)) return new ResourceRequest(this, key, kind);
        EngineLog.Error($"Resource key '{key}' is not valid");
        return null;
    }

    public T? Load<T>(string key) where T : Asset => (T?)Load(key, typeof(T));

    /// <summary>Forgets a loaded asset, so the next load reads it again; the asset itself stays usable.</summary>
    public void Release(Asset asset)
    {
        Loaded.Forget(asset);
    }

    private string? PathOf(string key, string extension)
    {
        var path = Path.GetFullPath(Path.Join(ResourcesFolder, key + extension));
        return path.StartsWith(ResourcesFolder + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? path : null;
    }

    byte[]? IAssetSource.ReadFile(string key, string extension)
    {
        var path = PathOf(key, extension);
        return path is not null && File.Exists(path) ? File.ReadAllBytes(path) : null;
    }

    Asset? IAssetSource.Load(string key, Type kind) => Load(key, kind);

    string IAssetSource.FontFilePath(string fontKey, string file) => FontPath(fontKey, file);

    private string FontPath(string key, string file)
    {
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
    public static ResourceRequest? LoadAsync(string key, Type? kind = null) => Package.LoadAsync(key, kind);
    public static void Release(Asset asset) => Package.Release(asset);
}
