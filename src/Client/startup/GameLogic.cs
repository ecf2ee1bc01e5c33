using System.Text.Json.Nodes;
using Engine;
using Engine.Assets;
using Plugin;

/// <summary>
/// Start-up stage 1, the component of the boot object. On waking it covers the screen and fixes the display and
/// timing settings; on starting it writes every engine log message to the day files, fills the bag of start-up
/// parameters with the data folder and the version records, brings the cached version record and file list into
/// line with the package and enters stage 2.
/// </summary>
public sealed class GameLogic : Behaviour
{
    public const string DarkCoverTemplate = "Loading/DarkCover";
    public const string CachedFileListName = "res.timesnap";
    private const int DesignWidth = 750;
    private const int DesignHeight = 1334;
    private const float DarkCoverSeconds = 0.2f;

    private JsonNode m_JsonData = new JsonObject();
    private string m_PersistentDataPath = "";
    private bool m_IsUseDll;
    private SceneObject? m_Dark;
    private DebugLogFiles? m_LogFiles;

    protected override void OnWake()
    {
        m_Dark = ShowDarkCover();
        LoadingUI.Show();
        KeepAcrossSceneLoads(SceneObject);
        Application.QualityLevel = 0;
        Application.TargetFrameRate = 60;
        Screen.SleepTimeout = Screen.NeverSleep;
        Application.RunInBackground = true;
        checkResolution();
        checkRotation();
        m_IsUseDll = false;
    }

    protected override void OnStart()
    {
        savePersistentDataPath();
        m_LogFiles = new DebugLogFiles(m_PersistentDataPath);
        CrashReporter.LogFiles = m_LogFiles;
        EngineLog.MessageReceived += LogCallBack;
        m_JsonData["persistentDataPath"] = m_PersistentDataPath;
        m_JsonData["isUseDll"] = m_IsUseDll;
        AtomicFile.RemoveLeftovers(m_PersistentDataPath);

        var resource = BuiltInResources.Load<TextResource>("Version")
            ?? throw new InvalidOperationException("the package has no built-in version record \"Version\"");
        string resText = resource.Text;
        BuiltInResources.Release(resource);
        JsonObject resVersion = VersionFile.Parse(resText);
        m_JsonData["resVersion"] = resVersion;
        int resMain = VersionFile.MainVersion(resVersion);
        int resAsset = VersionFile.AssetVersion(resVersion);

        JsonObject cachedVersion = ReconcileCachedVersion(resText, resVersion, resMain);
        int cachedMain = VersionFile.MainVersion(cachedVersion);
        int cachedAsset = VersionFile.AssetVersion(cachedVersion);

        ResVersionControlCollection cachedCollection = readCachedCollection(out bool listDamaged);
        bool cacheUsable = resMain <= cachedMain && resAsset < cachedAsset;
        bool contentFromCache = cacheUsable && cachedCollection.TryGetValue(LoadingUI.PREFAB_PATH, resAsset, out _);
        LoadingUI.LoadUI(m_PersistentDataPath, !contentFromCache);
        LoadingUI.RefreshProgress(LoadingUI.ProgressType.Checker, 0f);
        // The loading screen removes its cached content when that does not open, so the cached files are checked after it.
        if (CacheRepair.DropDamagedFiles(cachedCollection, m_PersistentDataPath) || listDamaged)
        {
            cachedVersion = CacheRepair.MarkIncomplete(m_PersistentDataPath, cachedCollection, cachedVersion, resAsset);
            cacheUsable = false;
        }
        m_JsonData["cachedVersion"] = cachedVersion;
        EnterStage2(PickLoadKind(m_IsUseDll, cacheUsable, cachedCollection, resAsset), cachedCollection);

        if (Alive(m_Dark))
            Destroy(m_Dark, DarkCoverSeconds);
    }

    private static SceneObject? ShowDarkCover()
    {
        var template = BuiltInResources.Load<Template>(DarkCoverTemplate);
        if (template != null)
            return template.Instantiate();
        EngineLog.Error("The dark cover template " + DarkCoverTemplate + " is missing");
        return null;
    }

    /// <summary>The resolution that fits the screen into the design size (even sizes only), or none when it fits already.</summary>
    public static (int Width, int Height)? FittedResolution(int width, int height)
    {
        float scale = MathF.Min((float)DesignWidth / width, (float)DesignHeight / height);
        if (!(scale < 1f))
            return null;
        int fittedWidth = (int)MathF.Round(width * scale, MidpointRounding.ToEven);
        int fittedHeight = (int)MathF.Round(height * scale, MidpointRounding.ToEven);
        return (fittedWidth + (fittedWidth & 1), fittedHeight + (fittedHeight & 1));
    }

