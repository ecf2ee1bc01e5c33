using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine.Assets;

/// <summary>
/// A scene: top-level objects in the template format, <c>{"objects": [object, ...]}</c>. Loading it replaces every
/// top-level object not kept across scene loads by copies of its objects.
/// </summary>
public sealed class Scene : Asset
{
    private readonly List<SceneObject> roots;

    private Scene(string name, List<SceneObject> roots) : base(name) => this.roots = roots;

    internal static Scene Read(string key, string name, string json, Func<string, Type, Asset?> loadAsset)
    {
        JsonArray objects;
        try
        {
            objects = (JsonNode.Parse(json) as JsonObject)?["objects"] as JsonArray
                ?? throw new TemplateFormatException($"scene '{key}' has no \"objects\" array");
        }
        catch (JsonException e)
        {
            throw new TemplateFormatException($"scene '{key}' is not valid JSON: {e.Message}");
        }
        var trees = new List<SceneObject>();
        try
        {
            foreach (var node in objects)
                trees.Add(TemplateReader.Read(key, node?.ToJsonString() ?? "null", loadAsset));
        }
        catch
        {
            trees.ForEach(DestroyNow);
            throw;
        }
        return new Scene(name, trees);
    }

    /// <summary>Replaces the current scene of the world by copies of this scene's objects.</summary>
    internal void Activate()
    {
        if (!IsAlive) throw new InvalidOperationException($"the scene '{Name}' has been destroyed");
        World.Current.ClearScene();
        foreach (var root in roots) Cloning.Instantiate(root);
        SceneLoader.ActiveSceneName = Name;
    }

    internal override void DestroyCore()
    {
        roots.ForEach(DestroyNow);
        base.DestroyCore();
    }
}

/// <summary>Loads scenes by name: from the open asset bundles first (newest first), else from the built-in package.</summary>
public static class SceneLoader
{
    /// <summary>The name of the scene loaded last, or none.</summary>
    public static string? ActiveSceneName { get; internal set; }

    /// <summary>Starts replacing the current scene; none, with an error in the log, when no scene has that name.</summary>
    public static SceneLoadRequest? LoadAsync(string name)
    {
        var scene = Find(name);
        if (scene is not null) return new SceneLoadRequest(scene);
        EngineLog.Error($"scene '{name}' is neither in an open asset bundle nor in the package");
        return null;
    }

    private static Scene? Find(string name)
    {
        var bundles = World.Current.Loading.OpenBundles;
        for (var i = bundles.Count - 1; i >= 0; i--)
            if (bundles[i].LoadAsset(name, typeof(Scene)) is Scene inBundle) return inBundle;
        if (World.Current.Package is not { } package || !BuiltInPackage.IsValidKey(name)) return null;
        try
        {
            return package.Load<Scene>(name);
        }
        catch (TemplateFormatException e)
        {
            EngineLog.Error(e.Message);
            return null;
        }
    }
}

/// <summary>A scene being loaded in the background.</summary>
public sealed class SceneLoadRequest : AsyncOperation
{
    private readonly Scene scene;

    internal SceneLoadRequest(Scene scene)
    {
        this.scene = scene;
        Begin();
    }

    protected override void Finish() => scene.Activate();
}
