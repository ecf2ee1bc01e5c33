using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// Small named values kept between runs in "prefs.json" of the persistent data folder. Each key holds one
/// integer, float or string; a change is written at once, through a temporary file, so a crash never leaves half a
/// file; a change that the disk refuses is logged and kept in memory. A file that cannot be read is set aside as
/// "prefs.json.bad" and the values start empty.
/// </summary>
public sealed class PrefsStore(World world)
{
    public const string FileName = "prefs.json";

    private static readonly System.Text.UTF8Encoding Utf8NoMark = new(false);

    private readonly Dictionary<string, JsonNode> values = new(StringComparer.Ordinal);
    private string? loadedFrom;

    public int GetInt(string key, int fallback = 0) =>
        Get(key, "int") is { } v && v.TryGetValue<int>(out var i) ? i : fallback;

    public float GetFloat(string key, float fallback = 0f) =>
        Get(key, "float") is { } v && v.TryGetValue<float>(out var f) ? f : fallback;

    public string GetString(string key, string fallback = "") =>
        Get(key, "string") is { } v && v.TryGetValue<string>(out var s) ? s : fallback;

    public void SetInt(string key, int value) => Set(key, "int", JsonValue.Create(value));
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), $"player pref '{key}' cannot hold {value}");
        Set(key, "float", JsonValue.Create(value));
    }
    public void SetString(string key, string value) => Set(key, "string", JsonValue.Create(value ?? ""));

    public bool HasKey(string key)
    {
        Load();
        return values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        Load();
        if (values.Remove(key)) Save();
    }

    public void DeleteAll()
    {
        Load();
        values.Clear();
        Save();
    }

    private JsonValue? Get(string key, string kind)
    {
        Load();
        return values.TryGetValue(key, out var record) && record[kind] is JsonValue v ? v : null;
    }

    private void Set(string key, string kind, JsonValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Load();
        values[key] = new JsonObject { [kind] = value };
        Save();
    }

    private string FilePath => Path.Join(world.Application.PersistentDataPath, FileName);

    private void Load()
    {
        var path = FilePath;
        if (loadedFrom == path) return;
        loadedFrom = path;
        values.Clear();
        if (!File.Exists(path)) return;
        try
        {
            if (JsonNode.Parse(File.ReadAllText(path)) is not JsonObject root)
                throw new JsonException("the file does not hold a JSON object");
            foreach (var (key, record) in root)
                if (record is JsonObject) values[key] = record.DeepClone();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            values.Clear();
            File.Copy(path, path + ".bad", overwrite: true);
            EngineLog.Error($"Player prefs in {path} could not be read ({e.Message}); kept as {FileName}.bad, starting empty");
        }
    }

    private void Save()
    {
        var path = FilePath;
        var root = new JsonObject();
        foreach (var (key, record) in values) root[key] = record.DeepClone();
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            AtomicFile.WriteAllText(path, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }), Utf8NoMark);
        }
        catch (Exception e) when (AtomicFile.IsDiskFailure(e))
        {
            // The values stay in memory and go to the file with the next change that can be written.
            EngineLog.Error($"Player prefs cannot be written to {path} ({e.Message}); the file keeps its last values");
        }
    }
}

/// <summary>The player prefs of the current world.</summary>
public static class PlayerPrefs
{
    private static PrefsStore Store => World.Current.Prefs;

    public static int GetInt(string key, int fallback = 0) => Store.GetInt(key, fallback);
    public static float GetFloat(string key, float fallback = 0f) => Store.GetFloat(key, fallback);
    public static string GetString(string key, string fallback = "") => Store.GetString(key, fallback);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
}