    private static void checkResolution()
    {
        if (FittedResolution(Screen.Width, Screen.Height) is var (width, height))
            Screen.SetResolution(width, height, true);
    }

    private static void checkRotation()
    {
        Screen.Orientation = ScreenOrientation.AutoRotation;
        Screen.AutorotateToPortrait = true;
        Screen.AutorotateToPortraitUpsideDown = true;
        Screen.AutorotateToLandscapeLeft = false;
        Screen.AutorotateToLandscapeRight = false;
    }

    private void savePersistentDataPath()
    {
        m_PersistentDataPath = Application.PersistentDataPath.Replace('\\', '/');
        Directory.CreateDirectory(m_PersistentDataPath);
        EngineLog.Info(m_PersistentDataPath);
    }

    /// <summary>
    /// The cached version record. A missing, empty or damaged "Version.txt" is replaced by the built-in text and
    /// the cached record equals the built-in one; an older package version there drops the cached file list and
    /// rewrites the file, while the record read from the old file is kept.
    /// </summary>
    private JsonObject ReconcileCachedVersion(string resText, JsonObject resVersion, int resMain)
    {
        JsonObject? cached = VersionFile.Read(m_PersistentDataPath);
        if (cached == null)
        {
            VersionFile.Write(m_PersistentDataPath, resText);
            // One JSON node cannot sit under two keys of the bag; an equal copy stands for the built-in record.
            return (JsonObject)resVersion.DeepClone();
        }
        if (VersionFile.MainVersion(cached) < resMain)
        {
            File.Delete(Path.Join(m_PersistentDataPath, CachedFileListName));
            VersionFile.Write(m_PersistentDataPath, resText);
        }
        return cached;
    }

    /// <summary>
    /// The cached file list; a missing file gives an empty list, a damaged one (<paramref name="damaged"/>) what
    /// could be read, at worst an empty list.
    /// </summary>
    private ResVersionControlCollection readCachedCollection(out bool damaged)
    {
        var reader = new ResVersionControler();
        string path = Path.Join(m_PersistentDataPath, CachedFileListName);
        damaged = false;
        try
        {
            if (File.Exists(path))
                damaged = !reader.loadFromBytes(File.ReadAllBytes(path));
        }
        catch (Exception e)
        {
            EngineLog.Error(e.ToString());
            damaged = true;
        }
        try
        {
            return reader.makeCollection();
        }
        catch (Exception e)
        {
            // Two entries with one path: failing here would stop every later start, so the list counts as empty.
            EngineLog.Error(e.ToString());
            damaged = true;
            return new ResVersionControlCollection(0);
        }
    }

    /// <summary>Where stage 2's module comes from: compiled in, unless the module switch asks for code images.</summary>
    public static AssemblyManager.AssemblyType PickLoadKind(bool isUseDll, bool cacheUsable, ResVersionControlCollection cachedCollection, int resAsset)
    {
        if (!isUseDll)
            return AssemblyManager.AssemblyType.Dll;
        return cacheUsable && cachedCollection.TryGetValue(AssemblyManager.UtilityDllPath, resAsset, out _)
            ? AssemblyManager.AssemblyType.Cached
            : AssemblyManager.AssemblyType.Resources;
    }

    private void EnterStage2(AssemblyManager.AssemblyType kind, ResVersionControlCollection cachedCollection)
    {
        Type? type = AssemblyManager.Get(m_PersistentDataPath, "Utility", "Utility.LoadingPlugin", AssemblyManager.UtilityDllPath, kind);
        if (type == null)
        {
            EngineLog.Error("Load Utility Dll error!!!!, m_IsUseDll: " + m_IsUseDll);
            return;
        }
        var plugin = (IGamePlugin)Activator.CreateInstance(type)!;
        plugin.Start(SceneObject, ref m_JsonData, cachedCollection, null);
    }

    private void LogCallBack(string condition, string stackTrace, LogLevel type)
    {
        try
        {
            m_LogFiles!.Write(condition, stackTrace, type, Time.Now);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Logging the failure would come back here; the error stream is the last place to tell it.
            Console.Error.WriteLine("log file not written: " + e.Message);
        }
    }
}
