namespace Engine.UI;

/// <summary>
/// Named sorting layers; a layer's value orders canvases before their sorting order. "Default" (id 0, value 0)
/// always exists; others are added in value order. Unknown names and ids mean "Default".
/// </summary>
public static class SortingLayer
{
    private static readonly List<string> Names = ["Default"];

    public static IReadOnlyList<string> Layers { get { lock (Names) return Names.ToArray(); } }

    /// <summary>Adds a layer above the existing ones (or returns the id it already has).</summary>
    public static int Add(string name)
    {
        lock (Names)
        {
            var index = Names.IndexOf(name);
            if (index >= 0) return index;
            Names.Add(name);
            return Names.Count - 1;
        }
    }

    public static int NameToID(string? name)
    {
        lock (Names) return name is null ? 0 : Math.Max(0, Names.IndexOf(name));
    }

    public static string IDToName(int id)
    {
        lock (Names) return id >= 0 && id < Names.Count ? Names[id] : "Default";
    }

    public static bool IsValid(int id)
    {
        lock (Names) return id >= 0 && id < Names.Count;
    }

    public static int GetLayerValueFromID(int id) => IsValid(id) ? id : 0;
    public static int GetLayerValueFromName(string? name) => NameToID(name);
}
