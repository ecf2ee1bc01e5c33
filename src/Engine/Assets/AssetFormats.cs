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
/// A PNG file is a texture, or a sprite over that texture (rectangle, pivot and border from an optional
/// ".sprite.json" beside it).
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
        (".png", typeof(Texture)),
        (".png", typeof(Sprite)),
        (".wav", typeof(AudioClip)),
    ];

    /// <summary>The extension and kind under which a key's file, if present, gives an asset of <paramref name="kind"/>.</summary>
    public static IEnumerable<(string Extension, Type Kind)> Candidates(Type kind) =>
        Kinds.Where(k => kind.IsAssignableFrom(k.Kind) && k.Extension != ".sprite.json");

    /// <summary>The key and extension of a file name, when the extension is a known kind.</summary>
    public static (string Key, string Extension)? Split(string fileName)
    {
        foreach (var (extension, _) in Kinds.OrderByDescending(k => k.Extension.Length))
            if (fileName.Length > extension.Length && fileName.EndsWith(extension, StringComparison.Ordinal))
                return (fileName[..^extension.Length], extension);
        return null;
    }

    public static Asset Read(string key, Type kind, byte[] bytes, IAssetSource source)
    {
        var name = key.Split('/')[^1];
        if (kind == typeof(TextResource)) return new TextResource(name, bytes);
        if (kind == typeof(Template)) return new Template(name, TemplateReader.Read(key, Text(bytes), source.Load));
        if (kind == typeof(Scene)) return Scene.Read(key, name, Text(bytes), source.Load);
        if (kind == typeof(Font)) return ReadFont(key, name, Text(bytes), source);
        if (kind == typeof(Texture)) return ReadTexture(key, name, bytes);
        if (kind == typeof(Sprite)) return ReadSprite(key, name, source);
        if (kind == typeof(AudioClip)) return AudioClip.FromEncoded(name, bytes);
        throw new ArgumentException($"no file kind gives a {kind.Name}", nameof(kind));
    }

    private static string Text(byte[] bytes) => new System.Text.UTF8Encoding(false).GetString(bytes).TrimStart('\uFEFF');

    private static Texture ReadTexture(string key, string name, byte[] bytes)
    {
        (int width, int height, byte[] topDown) decoded;
        try
        {
            decoded = PngCodec.Decode(bytes);
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or IndexOutOfRangeException)
        {
            throw new InvalidDataException($"image '{key}': {e.Message}");
        }
        var (width, height, rgba) = decoded;
        var rows = new byte[rgba.Length];
        var stride = width * 4;
        for (var y = 0; y < height; y++)
            Array.Copy(rgba, (height - 1 - y) * stride, rows, y * stride, stride);
        return new Texture(name, width, height, rows);
    }

    /// <summary>A sprite description: <c>{"rect": [x, y, w, h], "pivot": [x, y], "border": [l, b, r, t], "pixelsPerUnit": n}</c>.</summary>
    private static Sprite ReadSprite(string key, string name, IAssetSource source)
    {
        var texture = source.Load(key, typeof(Texture)) as Texture
            ?? throw new InvalidDataException($"sprite '{key}' has no image");
        var description = source.ReadFile(key, ".sprite.json");
        if (description is null) return Sprite.FromTexture(texture, name);
        try
        {
            var node = JsonNode.Parse(Text(description)) as JsonObject
                ?? throw new TemplateFormatException($"sprite '{key}' is not a JSON object");
            var rect = Numbers(node["rect"], 4) is { } r ? new Rect(r[0], r[1], r[2], r[3]) : new Rect(0, 0, texture.Width, texture.Height);
            var pivot = Numbers(node["pivot"], 2) is { } p ? new Vector2(p[0], p[1]) : new Vector2(0.5f, 0.5f);
            var border = Numbers(node["border"], 4) is { } b ? new Vector4(b[0], b[1], b[2], b[3]) : default;
            var pixelsPerUnit = node["pixelsPerUnit"]?.GetValue<float>() ?? 100f;
            return Sprite.Create(texture, rect, pivot, pixelsPerUnit, border, name);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or ArgumentException)
        {
            throw new TemplateFormatException($"sprite '{key}': {e.Message}");
        }
    }

    private static float[]? Numbers(JsonNode? node, int count)
    {
        if (node is null) return null;
        var values = (node as JsonArray ?? throw new FormatException("expected an array of numbers"))
            .Select(v => v?.GetValue<float>() ?? throw new FormatException("expected a number")).ToArray();
        return values.Length == count ? values : throw new FormatException($"expected {count} numbers, got {values.Length}");
    }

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
