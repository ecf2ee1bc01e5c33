using Engine;

/// <summary>
/// Writes every engine log message into weekday files under "debug" in the persistent data folder: one
/// sub-folder per level, a file per weekday that starts over once it is two whole days old.
/// </summary>
public sealed class DebugLogFiles(string persistentDataPath)
{
    public string Folder { get; } = Path.Join(persistentDataPath, "debug");

    /// <summary>The sub-folder of a level ("" for assertions, which lie in "debug" itself), or none for unknown levels.</summary>
    public static string? SubFolderOf(LogLevel level) => level switch
    {
        LogLevel.Error or LogLevel.Exception => "error",
        LogLevel.Assert => "",
        LogLevel.Warning => "warning",
        LogLevel.Log => "log",
        _ => null,
    };

    public void Write(string condition, string? stackTrace, LogLevel level, DateTime now)
    {
        string? subFolder = SubFolderOf(level);
        if (subFolder == null)
            return;
        string entry = stackTrace != null ? condition + "\r\n" + stackTrace : condition;
        string folder = Path.Join(Folder, subFolder);
        Directory.CreateDirectory(folder);
        string file = Path.Join(folder, now.DayOfWeek + ".txt");
        if (File.Exists(file) && (now - File.GetLastWriteTime(file)).Days >= 2)
            File.WriteAllText(file, entry + "\r\n");
        else
            File.AppendAllText(file, entry + "\r\n");
    }
}
