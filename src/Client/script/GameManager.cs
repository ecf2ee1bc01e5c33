using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Engine;
using Engine.Assets;
using Engine.Audio;
using Engine.Rendering;
using Engine.Web;
using KGui;
using Net;
using Zunar;

/// <summary>
/// The host of the Lua game, on the boot object. Its first frame starts the loader, installs the GUI's resource
/// operator over it, creates the Lua environment with the loader of the game's scrambled scripts and runs
/// "require 'Game'"; from then on its update is the client's main loop, and
/// focus, pause and quit reach the scripts' table "GameSetting".
/// </summary>
public sealed class GameManager : Behaviour
{
    private const string LuaRoot = "Dev/Lua/";
    private const string ConfigRoot = "Dev/Config/";
    private const string CachedFileListName = "res.timesnap";
    private const string VersionFileName = "Version.txt";

    private static GameManager? m_Inst;

    private JsonNode? m_JsonParam;
    private ZunarEnv? m_LuaEnv;
    private ZunarEnv.CustomLoader? m_ScriptLoader;
    private float m_LastRecoveryTime;
    private float m_LastGCTime;
    private float m_AccelerateGCTime;
    private Camera? m_Camera;
    private AudioListener? m_Listener;
    private string m_PersistentDataPath = "";
    private Dictionary<string, CachedFileParam>? m_FileList;
    private float m_FpsTimePassed;
    private int m_FpsFrameCount;
    private KGui.KGuiText? m_FpsShowText;
    private float m_FpsRate = 1f;
    private float m_LastSecUpdateTime;
    private float m_ResolutionPer = 1f;
    private bool m_IsEnterGame;
    private Vector2 m_lastPos;

    /// <summary>When true, the position of a single moving touch is reported to the scripts.</summary>
    public bool MarkDownPoint;

    public static GameManager? Inst => m_Inst;

    public ZunarEnv? ZunarEnv => m_LuaEnv;

    public float ResolutionPer => m_ResolutionPer;

    /// <summary>Seconds between periodic collections; 0 or less switches them off.</summary>
    public int UpdateGCSpace { get; set; }

    public string PersistentDataPath => m_PersistentDataPath;

    public Camera? MainCamera => Cached(ref m_Camera);

    public AudioListener? AudioListener => Cached(ref m_Listener);

    public SceneObject CachedObj => SceneObject;

    public Transform CachedTran => Transform;

    private T? Cached<T>(ref T? cache) where T : Component
    {
        if (cache is not { IsAlive: true })
            cache = GetComponent<T>();
        return cache;
    }

    public void Init(JsonNode jsonParam, Dictionary<string, CachedFileParam>? fileList)
    {
        m_Inst = this;
        m_JsonParam = jsonParam;
        m_FileList = fileList;
        m_PersistentDataPath = jsonParam["persistentDataPath"]?.GetValue<string>() ?? "";
    }

    public string GetJsonParam() => m_JsonParam?.ToJsonString() ?? "null";

    /// <summary>Shows the frame rate and the managed memory on <paramref name="text"/>, refreshed every <paramref name="rate"/> seconds.</summary>
    public void RegistFpsShow(KGui.KGuiText text, float rate = 1f)
    {
        m_FpsShowText = text;
        m_FpsTimePassed = 0f;
        m_FpsFrameCount = 0;
        m_FpsRate = rate;
    }

    public void RemoveFpsShow() => m_FpsShowText = null;

    public void SetResolution(float per)
    {
        m_ResolutionPer = per;
        Screen.SetResolution((int)Math.Round(Screen.Width * per), (int)Math.Round(Screen.Height * per), true);
    }

    public void StartLuaProfiler(int port, bool func, bool memory)
    {
    }

    public void StopLuaProfiler()
    {
    }

    public void AccelerateGC(float seconds) => m_AccelerateGCTime += seconds;

    /// <summary>One collection pass: the environment's releases, a full Lua collection and a managed one.</summary>
    public void GC()
    {
        if (m_LuaEnv != null)
        {
            m_LuaEnv.Tick();
            m_LuaEnv.FullGc();
        }
        System.GC.Collect();
        Engine.Assets.UnusedAssets.Release();
    }

