/*
 * Serves load requests either later or within the call. LoadAsset checks a request and puts it in
 * one of LoadTool's two queues for the workers that Start creates, while the immediate, font, text
 * and byte loads finish before they return. LoadTool.CachedEntry decides the source, and a path it
 * lists is not looked up in the package when its file fails. Start has to run before LoadAsset
 * accepts anything, since it supplies the host component, the file list and the data folder.
 * Failures reach session callers through session.Error and the others as null with a logged error.
 */
using Engine;
using Engine.Assets;

/// <summary>
/// The loader: every asset, text, byte array and font of the resource trees comes through here, from the download
/// cache when the downloaded-file list has the path, else from the package's built-in resources.
/// </summary>
public static partial class LoadMgr
{
    /// <summary>
    /// Empty until Start, so StopWorkers and Executors need no null check before the first start.
    /// </summary>
    private static LoadAsyncExecutor[] m_Executors = [];
    private static int m_CoroutineCount;
    private static FrameTask? m_CheckTask;

    /// <summary>The workers, for diagnostics.</summary>
    public static IReadOnlyList<LoadAsyncExecutor> Executors => m_Executors;

    /// <summary>What a request learns when the scene index changed before it was served.</summary>
    internal static string StaleText(string? path) =>
        "LoadSession is out of date, the scene index is now " + LoadTool.SceneIndex + ", path:" + path;

    /// <summary>
    /// May be called again: the old workers and their check are stopped before new ones are made. A
    /// null host logs an error and quits, leaving the loader's state untouched. A coroutineCount of
    /// 3 gives three workers; 0 or a negative number gives five.
    /// </summary>
    public static void Start(Behaviour? loadAttachBehaviour, int coroutineCount, string dataPath,
        Dictionary<string, CachedFileParam>? cachedFileList)
    {
        if (loadAttachBehaviour is null)
        {
            Debugger.LogError("loadAttachBehaviour == null");
            Application.Quit();
            return;
        }
        StopWorkers();
        m_CoroutineCount = coroutineCount > 0 ? coroutineCount : 5;
        LoadTool.Init(loadAttachBehaviour, cachedFileList, dataPath);
        // Needs LoadTool.Init first, because CachedEntry reads the file list and DataFile the data
        // folder that it stores. When the shader bundle is not listed, m_CachedShader keeps its
        // value.
        if (LoadTool.CachedEntry(LoadTool.m_ShaderAssetBundlePath) is { } shaderEntry
            && LoadTool.DataFile(shaderEntry.path) is { } shaderFile)
            LoadTool.m_CachedShader = AssetBundle.LoadFromFile(shaderFile);
        m_Executors = new LoadAsyncExecutor[m_CoroutineCount];
        for (int i = 0; i < m_CoroutineCount; i++)
        {
            m_Executors[i] = new LoadAsyncExecutor();
            m_Executors[i].Start(Time.FrameCount);
        }
        m_CheckTask = loadAttachBehaviour.StartTask(CheckCoroutine());
    }

    /// <summary>
    /// A refused request is called back before this method returns, with a null asset and the
    /// reason in session.Error, so callers must be ready for a callback inside the call. An
    /// accepted one is only queued here.
    /// </summary>
    public static void LoadAsset(LoadSession session, Action<LoadSession, object?> onLoadAsset, bool isPrority)
    {
        if (RefuseKey(session, onLoadAsset))
            return;
        // LoadSession.Pop stamps the session with the scene index. One taken at index 3 and handed
        // in at index 4 is refused here, whatever its IsChangeSceneBreak says.
        if (session.SceneIndex != LoadTool.SceneIndex)
        {
            session.Error = StaleText(session.Path);
            CallEarly(session, onLoadAsset);
            return;
        }
        if (LoadTool.AttachBehaviour is null)
        {
            session.Error = "LoadTool.AttachBehaviour == null, please init first!!";
            CallEarly(session, onLoadAsset);
            return;
        }
        ILoadAsync request;
        if (LoadTool.CachedEntry(session.Path) is { } entry)
        {
            if (!entry.IsDownLoaded)
                entry.SetUsed();
            var fromCache = LoadAsyncFromCache.Pop(session, onLoadAsset, entry.path);
            // Must be set before the request is queued: without an entry LoadAsyncFromCache treats
            // the file as ready and would read it before its download has ended.
            fromCache.m_CachedFileParam = entry;
            request = fromCache;
        }
        else
            request = LoadAsyncFromResources.Pop(session, onLoadAsset, session.Path ?? "");
        (isPrority ? LoadTool.WaitLoadPriorityList : LoadTool.WaitLoadList).Enqueue(request);
    }

