using System.Text.Json.Nodes;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using KGui;

namespace Client.Tests.Gui;

/// <summary>
/// An operator that serves an icon table and icon assets of the test's own, records every asset request and holds
/// asynchronous ones until <see cref="FinishAsync"/>; fonts, modules and materials come from the operator it wraps.
/// </summary>
public sealed class IconOperator(IKGuiOperator inner) : ForwardingOperator(inner)
{
    private readonly List<(string Name, Action<string, object?> Callback, object? Asset)> pending = [];

    public JsonNode? Table { get; set; }
    public Dictionary<string, object?> Assets { get; } = new(StringComparer.Ordinal);
    public List<(string Name, string Path, Type Type, bool Async)> Requests { get; } = [];

    /// <summary>A live atlas template object with one sprite per name, each <paramref name="size"/> pixels square.</summary>
    public static SceneObject Atlas(string name, int size, params string[] sprites)
    {
        var texture = new Texture(name, size * Math.Max(1, sprites.Length), size, new byte[size * Math.Max(1, sprites.Length) * size * 4]);
        var obj = new SceneObject(name);
        obj.AddComponent<KGuiAtlas>().mSprites = sprites
            .Select((s, i) => Sprite.Create(texture, new Rect(i * size, 0, size, size), new Vector2(0.5f, 0.5f), 100f, default, s)).ToArray();
        return obj;
    }

    public static Sprite Single(string name, int size) => Sprite.FromTexture(new Texture(name, size, size, new byte[size * size * 4]), name);

    public void FinishAsync()
    {
        var due = pending.ToList();
        pending.Clear();
        foreach (var (name, callback, asset) in due)
            callback(name, asset);
    }

    public override JsonNode? LoadIconConfig() => Table?.DeepClone();

    public override void LoadAsset(string assetName, string assetPath, Type type, Action<string, object?> callback)
    {
        Requests.Add((assetName, assetPath, type, false));
        callback(assetName, Assets.GetValueOrDefault(assetPath));
    }

    public override void LoadAssetAsyn(string assetName, string assetPath, Type type, Action<string, object?> callback)
    {
        Requests.Add((assetName, assetPath, type, true));
        pending.Add((assetName, callback, Assets.GetValueOrDefault(assetPath)));
    }
}
