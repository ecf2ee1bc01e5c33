using Engine;
using Engine.Assets;
using Engine.Rendering;

/// <summary>
/// The loader's shared state: the component hosting its per-frame tasks, the downloaded-file list, the data folder,
/// the scene index that marks stale requests, the two request queues, and the releases deferred while a scene loads.
/// </summary>
public static class LoadTool
{
    public const string m_ShaderAssetBundlePath = "Shader/AllShaders";

    public static Behaviour? AttachBehaviour { get; private set; }
    public static Dictionary<string, CachedFileParam>? CachedFileList { get; private set; }
    public static Dictionary<string, Asset> WaitUnloadObjs { get; } = new(StringComparer.Ordinal);
    public static Dictionary<string, AssetBundle> WaitUnloadAssetBundles { get; } = new(StringComparer.Ordinal);
    public static Queue<ILoadAsync> WaitLoadList { get; } = new();
    public static Queue<ILoadAsync> WaitLoadPriorityList { get; } = new();
    public static string DataPath { get; private set; } = "";
    public static bool IsWaitLoadingScene { get; set; }
    public static int SceneIndex { get; set; }
    public static AssetBundle? m_CachedShader { get; internal set; }

    public static void Init(Behaviour attachBehaviour, Dictionary<string, CachedFileParam>? cachedFileList, string dataPath)
    {
        AttachBehaviour = attachBehaviour;
        CachedFileList = cachedFileList;
        DataPath = dataPath;
        IsWaitLoadingScene = false;
    }

    /// <summary>
    /// Why a logical path cannot be mapped to a file (empty, rooted, a "." or ".." segment, a backslash, a colon or
    /// a control character), or none when it can. Paths are often built from script or downloaded text; a refused
    /// one is handled as not found.
    /// </summary>
    public static string? KeyRefusal(string? path) =>
        BuiltInPackage.IsValidKey(path) ? null : "resource key refused: " + SafePath.Printable(path ?? "null");

    /// <summary>The entry of the downloaded-file list for a logical path, or none.</summary>
    public static CachedFileParam? CachedEntry(string? path) =>
        path is not null && CachedFileList is not null && CachedFileList.TryGetValue(path, out var entry) ? entry : null;

    /// <summary>
    /// The full path of a file named relative to the data folder, or none (with an error in the log) when the name,
    /// or a symbolic link on its way, would lead outside it.
    /// </summary>
    public static string? DataFile(string? relative)
    {
        var trimmed = (relative ?? "").TrimStart('/');
        var full = DataPath.Length > 0 ? SafePath.Under(DataPath, trimmed) : null;
        if (full is not null && !SafePath.StaysInsideThroughLinks(DataPath, full))
            full = null;
        if (full is null)
            Debugger.LogError("path refused, it leaves the data folder: " + SafePath.Printable(relative ?? "null"));
        return full;
    }

    /// <summary>
    /// Releases a texture at once, or after the running scene load. The texture stays usable for whoever holds it:
    /// only the package's cached copy is dropped, so the next load reads the file again.
    /// </summary>
    public static void UnLoad(string loadPath, Asset asset)
    {
        if (!asset.IsExactly(typeof(Texture)))
            return;
        if (IsWaitLoadingScene)
            WaitUnloadObjs[loadPath] = asset;
        else
            Release(asset);
    }

    /// <summary>Unloads a bundle at once, or after the running scene load, leaving the assets taken from it alive.</summary>
    public static void UnLoad(string loadPath, AssetBundle? bundle)
    {
        if (bundle is null)
            return;
        if (IsWaitLoadingScene)
            WaitUnloadAssetBundles[loadPath] = bundle;
        else
            bundle.Unload(false);
    }

    public static void OnLoadSceneDone()
    {
        foreach (var asset in WaitUnloadObjs.Values)
        {
            if (asset.IsAlive)
                Release(asset);
        }
        WaitUnloadObjs.Clear();
        foreach (var bundle in WaitUnloadAssetBundles.Values)
        {
            if (bundle.IsAlive)
                bundle.Unload(false);
        }
        WaitUnloadAssetBundles.Clear();
        LoadFrameBudget.Reset();
    }

    /// <summary>Forgets every request, deferred release and setting, as at process start.</summary>
    internal static void Reset()
    {
        AttachBehaviour = null;
        CachedFileList = null;
        DataPath = "";
        IsWaitLoadingScene = false;
        SceneIndex = 0;
        m_CachedShader = null;
        WaitLoadList.Clear();
        WaitLoadPriorityList.Clear();
        WaitUnloadObjs.Clear();
        WaitUnloadAssetBundles.Clear();
    }

    private static void Release(Asset asset)
    {
        if (World.Current.Package is not null)
            BuiltInResources.Release(asset);
    }
}