    /// <summary>
    /// Checks that the file at <paramref name="path"/> (with the extension <paramref name="exe"/>) is named in the same
    /// case as on disk; raises when it is not. Only files of the data folder and the package are checked.
    /// </summary>
    public void CheckWriteType(string path, string exe)
    {
        string full = Path.GetFullPath(path);
        string? folder = Path.GetDirectoryName(full);
        if (folder == null || !(IsInside(m_PersistentDataPath, full) || IsInside(World.Current.Package?.Root, full)))
            throw new UnauthorizedAccessException("CheckWriteType checks only files of the data folder and the package: " + SafePath.Printable(path));
        string name = Path.GetFileNameWithoutExtension(full);
        var insensitive = new EnumerationOptions { MatchCasing = MatchCasing.CaseInsensitive, RecurseSubdirectories = false };
        string? first = Directory.Exists(folder) ? Directory.EnumerateFileSystemEntries(folder, name + exe, insensitive).FirstOrDefault() : null;
        if (first != null && Path.GetFileNameWithoutExtension(first) == name)
            return;
        EngineLog.Error("大小写不一致 ：" + path);
        throw new InvalidOperationException("Inconsistent case and case  Da Xiao Xie Bu Yi Zhi  " + path);
    }

    private static bool IsInside(string? root, string full) =>
        !string.IsNullOrEmpty(root) && full.StartsWith(Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    protected override void OnStart()
    {
        EngineLog.Info("GameManager.Start");
        LoadAccessor.Init(this, 6, m_PersistentDataPath, m_FileList);
        KGui.KGuiManager.Operator = new KGui.KGuiOperator();
        m_LuaEnv = new ZunarEnv();
        m_ScriptLoader ??= LoadScript;
        m_LuaEnv.AddLoader(m_ScriptLoader);
        m_LastRecoveryTime = Time.GameTime;
        StartGame();
    }

    private void StartGame()
    {
        EngineLog.Info("GameManager.StartGame");
        LogPoint.LogPost(6, 1, LogPoint.Now, "");
        CallLua("require 'Game'");
        // The bar has not reached 100 in this frame, so this only marks the loading done: the screen fades itself.
        LoadingUI.RefreshProgress(LoadingUI.ProgressType.Loading, 1, 0, 0, 0, 0);
        LoadingUI.Hide(0.1f, 0);
        m_IsEnterGame = true;
    }

    /// <summary>Reads "Dev/Lua/" + the module path and unscrambles it; the chunk is named after the slash form.</summary>
    private byte[]? LoadScript(ref string filepath)
    {
        string module = filepath;
        string path = module.Replace('.', '/');
        filepath = path;
        // While developing from a content tree, the plain sources there come first, so a reload sees an edit.
        if (HotUp.ReadContentScript(module) is { } source)
            return source;
        string key = LuaRoot + path;
        byte[]? bytes = LoadBytes(key);
        // A missing file makes the module search go on to the next searcher, which names the module in its error.
        if (bytes != null)
            Utility.Utils.EaseDecrypt(ref bytes, key, LastSegment(key));
        else
            Debugger.LogError("load lua file error!! " + key);
        return bytes;
    }

    private static string LastSegment(string key) => key[(key.LastIndexOf('/') + 1)..];

    /// <summary>
    /// A copy of a resource's bytes, from the download cache or the built-in package, or none. Module and table
    /// names come from the scripts: the loader refuses keys that would leave the resources.
    /// </summary>
    internal static byte[]? LoadBytes(string key) =>
        LoadMgr.LoadBytes(key, false) is { } bytes ? (byte[])bytes.Clone() : null;

    protected override void OnUpdate()
    {
        if (!m_IsEnterGame)
            return;
        LuaConnect.Tick();
        TimeDelay.Update();
        m_LuaEnv?.Tick();

        float now = Time.GameTime;
        if (now >= m_LastSecUpdateTime + 1f)
        {
            m_LastSecUpdateTime = now;
            CallLua("GameSetting.OnSecondUpdate({0})", FloatText(now));
        }
        if (UpdateGCSpace > 0 && now >= UpdateGCSpace + m_LastGCTime - m_AccelerateGCTime)
        {
            m_LastGCTime = now;
            m_AccelerateGCTime = 0f;
            GC();
        }
        if (now > m_LastRecoveryTime + 30f)
        {
            m_LastRecoveryTime = now;
            KGui.ImagePool.CheckUnLoad();
            AudioClipPool.CheckUnLoad();
            ActorPool.CheckClear();
        }
        UpdateFpsShow();
        if (Input.GetKeyUp(KeyCode.Escape))
            CallLua("GameSetting.OnEscapePress()");
        if (MarkDownPoint && Input.TouchCount == 1)
        {
            Vector2 pos = Input.PointerPosition;
            if (pos.X != m_lastPos.X && pos.Y != m_lastPos.Y)
            {
                m_lastPos = pos;
                CallLua("GameSetting.OnMarkDownPoint({0}, {1})", FloatText(pos.X), FloatText(pos.Y));
            }
        }
    }

    /// <summary>Counts the frame; once more than the rate has passed the label shows frames per second and memory.</summary>
    private void UpdateFpsShow()
    {
        if (!Alive(m_FpsShowText))
            return;
        m_FpsFrameCount += 1;
        m_FpsTimePassed += Time.DeltaTime;
        if (m_FpsTimePassed <= m_FpsRate)
            return;
        float fps = m_FpsFrameCount / m_FpsTimePassed;
        m_FpsShowText!.Text = "FPS:" + Math.Round((double)fps, 4).ToString(CultureInfo.InvariantCulture)
            + " MEM:" + System.GC.GetTotalMemory(false).ToString(CultureInfo.InvariantCulture);
        m_FpsTimePassed = 0f;
        m_FpsFrameCount = 0;
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (m_IsEnterGame && m_LuaEnv != null)
            CallLua("GameSetting.OnApplicationFocus({0})", hasFocus ? "true" : "false");
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (m_IsEnterGame && m_LuaEnv != null)
            CallLua("GameSetting.OnApplicationPause({0})", paused ? "true" : "false");
    }

    protected override void OnApplicationQuit()
    {
        if (m_IsEnterGame && m_LuaEnv != null)
            CallLua("GameSetting.OnApplicationQuit()");
    }

    protected override void OnDestroyed()
    {
        LuaConnect.Destroy();
        m_LuaEnv?.Dispose();
        m_LuaEnv = null;
        if (m_Inst == this)
            m_Inst = null;
    }

    /// <summary>The text of a float inside a Lua call: at most 7 significant digits with a point.</summary>
    internal static string FloatText(float value) => value.ToString("G7", CultureInfo.InvariantCulture);

    private void CallLua(string format, params object[] args) =>
        m_LuaEnv!.DoString(args.Length == 0 ? format : string.Format(CultureInfo.InvariantCulture, format, args), "chunk");

    /// <summary>
    /// Runs the config chunk "Dev/Config/" + name and returns its first result. Config files are data: the chunk
    /// runs in an environment of its own that holds the plain Lua helpers only, without the host's classes, the
    /// bridge, module loading or file access.
    /// </summary>
    public object? doReadFromLua(string _csvName)
    {
        string key = ConfigRoot + _csvName;
        byte[] bytes = LoadBytes(key) ?? throw new FileNotFoundException("config chunk not found: " + key, key);
        Utility.Utils.EaseDecrypt(ref bytes, key, LastSegment(key));
        var env = m_LuaEnv ?? throw new InvalidOperationException("the Lua environment has not started");
        using var sandbox = NewDataEnvironment(env);
        return env.DoString(Encoding.UTF8.GetString(bytes), "chunk", sandbox)[0];
    }

    private static ZunarTable NewDataEnvironment(ZunarEnv env) =>
        (ZunarTable)env.DoString(DataEnvironmentChunk, "DataEnv")[0]!;

    // Library tables are copied and metatables cannot be read, so that a data chunk cannot change the helpers the
    // game's own scripts use (the strings' metatable among them).
    private const string DataEnvironmentChunk = """
        local function copy(t)
            local c = {}
            for k, v in pairs(t) do c[k] = v end
            return c
        end
        return {
            assert = assert, error = error, ipairs = ipairs, next = next, pairs = pairs, pcall = pcall,
            rawequal = rawequal, rawget = rawget, rawlen = rawlen, rawset = rawset, select = select,
            setmetatable = setmetatable, tonumber = tonumber, tostring = tostring,
            type = type, unpack = table.unpack, print = print,
            math = copy(math), string = copy(string), table = copy(table), utf8 = copy(utf8),
        }
        """;

    /// <summary>Downloads an image and calls <paramref name="handle"/> with a sprite of it and <paramref name="arg"/>.</summary>
    public void LoadFromWeb(string assetPath, Action<object?, object?> handle, object? arg) =>
        StartTask(LoadFromWWW(assetPath, handle, arg));

    /// <summary>The image download as a task not yet started; a failed download or image calls nothing.</summary>
    public IEnumerator LoadFromWWW(string assetPath, Action<object?, object?> handle, object? arg)
    {
        // The address comes from a script: only web addresses are fetched, never local files.
        if (!Uri.TryCreate(assetPath, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
        {
            Debugger.LogError("LoadFromWWW refused, not a web address!! " + assetPath);
            yield break;
        }
        using var request = WebRequest.Get(assetPath);
        while (!request.IsDone)
            yield return null;
        if (!string.IsNullOrEmpty(request.Error))
            yield break;
        Texture texture;
        try
        {
            texture = Texture.FromImage(assetPath, request.Bytes);
        }
        catch (Exception e) when (e is InvalidDataException or FormatException or ArgumentException)
        {
            Debugger.LogError("LoadFromWWW image error!! " + assetPath + " " + e.Message);
            yield break;
        }
        handle(Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0, 0)), arg);
    }

    /// <summary>Deletes the application's persistent data folder with everything in it.</summary>
    public void ClearAllPersistentData()
    {
        string path = Application.PersistentDataPath;
        string? refusal = DeletionRefusal(path);
        if (refusal != null)
        {
            Debugger.LogError("ClearAllPersistentData refused!! " + refusal + ": \"" + path + "\"");
            return;
        }
        if (Directory.Exists(path))
            Directory.Delete(path, true);
    }

    /// <summary>Why a folder must not be deleted as the data folder (empty, a root, the home folder or above it), or none.</summary>
    internal static string? DeletionRefusal(string path)
    {
        if (string.IsNullOrWhiteSpace(path))
            return "the path is empty";
        string full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
        string? root = Path.GetPathRoot(full);
        if (root != null && Path.TrimEndingDirectorySeparator(root) == full || full.Length == 0)
            return "the path is a root";
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (home.Length > 0)
        {
            home = Path.TrimEndingDirectorySeparator(Path.GetFullPath(home));
            if (home == full || home.StartsWith(full + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                return "the path is the home folder or holds it";
        }
        return null;
    }

    /// <summary>Deletes the cached file list and version record, each only when present.</summary>
    public void ClearAllPersistentDataSimple()
    {
        foreach (string name in new[] { CachedFileListName, VersionFileName })
        {
            string path = Path.Join(m_PersistentDataPath, name);
            if (File.Exists(path))
                File.Delete(path);
        }
    }

    /// <summary>A size report of a file in the data folder, looked up under its lower-case name.</summary>
    public string GetPersistentFileData2(string filePath)
    {
        if (string.IsNullOrEmpty(filePath))
            return "IsNullOrEmpty:" + filePath;
        // The name comes from a script: a path that would leave the data folder is treated as absent.
        string? path = SafePath.Under(m_PersistentDataPath, filePath.ToLowerInvariant());
        if (path == null || !File.Exists(path))
            return "FileNotExists:" + filePath;
        return "GetPersistentFileData2 fileSize:" + ((uint)new FileInfo(path).Length).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The cached file list's record of a file: path, CRC, size and version joined by ":".</summary>
    public string GetPersistentFileData(string filePath)
    {
        if (string.IsNullOrEmpty(filePath))
            return "IsNullOrEmpty:" + filePath;
        var collection = readCachedCollection();
        if (collection == null)
            return "cachedCollection is null:" + filePath;
        if (collection.TryGetValue(filePath, out var record) && record != null)
            return string.Join(":", record.path, record.crc, record.fileSize, record.versionValue);
        return "ResFileTimesnap is null:" + filePath;
    }

    internal ResVersionControlCollection? readCachedCollection()
    {
        string path = Path.Join(m_PersistentDataPath, CachedFileListName);
        if (!File.Exists(path))
            return null;
        try
        {
            var controler = new ResVersionControler();
            return controler.loadFromBytes(File.ReadAllBytes(path)) ? controler.makeCollection() : null;
        }
        catch (Exception e)
        {
            EngineLog.Error(e.ToString());
            return null;
        }
    }

    /// <summary>The MD5 digest of the text's UTF-8 bytes as 32 lower-case hex digits; none for an empty text.</summary>
    public string? GetMD5ForLua(string inStr)
    {
        if (string.IsNullOrEmpty(inStr))
            return null;
        return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(inStr)));
    }
}
