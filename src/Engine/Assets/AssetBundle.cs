using System.IO.Compression;
using Engine.Rendering;

namespace Engine.Assets;

/// <summary>
/// An archive of asset files (a zip archive whose entries are named like package files: key plus kind extension).
/// Shaders (".glsl" entries) are found by name while the bundle is open. Only data is read: component types come from the registry alone, entries of unknown kinds are never read, and
/// the number and size of entries are bounded. Assets taken from a bundle stay alive after it is unloaded; the same
/// archive may be opened more than once.
/// </summary>
public sealed class AssetBundle : IAssetSource
{
    public const int MaxEntries = 20_000;
    public const long MaxEntryBytes = 64L * 1024 * 1024;
    public const long MaxTotalBytes = 512L * 1024 * 1024;
    private const int ReadChunkBytes = 16 * 1024;

    private readonly Dictionary<string, Dictionary<string, byte[]>> files;
    internal LoadedAssets Loaded { get; } = new();
    private readonly Dictionary<string, Shader?> shaders = new(StringComparer.Ordinal);
    private readonly World world = World.Current;

    private AssetBundle(string name, Dictionary<string, Dictionary<string, byte[]>> files)
    {
        Name = name;
        this.files = files;
        world.Loading.OpenBundles.Add(this);
    }

    public string Name { get; }

    /// <summary>False once unloaded.</summary>
    public bool IsAlive { get; private set; } = true;

    /// <summary>Keys of the files the bundle holds, in key order.</summary>
    public IEnumerable<string> Keys => files.Keys.Order(StringComparer.Ordinal);

    /// <summary>Opens an archive held in memory; none, with the reason in the log, when it is not a valid bundle.</summary>
    public static AssetBundle? LoadFromMemory(byte[] bytes, string name = "memory")
    {
        try
        {
            return new AssetBundle(name, ReadArchive(bytes, name));
        }
        catch (InvalidDataException e)
        {
            EngineLog.Error($"asset bundle '{name}': {e.Message}");
            return null;
        }
    }

