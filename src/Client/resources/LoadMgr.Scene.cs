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
        if (LoadTool.AttachBehaviour is null)
        {
            session.Error = "LoadTool.AttachBehaviour == null, please init first!!";
            CallScene(session, onLoadScene, "LoadScene callBack error!!! sceneName:");
            return;
        }
        if (LoadTool.IsWaitLoadingScene)
        {
            session.Error = "LoadTool.IsWaitLoadingScene == true!!";
            CallScene(session, onLoadScene, "LoadScene callBack error!!! sceneName:");
            return;
        }
        LoadTool.IsWaitLoadingScene = true;
        LoadTool.AttachBehaviour.StartTask(LoadTool.CachedEntry(session.Path) is { } entry
            ? LoadSceneFromCache(session, onLoadScene, entry)
            : LoadSceneFromResources(session, onLoadScene));
    }

    private static IEnumerator LoadSceneFromCache(LoadSession session, Action<LoadSession> onLoadScene, CachedFileParam assetParam)
    {
        if (!assetParam.IsDownLoaded)
        {
            assetParam.SetUsed();
            while (!assetParam.IsDownLoaded)
                yield return null;
        }
        AssetBundle? bundle = null;
        var fullPath = LoadTool.DataFile(assetParam.path);
        if (fullPath is null)
            session.Error = "LoadSceneFromCache path outside the data folder, path:" + assetParam.path;
        else
        {
            using var read = new FileReadRequest(fullPath);
            while (!read.IsDone)
                yield return null;
            if (read.Error is not null)
                session.Error = "LoadSceneFromCache ReadFile error, path:" + fullPath + ", errorInfo:" + read.Error;
            else if ((bundle = AssetBundle.LoadFromMemory(read.Bytes!, fullPath)) is null)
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
