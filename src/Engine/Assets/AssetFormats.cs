using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Audio;
using Engine.Rendering;

namespace Engine.Assets;

/// <summary>Where an asset's file and the assets it refers to come from: the package folder or a bundle.</summary>
internal interface IAssetSource
{
    /// <summary>The bytes of the file named by a key and an extension, or none.</summary>
    byte[]? ReadFile(string key, string extension);

    /// <summary>An asset another asset refers to, or none.</summary>
    Asset? Load(string key, Type kind);

    /// <summary>The path of a font file a font entry names.</summary>
    string FontFilePath(string fontKey, string file);
}

/// <summary>
/// The file kinds of packages and bundles: a file is named by its key plus an extension that tells its kind.
/// Images and materials are read as <see cref="ImageAssetReader"/> describes.
/// </summary>
internal static class AssetFormats
{
    public static readonly (string Extension, Type Kind)[] Kinds =
    [
        (".tpl.json", typeof(Template)),
        (".scene.json", typeof(Scene)),
        (".font.json", typeof(Font)),
        (".sprite.json", typeof(TextResource)),
        (".txt", typeof(TextResource)),
        (".json", typeof(TextResource)),
        (".bytes", typeof(TextResource)),
        .. ImageKinds(".png"),
        .. ImageKinds(".jpg"),
        .. ImageKinds(".jpeg"),
        .. ImageKinds(".tga"),
        .. ImageKinds(".bmp"),
        (".mat.json", typeof(Material)),
        (".wav", typeof(AudioClip)),
        (".ogg", typeof(AudioClip)),
        (".gltf", typeof(Models.Model)),
    ];

    public static bool IsPicture(Type kind) => kind == typeof(Texture) || kind == typeof(Sprite) || kind == typeof(SpriteAtlas);

    // An image file is a texture, a sprite or an atlas, as the loader asks.
    private static (string, Type)[] ImageKinds(string extension) =>
        [(extension, typeof(Texture)), (extension, typeof(Sprite)), (extension, typeof(SpriteAtlas))];

    /// <summary>The extension of shader sources, which are not assets: they are found by name.</summary>
    public const string ShaderExtension = ".glsl";

    /// <summary>A shader from its source; none, with the reason in the log, when the source is not a shader.</summary>
    public static Shader? ReadShader(string name, byte[] source, string where)
    {
        try
        {
            return new Shader(name, Text(source));
        }
        catch (Exception e) when (e is InvalidDataException or FormatException)
        {
            EngineLog.Error($"{where}: shader '{name}': {e.Message}");
            return null;
        }
    }

    /// <summary>The extension and kind under which a key's file, if present, gives an asset of <paramref name="kind"/>.</summary>
    public static IEnumerable<(string Extension, Type Kind)> Candidates(Type kind) =>
        Kinds.Where(k => kind.IsAssignableFrom(k.Kind) && k.Extension != ".sprite.json");

    /// <summary>The key and extension of a file name, when the extension is a known kind.</summary>
    public static (string Key, string Extension)? Split(string fileName)
    {
        foreach (var extension in Kinds.Select(k => k.Extension).Append(ShaderExtension).OrderByDescending(e => e.Length))
            if (fileName.Length > extension.Length && fileName.EndsWith(extension, StringComparison.Ordinal))
                return (fileName[..^extension.Length], extension);
        return null;
    }

    public static Asset Read(string key, string extension, Type kind, byte[] bytes, IAssetSource source)
    {
        var name = key.Split('/')[^1];
        if (kind == typeof(TextResource)) return new TextResource(name, bytes);
        if (kind == typeof(Template)) return new Template(name, TemplateReader.Read(key, Text(bytes), source.Load));
        if (kind == typeof(Scene)) return Scene.Read(key, name, Text(bytes), source.Load);
        if (kind == typeof(Font)) return ReadFont(key, name, Text(bytes), source);
        if (kind == typeof(AudioClip)) return AudioClip.FromEncoded(name, bytes);
        if (kind == typeof(Models.Model)) return Models.GltfReader.Read(key, name, bytes);
        return ImageAssetReader.Read(key, name, extension, bytes, () => source.ReadFile(key, ".sprite.json"), kind);
    }

    private static string Text(byte[] bytes) => new System.Text.UTF8Encoding(false).GetString(bytes).TrimStart('\uFEFF');

    /// <summary>A font entry: <c>{"file": path, "fallbacks": [paths]}</c>.</summary>
    private static Font ReadFont(string key, string name, string json, IAssetSource source)
    {
        try
        {
            var node = JsonNode.Parse(json) as JsonObject ?? throw new TemplateFormatException($"font '{key}' is not a JSON object");
            var files = new List<string> { FontFile(key, node["file"]?.GetValue<string>(), source) };
            foreach (var fallback in node["fallbacks"] as JsonArray ?? [])
                files.Add(FontFile(key, fallback?.GetValue<string>(), source));
            return new Font(name, files);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            throw new TemplateFormatException($"font '{key}': {e.Message}");
        }
    }

    private static string FontFile(string key, string? file, IAssetSource source) =>
        string.IsNullOrEmpty(file) ? throw new TemplateFormatException($"font '{key}' names no file") : source.FontFilePath(key, file);
}