    public static AssetBundle? LoadFromFile(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"asset bundle '{path}' cannot be read: {e.Message}");
            return null;
        }
        return LoadFromMemory(bytes, path);
    }

    public static BundleCreateRequest LoadFromMemoryAsync(byte[] bytes, string name = "memory") => new(bytes, name);

    /// <summary>
    /// The asset named <paramref name="name"/> (its whole key, or the last segment of it) of <paramref name="kind"/>
    /// (any kind when none); none when the bundle is unloaded, lacks it or holds a broken file (logged).
    /// </summary>
    public Asset? LoadAsset(string name, Type? kind = null)
    {
        if (!IsAlive) return null;
        try
        {
            foreach (var key in KeysNamed(name))
                if (Load(key, kind ?? typeof(Asset)) is { } asset) return asset;
        }
        catch (Exception e) when (e is InvalidDataException or TemplateFormatException)
        {
            EngineLog.Error($"asset bundle '{Name}': {e.Message}");
        }
        return null;
    }

    public T? LoadAsset<T>(string name) where T : Asset => LoadAsset(name, typeof(T)) as T;

    /// <summary>The shader of a ".glsl" entry named <paramref name="name"/> (key or last segment), or none.</summary>
    public Shader? LoadShader(string name)
    {
        if (!IsAlive || KeysNamed(name).FirstOrDefault(k => files[k].ContainsKey(AssetFormats.ShaderExtension)) is not { } key)
            return null;
        var source = files[key][AssetFormats.ShaderExtension];
        if (!shaders.TryGetValue(key, out var shader))
            shaders[key] = shader = AssetFormats.ReadShader(name, source, $"asset bundle '{Name}'");
        return shader;
    }

    /// <summary>A shader of the open bundles, the newest bundle first.</summary>
    internal static Shader? FindShader(string name)
    {
        var bundles = World.Current.Loading.OpenBundles;
        for (var i = bundles.Count - 1; i >= 0; i--)
            if (bundles[i].LoadShader(name) is { } shader) return shader;
        return null;
    }

    public AssetBundleRequest LoadAssetAsync(string name, Type? kind = null) => new(this, name, kind);

    /// <summary>Closes the bundle. Assets already taken stay alive unless <paramref name="unloadAllLoadedObjects"/>.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (!IsAlive) return;
        IsAlive = false;
        world.Loading.OpenBundles.Remove(this);
        if (unloadAllLoadedObjects)
            foreach (var asset in Loaded.All) EngineObject.DestroyNow(asset);
        Loaded.Clear();
        shaders.Clear();
        files.Clear();
    }

    private Asset? Load(string key, Type kind)
    {
        var present = files[key];
        foreach (var (extension, assetKind) in AssetFormats.Candidates(kind))
        {
            if (Loaded.Find(key, assetKind) is { } cached) return cached;
            if (!present.TryGetValue(extension, out var bytes)) continue;
            var asset = AssetFormats.Read(key, extension, assetKind, bytes, this);
            Loaded.Add(key, assetKind, asset);
            return asset;
        }
        return null;
    }

    /// <summary>The keys a name may mean: the whole key first, then keys whose last segments are the name.</summary>
    private IEnumerable<string> KeysNamed(string name)
    {
        if (files.ContainsKey(name)) yield return name;
        foreach (var key in files.Keys.Where(k => k.EndsWith("/" + name, StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToList())
            yield return key;
    }

    byte[]? IAssetSource.ReadFile(string key, string extension) =>
        files.TryGetValue(key, out var present) ? present.GetValueOrDefault(extension) : null;

    Asset? IAssetSource.Load(string key, Type kind) =>
        (files.ContainsKey(key) ? Load(key, kind) : null) ?? world.Package?.Load(key, kind);

    string IAssetSource.FontFilePath(string fontKey, string file) =>
        file.Contains('/') || file.Contains('\\') || Path.IsPathRooted(file)
            ? throw new TemplateFormatException($"font '{fontKey}': a bundled font names its files without folders, not '{file}'")
            : file;

    /// <summary>A bundle over files already unpacked (by a background open).</summary>
    internal static AssetBundle Open(string name, Dictionary<string, Dictionary<string, byte[]>> files) => new(name, files);

    /// <summary>Unpacks a bundle's archive; touches nothing but the bytes, so it may run off the main thread.</summary>
    internal static Dictionary<string, Dictionary<string, byte[]>> ReadArchive(byte[] bytes, string name)
    {
        var result = new Dictionary<string, Dictionary<string, byte[]>>(StringComparer.Ordinal);
        try
        {
            using var archive = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
            if (archive.Entries.Count > MaxEntries)
                throw new InvalidDataException($"{archive.Entries.Count} entries, more than the {MaxEntries} allowed");
            long total = 0;
            var chunk = new byte[ReadChunkBytes];
            foreach (var entry in archive.Entries)
            {
                if (entry.FullName.EndsWith('/')) continue;
                if (AssetFormats.Split(entry.FullName) is not var (key, extension)) continue;
                if (!BuiltInPackage.IsValidKey(key))
                    throw new InvalidDataException($"entry '{entry.FullName}' is not a valid resource name");
                if (entry.Length > MaxEntryBytes)
                    throw new InvalidDataException($"entry '{entry.FullName}' of {entry.Length} bytes is larger than {MaxEntryBytes}");
                var content = ReadBounded(entry, MaxTotalBytes - total, chunk);
                total += content.Length;
                if (!result.TryGetValue(key, out var present)) result[key] = present = new(StringComparer.Ordinal);
                present[extension] = content;
            }
        }
        catch (Exception e) when (e is not InvalidDataException and (IOException or NotSupportedException or ArgumentException))
        {
            throw new InvalidDataException(e.Message, e);
        }
        return result;
    }

    // The declared size may lie: the buffer grows with what the entry really holds, and reading stops at the
    // per-entry bound or at what is left of the total bound, whatever the entry says.
    private static byte[] ReadBounded(ZipArchiveEntry entry, long totalLeft, byte[] chunk)
    {
        using var stream = entry.Open();
        using var buffer = new MemoryStream();
        int read;
        while ((read = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (buffer.Length + read > MaxEntryBytes)
                throw new InvalidDataException($"entry '{entry.FullName}' expands beyond {MaxEntryBytes} bytes");
            if (buffer.Length + read > totalLeft)
                throw new InvalidDataException($"the entries hold more than the {MaxTotalBytes} bytes allowed");
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }
}

/// <summary>An asset bundle being opened in the background.</summary>
public sealed class BundleCreateRequest : AsyncOperation
{
    private byte[]? bytes;
    private readonly string name;

    internal BundleCreateRequest(byte[] bytes, string name)
    {
        this.bytes = bytes;
        this.name = name;
        Begin();
    }

    private Dictionary<string, Dictionary<string, byte[]>>? files;
    private string? unreadable;

    public AssetBundle? AssetBundle { get; private set; }

    protected override bool HasBackgroundWork => true;

    protected override void Prepare()
    {
        try
        {
            files = AssetBundle.ReadArchive(bytes!, name);
        }
        catch (InvalidDataException e)
        {
            unreadable = e.Message;
        }
        bytes = null;
    }

    protected override void Finish()
    {
        if (files is not null) AssetBundle = AssetBundle.Open(name, files);
        else
        {
            EngineLog.Error($"asset bundle '{name}': {unreadable}");
            Error = $"'{name}' is not a valid asset bundle";
        }
    }
}

/// <summary>An asset being loaded from a bundle in the background.</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    private readonly AssetBundle bundle;
    private readonly string name;
    private readonly Type? kind;

    internal AssetBundleRequest(AssetBundle bundle, string name, Type? kind)
    {
        this.bundle = bundle;
        this.name = name;
        this.kind = kind;
        Begin();
    }

    public Asset? Asset { get; private set; }

    protected override void Finish() => Asset = bundle.LoadAsset(name, kind);
}
