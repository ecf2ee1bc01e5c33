using System.Collections;
using Engine;
using Engine.Assets;

public static partial class LoadMgr
{
    /// <summary>
    /// Replaces the current scene by the scene named in the session, from a downloaded scene bundle when the file
    /// list has the session's path, else from the package. One scene load runs at a time; while it runs the workers
    /// hold their requests and releases wait for its end. <paramref name="onLoadScene"/> runs exactly once.
    /// </summary>
    public static void LoadScene(LoadSession session, Action<LoadSession> onLoadScene)
    {
        if (!BeginSceneLoad(session, onLoadScene))
            return;
        LoadTool.AttachBehaviour!.StartTask(LoadTool.CachedEntry(session.Path) is { } entry
            ? LoadSceneFromCache(session, onLoadScene, entry)
            : LoadSceneFromResources(session, onLoadScene));
    }

    /// <summary>As <see cref="LoadScene"/>, from a streaming-assets scene bundle file descrambled first.</summary>
    public static void LoadSceneFromStreamingAssets(LoadSession session, Action<LoadSession> onLoadScene, string fullPath)
    {
        if (BeginSceneLoad(session, onLoadScene))
            LoadTool.AttachBehaviour!.StartTask(LoadSceneFromFile(session, onLoadScene, fullPath, StreamingAssetsMgr.Decrypt, removeUnreadable: false));
    }

    /// <summary>Marks a scene load as running; false, after calling back with the reason, when none may start.</summary>
    private static bool BeginSceneLoad(LoadSession session, Action<LoadSession> onLoadScene)
    {
        if (LoadTool.AttachBehaviour is null)
            session.Error = "LoadTool.AttachBehaviour == null, please init first!!";
        else if (LoadTool.IsWaitLoadingScene)
            session.Error = "LoadTool.IsWaitLoadingScene == true!!";
        else
        {
            LoadTool.IsWaitLoadingScene = true;
            return true;
        }
        CallScene(session, onLoadScene, "LoadScene callBack error!!! sceneName:");
        return false;
    }

    private static IEnumerator LoadSceneFromCache(LoadSession session, Action<LoadSession> onLoadScene, CachedFileParam assetParam)
    {
        if (!assetParam.IsDownLoaded)
        {
            assetParam.SetUsed();
            while (!assetParam.IsDownLoaded)
                yield return null;
        }
        yield return LoadSceneFromFile(session, onLoadScene, LoadTool.DataFile(assetParam.path), static bytes => bytes, removeUnreadable: true);
    }

    /// <summary>Reads a scene bundle file, loads the scene named in the session from it, then finishes the load.</summary>
    /// <param name="removeUnreadable">Whether a file that is no bundle is a download cache file, removed to be fetched again.</param>
    private static IEnumerator LoadSceneFromFile(LoadSession session, Action<LoadSession> onLoadScene, string? fullPath,
        Func<byte[], byte[]?> bundleBytes, bool removeUnreadable)
    {
        AssetBundle? bundle = null;
        if (fullPath is null)
            session.Error = "LoadSceneFromCache path outside the data folder, sceneName:" + session.Name;
        else
        {
            using var read = new FileReadRequest(fullPath);
            while (!read.IsDone)
                yield return null;
            byte[]? bytes = null;
            if (read.Error is not null)
                session.Error = "LoadSceneFromCache ReadFile error, path:" + fullPath + ", errorInfo:" + read.Error;
            else if ((bytes = bundleBytes(read.Bytes!)) is null)
                session.Error = "LoadSceneFromCache descramble error, path:" + fullPath;
            else if ((bundle = removeUnreadable ? OpenCachedBundle(bytes, fullPath) : AssetBundle.LoadFromMemory(bytes, fullPath)) is null)
                session.Error = "LoadSceneFromCache AssetBundle NULL, path:" + fullPath;
            else if (StartScene(session) is { } load)
            {
                while (!load.IsDone)
                    yield return null;
            }
        }
        yield return null;
        FinishSceneLoad(session, onLoadScene, bundle, "LoadSceneFromCache callBack error!!! sceneName:");
    }

    private static IEnumerator LoadSceneFromResources(LoadSession session, Action<LoadSession> onLoadScene)
    {
        if (StartScene(session) is { } load)
        {
            while (!load.IsDone)
                yield return null;
        }
        yield return null;
        FinishSceneLoad(session, onLoadScene, null, "LoadSceneFromResources callBack error!!! sceneName:");
    }

    private static SceneLoadRequest? StartScene(LoadSession session)
    {
        var load = SceneLoader.LoadAsync(session.Name ?? "");
        if (load is null)
            session.Error = "LoadSceneAsync error, sceneName:" + session.Name;
        return load;
    }

    private static void FinishSceneLoad(LoadSession session, Action<LoadSession> onLoadScene, AssetBundle? bundle, string failureText)
    {
        bundle?.Unload(false);
        LoadTool.IsWaitLoadingScene = false;
        LoadTool.OnLoadSceneDone();
        CallScene(session, onLoadScene, failureText);
    }

    private static void CallScene(LoadSession session, Action<LoadSession> onLoadScene, string failureText)
    {
        try
        {
            onLoadScene(session);
        }
        catch (Exception e)
        {
            Debugger.LogError(failureText + session.Name + ", errorInfo:" + e.Message);
        }
    }
}
