using System.Reflection;
using System.Runtime.Loader;
using Engine;
using Engine.Assets;

namespace Plugin;

/// <summary>
/// Finds the entry types of the start-up stages by module and type name. A module is a code assembly: one
/// compiled into the program (<see cref="AssemblyType.Dll"/>) or one read from the bytes of a built-in text
/// resource. Downloaded code images are never run.
/// </summary>
public static class AssemblyManager
{
    public enum AssemblyType
    {
        Dll = 0,
        Resources = 1,
        Cached = 2,
    }

    public const string UtilityDllPath = "Dll/Utility";
    public const string ScriptsDllPath = "Dll/Scripts";

    /// <summary>The modules compiled into the program, by module name.</summary>
    private static readonly Dictionary<string, Assembly> CompiledModules = new(StringComparer.Ordinal)
    {
        ["Utility"] = typeof(AssemblyManager).Assembly,
        ["Scripts"] = typeof(AssemblyManager).Assembly,
    };

    private static readonly Dictionary<string, Assembly> m_Assembly = new(3);
    private static readonly Dictionary<string, Type?> m_Types = [];

    /// <summary>
    /// The type <paramref name="typeKey"/> (full name) of module <paramref name="key"/>, or none. A found type is
    /// cached; a type that was not found is looked up again next time. Load failures raise to the caller.
    /// </summary>
    public static Type? Get(string persistentDataPath, string key, string typeKey, string resourcesPath, AssemblyType type)
    {
        if (m_Types.TryGetValue(typeKey, out Type? cached) && cached != null)
            return cached;
        if (!m_Assembly.TryGetValue(key, out Assembly? module))
        {
            module = Load(persistentDataPath, key, resourcesPath, type);
            if (module == null)
                return null;
            m_Assembly[key] = module;
        }
        Type? found = module.GetType(typeKey);
        m_Types[typeKey] = found;
        return found;
    }

    public static void SetType(string typeKey, Type? type) => m_Types[typeKey] = type;

    private static Assembly? Load(string persistentDataPath, string key, string resourcesPath, AssemblyType type)
    {
        switch (type)
        {
            case AssemblyType.Dll:
                return CompiledModules.TryGetValue(key, out Assembly? compiled) ? compiled : Assembly.Load(new AssemblyName(key));
            case AssemblyType.Resources:
                return LoadFromResources(key, resourcesPath);
            case AssemblyType.Cached:
                string path = Path.Join(persistentDataPath, resourcesPath.ToLowerInvariant() + ".bytes");
                // A downloaded code image would run unchecked: it is left unused and the built-in image serves.
                EngineLog.Error(File.Exists(path) ? "Downloaded code image not run, the built-in one is used: " + path : "Load dll error!!! " + path);
                return LoadFromResources(key, resourcesPath);
            default:
                return null;
        }
    }

    private static Assembly LoadFromResources(string key, string resourcesPath)
    {
        var image = BuiltInResources.Load<TextResource>(resourcesPath)
            ?? throw new FileNotFoundException("the built-in code image of module " + key + " is missing", resourcesPath);
        byte[] bytes = image.Bytes;
        BuiltInResources.Release(image);
        return new AssemblyLoadContext(key).LoadFromStream(new MemoryStream(bytes, writable: false));
    }
}
