using System.Reflection;

namespace Engine.Assets;

/// <summary>
/// The component types templates may name. Only types registered here (or marked with
/// <see cref="TemplateComponentAttribute"/> in a registered assembly) are ever created from a template; a name is
/// never resolved as an arbitrary type name.
/// </summary>
public static class ComponentRegistry
{
    private static readonly Dictionary<string, Type> Types = new(StringComparer.Ordinal)
    {
        ["Transform"] = typeof(Transform),
        ["RectTransform"] = typeof(RectTransform),
    };
    private static readonly HashSet<Assembly> Scanned = [];

    static ComponentRegistry() => RegisterAssembly(typeof(ComponentRegistry).Assembly);

    public static void Register<T>(string? name = null) where T : Component, new() => Register(typeof(T), name);

    public static void Register(Type type, string? name = null)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null)
            throw new ArgumentException($"{type.FullName} is not a concrete component type with a parameterless constructor", nameof(type));
        name ??= type.Name;
        lock (Types)
        {
            if (Types.TryGetValue(name, out var existing) && existing != type)
                throw new InvalidOperationException($"the template component name '{name}' is taken by {existing.FullName}");
            Types[name] = type;
        }
    }

    /// <summary>Registers every type of <paramref name="assembly"/> marked with <see cref="TemplateComponentAttribute"/>.</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        lock (Types)
        {
            if (!Scanned.Add(assembly)) return;
        }
        foreach (var type in assembly.GetTypes())
            if (type.GetCustomAttribute<TemplateComponentAttribute>() is { } mark)
                Register(type, mark.Name);
    }

    public static Type? Resolve(string name)
    {
        lock (Types) return Types.GetValueOrDefault(name);
    }

    public static string? NameOf(Type type)
    {
        lock (Types) return Types.FirstOrDefault(p => p.Value == type).Key;
    }
}
