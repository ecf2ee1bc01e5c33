using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

/// <summary>
/// The version record "Version.txt" in the persistent data folder: one JSON object with "MainVersion",
/// "AssetVersion" (integers) and "ShowVersion". Written whole or not at all, so an interrupted write never leaves
/// a half-written record behind.
/// </summary>
public static class VersionFile
{
    public const string FileName = "Version.txt";

    private static readonly UTF8Encoding Utf8NoMark = new(false);

    public static string PathIn(string persistentDataPath) => Path.Join(persistentDataPath, FileName);

    /// <summary>Replaces the record with <paramref name="text"/> (UTF-8 without byte-order mark) through a temporary file.</summary>
    public static void Write(string persistentDataPath, string text)
    {
        AtomicFile.WriteAllText(PathIn(persistentDataPath), text, Utf8NoMark);
    }

    /// <summary>Replaces the record with <paramref name="record"/> as indented JSON.</summary>
    public static void Write(string persistentDataPath, JsonObject record) =>
        Write(persistentDataPath, record.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));

    /// <summary>
    /// The record as stored, or none when the file is missing or empty. A record that is not a JSON object with
    /// integer "MainVersion" and "AssetVersion" (a damaged file) is logged and also answers none.
    /// </summary>
    public static JsonObject? Read(string persistentDataPath)
    {
        string path = PathIn(persistentDataPath);
        if (!File.Exists(path))
            return null;
        string text = File.ReadAllText(path, Encoding.UTF8);
        if (text.Length == 0)
            return null;
        try
        {
            JsonObject record = Parse(text);
            return record;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            EngineLog.Error("Version.txt is damaged and is replaced by the built-in record: " + e.Message);
            return null;
        }
    }

    private static readonly JsonDocumentOptions StrictReading = new() { AllowDuplicateProperties = false };

    /// <summary>
    /// A version record parsed from <paramref name="text"/>; fails unless both versions are integers. A repeated
    /// key is invalid JSON like any other damage.
    /// </summary>
    public static JsonObject Parse(string text)
    {
        var record = JsonNode.Parse(text, documentOptions: StrictReading) as JsonObject ?? throw new FormatException("a version record must be a JSON object");
        MainVersion(record);
        AssetVersion(record);
        return record;
    }

    public static int MainVersion(JsonObject record) => Integer(record, "MainVersion");

    public static int AssetVersion(JsonObject record) => Integer(record, "AssetVersion");

    private static int Integer(JsonObject record, string key) =>
        (record[key] ?? throw new FormatException("the version record has no \"" + key + "\"")).GetValue<int>();
}
