using Engine;
using Engine.Assets;

namespace Zunar;

/// <summary>What the bridge needs of the platform layer: the log, built-in and streaming resources, the alive check.</summary>
internal static class ScriptPlatform
{
    public static void Log(string text) => EngineLog.Info(text);

    public static void LogWarning(string text) => EngineLog.Warning(text);

    public static void LogError(string text) => EngineLog.Error(text);

    public static bool IsAlive(object obj) => obj is not EngineObject engineObject || engineObject.IsAlive;

    /// <summary>The bytes of a built-in text resource, or none.</summary>
    public static byte[]? LoadTextResource(string key)
    {
        var package = World.Current.Package;
        if (package == null || !BuiltInPackage.IsValidKey(key))
            return null;
        var resource = package.Load<TextResource>(key);
        if (resource == null)
            return null;
        package.Release(resource);
        return resource.Bytes;
    }

    /// <summary>
    /// The bytes of a file in the streaming-assets folder, or none. The name comes from a script, so it must be a
    /// plain relative path that stays inside the folder.
    /// </summary>
    public static byte[]? ReadStreamingAsset(string relativePath)
    {
        var package = World.Current.Package;
        if (package == null || !BuiltInPackage.IsValidKey(relativePath))
            return null;
        string root = Path.GetFullPath(package.StreamingFolder);
        string path = Path.GetFullPath(root + "/" + relativePath);
        if (!path.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(path))
            return null;
        return File.ReadAllBytes(path);
    }
}
