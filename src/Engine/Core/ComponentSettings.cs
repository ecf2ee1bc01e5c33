/*
 * Finds by reflection which members of a component type count as settings, and reads or writes
 * them on an instance. Of builds the list once per type and caches it; Component.CopySettingsFrom
 * walks it to carry values from source to copy.
 */
using System.Reflection;

namespace Engine;

/// <summary>
/// The settings of a component type: the public settable properties and public fields declared by the type and
/// its bases up to <see cref="Behaviour"/> (whose enabled flag counts), as cloning and templates see them.
/// </summary>
public sealed class ComponentSettings
{
    private static readonly Dictionary<Type, ComponentSettings[]> Cache = [];
    /// <summary>
    /// Exactly one of property and fieldInfo is set, so fieldInfo! holds wherever property is null.
    /// </summary>
    private readonly PropertyInfo? property;
    private readonly FieldInfo? fieldInfo;

    private ComponentSettings(PropertyInfo? property, FieldInfo? field)
    {
        this.property = property;
        fieldInfo = field;
    }

    public string Name => property?.Name ?? fieldInfo!.Name;
    public Type ValueType => property?.PropertyType ?? fieldInfo!.FieldType;

    public object? GetValue(object component) => property is not null ? property.GetValue(component) : fieldInfo!.GetValue(component);

    /// <summary>
    /// Runs the property's own setter, side effects included: changing Enabled on a Behaviour calls
    /// Refresh.
    /// </summary>
    public void SetValue(object component, object? value)
    {
        if (property is not null) property.SetValue(component, value);
        else fieldInfo!.SetValue(component, value);
    }

    public static ComponentSettings[] Of(Type type)
    {
        lock (Cache)
        {
            // Callers share this cached array and must not modify it.
            if (Cache.TryGetValue(type, out var known)) return known;
            var found = new List<ComponentSettings>();
            // DeclaredOnly sees one type at a time, so the walk climbs from the most derived type
            // and stops before Component.
            for (var t = type; t is not null && t != typeof(Component) && t != typeof(EngineObject); t = t.BaseType)
            {
                const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
                // Indexers are skipped because GetValue passes no index.
                found.AddRange(t.GetProperties(flags)
                    .Where(p => p.GetIndexParameters().Length == 0 && p.GetMethod?.IsPublic == true && p.SetMethod?.IsPublic == true
                                && !typeof(Delegate).IsAssignableFrom(p.PropertyType))
                    .Select(p => new ComponentSettings(p, null)));
                found.AddRange(t.GetFields(flags)
                    .Where(f => !f.IsInitOnly && !typeof(Delegate).IsAssignableFrom(f.FieldType))
                    .Select(f => new ComponentSettings(null, f)));
            }
            var result = found.ToArray();
            Cache[type] = result;
            return result;
        }
    }
}
