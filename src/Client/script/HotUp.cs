using Engine;

/// <summary>
/// Reports the script and table files that changed in the development tree since the scripts registered them, so
/// that the scripts can load them again while the game runs. On an installed game the source folders do not exist
/// and nothing is reported.
/// </summary>
public static class HotUp
{
    const string DefaultLuaPath = "Assets/Resources/Dev/Lua/";
    const string DefaultCsvPath = "Assets/Resources/Dev/Config/";
    const string DefaultLuaExtension = ".bytes";

    /// <summary>The folder of the Lua sources, relative to the current directory unless rooted.</summary>
    public static string LUA_PATH = DefaultLuaPath;

    /// <summary>The folder of the config table sources, relative to the current directory unless rooted.</summary>
    public static string CSV_PATH = DefaultCsvPath;

    /// <summary>The file ending of a Lua source: ".bytes" in a tree of packaged files, ".lua" in a content tree.</summary>
    public static string LUA_EXTENSION = DefaultLuaExtension;

    public static string CSV_EXTENSION = ".csv";

    static Dictionary<string, DateTime>? m_LuaFiles;
    static Dictionary<string, DateTime>? m_CsvFiles;
    static Action<string>? m_ReloadLua;
    static Action<string>? m_ReloadCsv;

    /// <summary>
    /// Points both folders into a content tree laid out as resources/Dev/Lua and resources/Dev/Config, whose
    /// scripts are plain ".lua" files; the game's script loader then reads its modules from there.
    /// </summary>
    public static void UseContentTree(string contentFolder)
    {
        string resources = Path.Join(Path.GetFullPath(contentFolder), "resources");
        LUA_PATH = Path.Join(resources, "Dev", "Lua") + "/";
        CSV_PATH = Path.Join(resources, "Dev", "Config") + "/";
        LUA_EXTENSION = ".lua";
        ContentTree = true;
    }

    /// <summary>Whether the folders hold the plain sources of a content tree, which the game's script loader reads first.</summary>
    public static bool ContentTree;

    /// <summary>Back to the first state: default folders, nothing registered, no callbacks.</summary>
    internal static void Reset()
    {
        LUA_PATH = DefaultLuaPath;
        CSV_PATH = DefaultCsvPath;
        LUA_EXTENSION = DefaultLuaExtension;
        ContentTree = false;
        m_LuaFiles = m_CsvFiles = null;
        m_ReloadLua = m_ReloadCsv = null;
    }

    public static void RegistReloadLuaFunc(Action<string>? callback) => m_ReloadLua = callback;

    public static void RegistReloadCsvFunc(Action<string>? callback) => m_ReloadCsv = callback;

    public static void RegistLua(string luaName) => Regist(ref m_LuaFiles, luaName, LuaFilePath);

    public static void RegistCsv(string csvName) => Regist(ref m_CsvFiles, csvName, CsvFilePath);

    /// <summary>Calls the scripts back with every registered name whose file's time differs from the one recorded.</summary>
    public static void HotReload()
    {
        EngineLog.Info("HotReload Start!!");
        Check(m_LuaFiles, m_ReloadLua, LuaFilePath, "Reload lua:");
        Check(m_CsvFiles, m_ReloadCsv, CsvFilePath, "Reload csv:");
        EngineLog.Info("HotReload End!!");
    }

    /// <summary>The full path of a Lua module's source ("ui.login" is ui/login under the folder), or none when the name is refused.</summary>
    public static string? LuaFilePath(string luaName) => FilePath(LUA_PATH, luaName.Replace('.', '/'), LUA_EXTENSION, luaName);

    public static string? CsvFilePath(string csvName) => FilePath(CSV_PATH, csvName, CSV_EXTENSION, csvName);

    /// <summary>The plain source of a module from the content tree, or none outside one or when the file is not there.</summary>
    internal static byte[]? ReadContentScript(string luaName)
    {
        if (!ContentTree || LuaFilePath(luaName) is not { } path || !File.Exists(path))
            return null;
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (IOException e)
        {
            EngineLog.Error("HotUp cannot read " + path + ": " + e.Message);
            return null;
        }
    }

    static void Regist(ref Dictionary<string, DateTime>? files, string name, Func<string, string?> pathOf)
    {
        if (pathOf(name) is not { } path)
            return;
        files ??= new Dictionary<string, DateTime>();
        // Re-registering keeps the name's first place, so the check order stays the order of first registration.
        files[name] = File.GetLastWriteTime(path);
    }

    static void Check(Dictionary<string, DateTime>? files, Action<string>? reload, Func<string, string?> pathOf, string logText)
    {
        if (reload == null || files == null || files.Count == 0)
            return;
        foreach (string name in files.Keys.ToArray())
        {
            string path = pathOf(name)!;
            // The whole difference counts: a change of whole minutes or of less than a second is a change too.
            if (File.GetLastWriteTime(path) != files[name])
            {
                EngineLog.Info(logText + path);
                reload(name);
            }
        }
    }

    static string? FilePath(string folder, string relative, string extension, string name)
    {
        string? full = IsSafeName(name) ? SafePath.Under(Path.GetFullPath(folder), relative + extension) : null;
        if (full == null)
            EngineLog.Error("HotUp refused the name \"" + SafePath.Printable(name) + "\": it would leave " + folder);
        return full;
    }

    // Names come from the scripts: rooted names and names that climb, switch drives or hide control characters are refused.
    static bool IsSafeName(string name) =>
        name.Length > 0 && name[0] != '/' && !Path.IsPathRooted(name) && !name.Contains("..")
        && name.IndexOfAny(['\\', ':']) < 0 && !name.Any(char.IsControl);
}
