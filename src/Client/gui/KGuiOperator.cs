using System.Text.Json.Nodes;
using Engine;
using Engine.Assets;
using Engine.Rendering;

namespace KGui;

/// <summary>
/// The game's resource operator: everything goes through the asset loader, so downloaded files are served before
/// built-in ones. Materials are read once per run and every caller gets its own copy.
/// </summary>
public class KGuiOperator : IKGuiOperator
{
    private static readonly Dictionary<string, Material?> m_Materials = new(StringComparer.Ordinal);

    public Font? Font => LoadMgr.LoadFont(KGuiResourceKeys.DefaultFont);

    public Font? GetFont(string fontName) => LoadMgr.LoadFont(fontName);

    /// <summary>A new instance of the module; this relies on the immediate load calling back before it returns.</summary>
    public SceneObject? LoadGuiMoudle(string name)
    {
        SceneObject? instance = null;
        var session = LoadSession.Pop(name, KGuiResourceKeys.GuiFolder + name);
        LoadMgr.LoadAssetImmediate(session, (request, asset) =>
        {
            if (asset is Template template && string.IsNullOrEmpty(request.Error))
            {
                instance = template.Instantiate();
                instance.Name = name;
            }
            else
                Debugger.LogError(request.Error ?? "not a GUI module: " + request.Path);
            LoadSession.Push(request);
        });
        return instance;
    }

    public JsonNode? LoadIconConfig()
    {
        string? text = LoadMgr.LoadText(KGuiResourceKeys.IconConfig);
        return string.IsNullOrEmpty(text) ? null : JsonNode.Parse(text);
    }

    public string? LoadTweener(string tweenName) => LoadMgr.LoadText(KGuiResourceKeys.TweenerFolder + tweenName);

    public void LoadAssetAsyn(string assetName, string assetPath, Type type, Action<string, object?> callback) =>
        LoadMgr.LoadAsset(Session(assetName, assetPath, type), (request, asset) => Deliver(request, asset, callback), false);

    public void LoadAsset(string assetName, string assetPath, Type type, Action<string, object?> callback) =>
        LoadMgr.LoadAssetImmediate(Session(assetName, assetPath, type), (request, asset) => Deliver(request, asset, callback));

    public Material? GrayMaterial => LoadMaterial(KGuiResourceKeys.Gray);
    public Material? SkeletonMaterial => LoadMaterial(KGuiResourceKeys.Skeleton);
    public Material? SkeletonGrayMaterial => LoadMaterial(KGuiResourceKeys.SkeletonGray);
    public Material? HoleMaterial => LoadMaterial(KGuiResourceKeys.Hole);
    public Material? HoleRectMaterial => LoadMaterial(KGuiResourceKeys.HoleRect);
    public Material? BlurMaterial => LoadMaterial(KGuiResourceKeys.Blur);
    public Material? DefaultTextureMaterial => LoadMaterial(KGuiResourceKeys.DefaultTexture);

    /// <summary>A new copy of the material, named <paramref name="name"/>; none when the built-in material is missing.</summary>
    public static Material? LoadMaterial(string name)
    {
        if (!m_Materials.TryGetValue(name, out var template))
        {
            var loaded = World.Current.Package?.Load<Material>(KGuiResourceKeys.Folder + name);
            if (loaded == null)
                Debugger.LogError("LoadMaterial error, no built-in material: " + KGuiResourceKeys.Folder + name);
            m_Materials[name] = template = loaded == null ? null : new Material(loaded);
        }
        return EngineObject.Alive(template) ? new Material(template!) { Name = name } : null;
    }

    private static LoadSession Session(string assetName, string assetPath, Type type)
    {
        var session = LoadSession.Pop(assetName, assetPath);
        session.AssetType = type;
        return session;
    }

    /// <summary>Logs the loader's error, gives the request back, then calls the caller once.</summary>
    private static void Deliver(LoadSession request, object? asset, Action<string, object?> callback)
    {
        if (!string.IsNullOrEmpty(request.Error))
            Debugger.LogError(request.Error);
        string assetName = request.Name ?? "";
        LoadSession.Push(request);
        callback(assetName, asset);
    }
}
