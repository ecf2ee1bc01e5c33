/*
 * Forwards asset, scene and font requests to LoadMgr and does plain file work in the data folder
 * itself. Init has to come first, as it hands LoadMgr the behaviour the loading runs on. The Read
 * methods go through ExistingFile and the Write methods and AppendText through Write, so both
 * groups resolve their path with LoadTool.DataFile before touching the disk.
 */
using System.Text;
using Engine;

/// <summary>
/// The loader as the game host and the scripts call it. The file operations work on files of the data folder only:
/// a path that would lead outside it is refused with an error in the log.
/// </summary>
public static class LoadAccessor
{
    /// <summary>
    /// Writes no byte order mark, and replaces malformed bytes when reading instead of throwing.
    /// </summary>
    private static readonly UTF8Encoding Utf8 = new(false);

    public static void Init(Behaviour loadAttachBehaviour, int coroutineCount, string dataPath,
        Dictionary<string, CachedFileParam>? cachedFileList)
    {
        EngineLog.Info(cachedFileList is null ? "cachedFileList == null" : "cachedFileList.Count:" + cachedFileList.Count);
        // Set before the start, so that requests are compared with scene 0 until RefreshSceneIndex
        // is called.
        LoadTool.SceneIndex = 0;
        LoadMgr.Start(loadAttachBehaviour, coroutineCount, dataPath, cachedFileList);
    }

    /// <summary>
    /// Makes queued requests stale if their session has IsChangeSceneBreak and another index: one
    /// made for scene 3 is answered with no asset and an error once this is 4 and a worker takes
    /// it. A request already in progress is not checked again.
    /// </summary>
    public static void RefreshSceneIndex(int sceneIndex) => LoadTool.SceneIndex = sceneIndex;

    public static void LoadScene(LoadSession session, Action<LoadSession> onLoadScene) => LoadMgr.LoadScene(session, onLoadScene);

    public static void LoadAsset(LoadSession session, Action<LoadSession, object?> onLoadAsset) =>
        LoadMgr.LoadAsset(session, onLoadAsset, false);

    public static void LoadAssetPriority(LoadSession session, Action<LoadSession, object?> onLoadAsset) =>
        LoadMgr.LoadAsset(session, onLoadAsset, true);

    public static void LoadAssetImmediate(LoadSession session, Action<LoadSession, object?> onLoadAsset) =>
        LoadMgr.LoadAssetImmediate(session, onLoadAsset);

    public static Engine.Assets.Font? LoadFont(string fontName) => LoadMgr.LoadFont(fontName);

    public static string? LoadText(string path) => LoadMgr.LoadText(path);

    public static byte[]? LoadBytes(string path) => LoadMgr.LoadBytes(path, false);

    public static byte[]? LoadEncryptBytes(string path) => LoadMgr.LoadBytes(path, false);

    /// <summary>
    /// Null stands for a refused path as well as a missing file; an empty file gives an empty
    /// string.
    /// </summary>
    public static string? ReadText(string pathWithExtension) =>
        ExistingFile(pathWithExtension) is { } full ? File.ReadAllText(full, Utf8) : null;

    public static string[]? ReadLines(string pathWithExtension) =>
        ExistingFile(pathWithExtension) is { } full ? File.ReadAllLines(full, Utf8) : null;

    public static byte[]? ReadBytes(string pathWithExtension) =>
        ExistingFile(pathWithExtension) is { } full ? File.ReadAllBytes(full) : null;

    /// <summary>Writes the file anew; false when the path is refused.</summary>
    public static bool WriteText(string pathWithExtension, string text) =>
        Write(pathWithExtension, full => File.WriteAllText(full, text, Utf8));

    /// <summary>
    /// Ends each line with a line break, the last included, so ReadLines gives back the same count
    /// for lines that hold no breaks themselves.
    /// </summary>
    public static bool WriteLines(string pathWithExtension, string[] lines) =>
        Write(pathWithExtension, full => File.WriteAllLines(full, lines, Utf8));

    public static bool WriteBytes(string pathWithExtension, byte[] bytes) =>
        Write(pathWithExtension, full => File.WriteAllBytes(full, bytes));

    /// <summary>
    /// Creates a missing file and adds no line break of its own.
    /// </summary>
    public static bool AppendText(string pathWithExtension, string text) =>
        Write(pathWithExtension, full => File.AppendAllText(full, text, Utf8));

    private static string? ExistingFile(string pathWithExtension) =>
        LoadTool.DataFile(pathWithExtension) is { } full && File.Exists(full) ? full : null;

    /// <summary>
    /// Resolves the path, makes missing folders, then runs the given write. False means a refused
    /// path; a disk failure is thrown to the caller.
    /// </summary>
    private static bool Write(string pathWithExtension, Action<string> write)
    {
        if (LoadTool.DataFile(pathWithExtension) is not { } full)
            return false;
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        write(full);
        return true;
    }
}