    /// <summary>
    /// Runs the callback before returning, and neither compares the scene index nor waits for a
    /// download; a listed file that is not on disk ends as an error in the session.
    /// </summary>
    public static void LoadAssetImmediate(LoadSession session, Action<LoadSession, object?> onLoadAsset)
    {
        if (RefuseKey(session, onLoadAsset))
            return;
        if (LoadTool.CachedEntry(session.Path) is { } entry)
            LoadAssetImmediateFromCache(session, onLoadAsset, entry.path, LoadTool.DataFile(entry.path), static bytes => bytes, removeUnreadable: true);
        else
            LoadAssetImmediateFromResources(session, onLoadAsset);
    }

    /// <summary>As the cache source of <see cref="LoadAssetImmediate"/>, from a streaming-assets bundle file descrambled first.</summary>
    public static void LoadAssetImmediateFromStreamingAssets(LoadSession session, Action<LoadSession, object?> onLoadAsset, string fullPath) =>
        LoadAssetImmediateFromCache(session, onLoadAsset, fullPath, fullPath, StreamingAssetsMgr.Decrypt, removeUnreadable: false);

    public static Font? LoadFont(string fontName)
    {
        if (LoadTool.KeyRefusal(fontName) is { } refusal)
        {
            Debugger.LogError(refusal);
            return null;
        }
        // FontMgr is asked first and the file list only when it has no font. The conditions stop
        // at the first that fails, so an unlisted name, a refused path, a missing file or an
        // unreadable bundle all end in the error logged below.
        var font = FontMgr.GetPackageFont(fontName);
        if (font is null && LoadTool.CachedEntry(fontName) is { } entry
            && LoadTool.DataFile(entry.path) is { } full && File.Exists(full) && OpenCachedBundle(File.ReadAllBytes(full), full) is { } bundle)
        {
            font = bundle.LoadAsset<Font>(fontName);
            if (font is null)
                bundle.Unload(false);
            else
                FontMgr.SetFont(fontName, font);
        }
        if (font is null)
            EngineLog.Error("Load Font From Cache error!!!" + fontName);
        return font;
    }

    public static string? LoadText(string path) =>
        LoadContent(path, static full => File.ReadAllText(full), static resource => resource.Text);

    /// <summary>The whole content or none; <paramref name="encrypt"/> changes nothing.</summary>
    public static byte[]? LoadBytes(string path, bool encrypt) =>
        LoadContent(path, static full => File.ReadAllBytes(full), static resource => resource.Bytes);

    /// <summary>
    /// Shared by LoadText and LoadBytes, which differ only in the two readers they pass. An
    /// exception from reading the file is not caught here and reaches the caller.
    /// </summary>
    private static T? LoadContent<T>(string path, Func<string, T> readFile, Func<TextResource, T> readResource) where T : class
    {
        if (LoadTool.KeyRefusal(path) is { } refusal)
        {
            Debugger.LogError(refusal);
            return null;
        }
        if (LoadTool.CachedEntry(path) is { } entry)
        {
            var full = LoadTool.DataFile(entry.path);
            if (full is not null && File.Exists(full))
                return readFile(full);
            Debugger.LogError("LoadText error, file not exist!! fullPath = " + (full ?? entry.path));
            return null;
        }
        TextResource? resource = null;
        try
        {
            // With no package, or with a TemplateFormatException, resource stays null and the
            // check below returns null; the exception's message is logged as well.
            resource = World.Current.Package?.Load<TextResource>(path);
        }
        catch (TemplateFormatException e)
        {
            Debugger.LogError(e.Message);
        }
        if (resource is null)
        {
            Debugger.LogError("Resources.Load TextAsset NULL, path:" + path);
            return null;
        }
        return readResource(resource);
    }

    /// <param name="removeUnreadable">Whether a file that is no bundle is a download cache file, removed to be fetched again.</param>
    private static void LoadAssetImmediateFromCache(LoadSession session, Action<LoadSession, object?> onLoadAsset,
        string assetPath, string? fullPath, Func<byte[], byte[]?> bundleBytes, bool removeUnreadable)
    {
        AssetBundle? bundle = null;
        // A bundle whose unload waits for the scene load is reused instead of read again. Taking
        // it out of the table keeps OnLoadSceneDone from unloading it while it is in use; a dead
        // one is dropped and the file is read.
        if (LoadTool.WaitUnloadAssetBundles.Remove(assetPath, out var deferred) && deferred.IsAlive)
            bundle = deferred;
        else
        {
            var file = fullPath is not null && File.Exists(fullPath) ? File.ReadAllBytes(fullPath) : null;
            var bytes = file is null ? null : bundleBytes(file);
            // Null bytes cover three cases: a refused path, a missing file and contents that
            // bundleBytes could not turn into a bundle. Past this test fullPath is therefore not
            // null.
            if (bytes is null)
                session.Error = "ReadAllBytes NULL, path:" + (fullPath ?? assetPath);
            else if ((bundle = removeUnreadable ? OpenCachedBundle(bytes, fullPath!) : AssetBundle.LoadFromMemory(bytes, fullPath!)) is null)
                session.Error = "AssetBundle.LoadFromMemory NULL, path:" + fullPath;
        }
        Asset? asset = null;
        if (bundle is not null)
        {
            asset = bundle.LoadAsset(session.Name ?? "", session.AssetType);
            if (asset is null)
                session.Error = "LoadAsset From AssetBundle Error!! path = " + assetPath;
        }
        // The callback runs on failure too, with a null asset. Its exceptions are logged, not
        // passed on, so that the bundle is still released below.
        try
        {
            onLoadAsset(session, asset);
        }
        catch (Exception e)
        {
            Debugger.LogError("LoadAssetImmediateFromCache callBack error!!! path:" + assetPath + ", errorInfo:" + e.Message);
        }
        // Comes after the callback. During a scene load this puts the bundle back in the waiting
        // table under the same assetPath, where the next immediate load finds it.
        if (bundle is not null)
            LoadTool.UnLoad(assetPath, bundle);
    }

