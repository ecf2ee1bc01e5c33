using System.Collections;

namespace Engine;

/// <summary>Pairs each object and component of a cloned tree with its copy.</summary>
public sealed class CloneMap
{
    private readonly Dictionary<EngineObject, EngineObject> copies = [];

    internal void Add(EngineObject original, EngineObject copy) => copies[original] = copy;

    public EngineObject? CopyOf(EngineObject original) => copies.GetValueOrDefault(original);

    /// <summary>
    /// A setting's value for the copy: references into the cloned tree become their copies, lists and arrays become
    /// new ones with their items remapped; everything else is taken as it is.
    /// </summary>
    public object? Remap(object? value)
    {
        switch (value)
        {
            case EngineObject obj:
                return copies.GetValueOrDefault(obj, obj);
            case Array array:
                var newArray = (Array)array.Clone();
                for (var i = 0; i < newArray.Length; i++) newArray.SetValue(Remap(array.GetValue(i)), i);
                return newArray;
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var newList = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list) newList.Add(Remap(item));
                return newList;
            default:
                return value;
        }
    }
}

public static class Cloning
{
    /// <summary>
    /// Copies the tree of <paramref name="original"/> with every component and its settings, references inside the tree
    /// pointing to the copies. The copy is placed under <paramref name="parent"/> with the original's local values
    /// (none: at the top level); its behaviours wake once the whole tree is copied.
    /// </summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null)
    {
        if (!EngineObject.Alive(original)) throw new ArgumentException("cannot clone a destroyed object", nameof(original));
        var map = new CloneMap();
        var copy = CopyTree(original, null, map);
        foreach (var (source, target) in Pairs(original, map))
            target.CopySettingsFrom(source, map);
        copy.Awaken(parent);
        return copy;
    }

    /// <summary>Clones the object of <paramref name="original"/> and answers the copy's matching component.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var copy = Instantiate(original.SceneObject, parent);
        var index = original.SceneObject.Components.ToList().IndexOf(original);
        return (T)copy.Components[index];
    }

    private static SceneObject CopyTree(SceneObject source, SceneObject? copyParent, CloneMap map)
    {
        var copy = new SceneObject(source.Name, dormant: copyParent is null,
            source.Transform is RectTransform ? [typeof(RectTransform)] : [])
        {
            Layer = source.Layer,
            Tag = source.Tag,
        };
        if (!source.ActiveSelf) copy.SetActive(false);
        if (copyParent is not null) copy.Transform.SetParent(copyParent.Transform, keepWorldPose: false);
        map.Add(source, copy);
        map.Add(source.Transform, copy.Transform);
        foreach (var component in source.Components.Skip(1))
            map.Add(component, copy.AddComponent(component.GetType()));
        foreach (var child in source.Transform.Children)
            CopyTree(child.SceneObject, copy, map);
        return copy;
    }

    private static IEnumerable<(Component Source, Component Target)> Pairs(SceneObject source, CloneMap map)
    {
        foreach (var component in source.Components)
            yield return (component, (Component)map.CopyOf(component)!);
        foreach (var child in source.Transform.Children)
            foreach (var pair in Pairs(child.SceneObject, map))
                yield return pair;
    }
}
