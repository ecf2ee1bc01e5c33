using System.Text;
using System.Text.Json.Nodes;
using Engine.Rendering;

namespace Engine.Assets;

/// <summary>
/// Reads images and materials of the package. An image "key.png" (or .jpg, .jpeg, .tga, .bmp) is a texture, a sprite (the whole image, or the
/// "rect" of "key.sprite.json") or an atlas (the "sprites" of "key.sprite.json"). Sprite file:
/// <c>{"pixelsPerUnit": 100, "pivot": [x, y], "border": [left, bottom, right, top], "rect": [x, y, w, h],
/// "sprites": [{"name": n, "rect": [x, y, w, h], "pivot": [x, y], "border": [l, b, r, t]}]}</c>, all optional,
/// rectangles in pixels from the bottom-left. Material file: <c>{"shader": name, "pass": n, "floats": {name: v},
/// "vectors": {name: [x, y, z, w]}}</c> over a built-in shader.
/// </summary>
internal static class ImageAssetReader
{
    /// <param name="description">Reads the sprite file beside the image, none when there is none.</param>
    public static Asset Read(string key, string name, string extension, byte[] content, Func<byte[]?> description, Type kind)
    {
        try
        {
            if (kind == typeof(Material)) return ReadMaterial(key, name, Encoding.UTF8.GetString(content));
            var texture = Texture.FromImage(name, content);
            if (kind == typeof(Texture)) return texture;
            var d = description() is { } bytes ? JsonNode.Parse(bytes) as JsonObject ?? new JsonObject() : new JsonObject();
            var sprites = Sprites(name, texture, d);
            return kind == typeof(SpriteAtlas)
                ? new SpriteAtlas(name, texture, sprites)
                : MainSprite(name, texture, d);
        }
        catch (Exception e) when (e is InvalidDataException or FormatException or InvalidOperationException or ArgumentException or System.Text.Json.JsonException)
        {
            throw new TemplateFormatException($"'{key}': {e.Message}");
        }
    }

    private static Sprite MainSprite(string name, Texture texture, JsonObject d)
    {
        var ppu = d["pixelsPerUnit"]?.GetValue<float>() ?? 100f;
        var rect = d["rect"] is JsonArray r ? RectOf(r) : new Rect(0, 0, texture.Width, texture.Height);
        return Sprite.Create(texture, rect, d["pivot"] is JsonArray p ? Vector2Of(p) : new Vector2(0.5f, 0.5f), ppu,
            d["border"] is JsonArray b ? Vector4Of(b) : default, name);
    }

    private static List<Sprite> Sprites(string name, Texture texture, JsonObject d)
    {
        var ppu = d["pixelsPerUnit"]?.GetValue<float>() ?? 100f;
        var result = new List<Sprite>();
        if (d["sprites"] is not JsonArray entries)
        {
            result.Add(MainSprite(name, texture, d));
            return result;
        }
        foreach (var entry in entries.OfType<JsonObject>())
        {
            var spriteName = entry["name"]?.GetValue<string>() ?? throw new InvalidDataException("an atlas entry has no name");
            var rect = entry["rect"] is JsonArray r ? RectOf(r) : throw new InvalidDataException($"atlas entry '{spriteName}' has no rect");
            result.Add(Sprite.Create(texture, rect, entry["pivot"] is JsonArray p ? Vector2Of(p) : new Vector2(0.5f, 0.5f), ppu,
                entry["border"] is JsonArray b ? Vector4Of(b) : default, spriteName));
        }
        return result;
    }

    private static Material ReadMaterial(string key, string name, string json)
    {
        var d = JsonNode.Parse(json) as JsonObject ?? throw new InvalidDataException("a material is a JSON object");
        var shaderName = d["shader"]?.GetValue<string>() ?? throw new InvalidDataException("the material names no shader");
        var shader = Shader.Find(shaderName) ?? throw new InvalidDataException($"there is no shader '{shaderName}'");
        var material = new Material(shader) { Name = name, Pass = d["pass"]?.GetValue<int>() ?? 0 };
        foreach (var (k, v) in d["floats"] as JsonObject ?? [])
            material.SetFloat(k, v?.GetValue<float>() ?? throw new InvalidDataException($"material float '{k}' is not a number"));
        foreach (var (k, v) in d["vectors"] as JsonObject ?? [])
            material.SetVector(k, Vector4Of(v as JsonArray ?? throw new InvalidDataException($"material vector '{k}' is not an array")));
        return material;
    }

    private static float At(JsonArray a, int i) =>
        i >= a.Count ? 0f : a[i]?.GetValue<float>() ?? throw new InvalidDataException("a number in a list is missing");
    private static Rect RectOf(JsonArray a) => new(At(a, 0), At(a, 1), At(a, 2), At(a, 3));
    private static Vector2 Vector2Of(JsonArray a) => new(At(a, 0), At(a, 1));
    private static Vector4 Vector4Of(JsonArray a) => new(At(a, 0), At(a, 1), At(a, 2), At(a, 3));
}