    private static void LoadAssetImmediateFromResources(LoadSession session, Action<LoadSession, object?> onLoadAsset)
    {
        // Kept in a local because the callback may push the session back to its pool, which clears
        // Path, and the path is needed afterwards for the log and the release.
        string path = session.Path ?? "";
        // A space is only reported; the load still goes ahead.
        if (path.Contains(' '))
            EngineLog.Error("需要加载的路径含有空格 ：" + path);
        Asset? asset = null;
        // Reuses an asset whose release is waiting for the scene load, and removes it from the
        // table so that it is not released in the meantime.
        if (LoadTool.WaitUnloadObjs.Remove(path, out var deferred) && deferred.IsAlive)
            asset = deferred;
        else
        {
            try
            {
                asset = World.Current.Package?.Load(path, session.AssetType);
            }
            catch (TemplateFormatException e)
            {
                Debugger.LogError(e.Message);
            }
        }
        if (asset is null)
            session.Error = "LoadAssetImmediate from Resources error!!! " + path;
        try
        {
            onLoadAsset(session, asset);
        }
        catch (Exception e)
        {
            Debugger.LogError("LoadAssetImmediateFromResources callBack error!!! path:" + path + ", errorInfo:" + e.Message);
        }
        // LoadTool.UnLoad acts only on an asset that is exactly a Texture and ignores other types.
        if (asset is not null)
            LoadTool.UnLoad(path, asset);
    }

    /// <summary>The bundle of a download cache file's bytes; a file that is no bundle is removed, to be fetched again.</summary>
    private static AssetBundle? OpenCachedBundle(byte[] bytes, string fullPath)
    {
        var bundle = AssetBundle.LoadFromMemory(bytes, fullPath);
        // Streaming-assets files do not pass through here, so only files of the download cache are
        // discarded.
        if (bundle is null)
            CacheRepair.Discard(fullPath, "not a bundle");
        return bundle;
    }

    /// <summary>Answers a request whose path is refused as one that found nothing; true when it did.</summary>
    private static bool RefuseKey(LoadSession session, Action<LoadSession, object?> onLoadAsset)
    {
        if (LoadTool.KeyRefusal(session.Path) is not { } refusal)
            return false;
        session.Error = refusal;
        CallEarly(session, onLoadAsset);
        return true;
    }

    /// <summary>
    /// Catches what the callback throws, so a faulty callback cannot break the code that made the
    /// request.
    /// </summary>
    private static void CallEarly(LoadSession session, Action<LoadSession, object?> onLoadAsset)
    {
        try
        {
            onLoadAsset(session, null);
        }
        catch (Exception e)
        {
            Debugger.LogError("LoadAsset callBack error!!! path:" + session.Path + ", errorInfo:" + e.Message);
        }
    }

    private static System.Collections.IEnumerator CheckCoroutine()
    {
        while (true)
        {
            yield return null;
            int now = Time.FrameCount;
            for (int i = 0; i < m_Executors.Length; i++)
            {
                var executor = m_Executors[i];
                // A worker may lag one frame behind. At frame 100 a FrameCount of 99 or 100
                // passes, while 98 is reported and restarted.
                if (executor.FrameCount >= now - 1)
                    continue;
                Debugger.LogError(string.Format("one LoadExecutor is break!, index:{0}, LoadingAsset:{1}, FrameCount:{2}, now FrameCount:{3}",
                    i, executor.LoadingAsset ?? "NULL", executor.FrameCount, now));
                // Restarts the same object in its slot, so the number of workers stays as Start
                // set it.
                executor.Start(now);
            }
        }
    }

    /// <summary>
    /// Stops the check along with the workers; left running, it would find their frame counts
    /// falling behind and start them again.
    /// </summary>
    private static void StopWorkers()
    {
        foreach (var executor in m_Executors)
            executor.Stop();
        m_CheckTask?.Stop();
        m_CheckTask = null;
    }
}
