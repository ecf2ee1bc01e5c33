using Engine;
using Engine.Assets;

namespace KGui;

/// <summary>
/// The registry of a shared widget template, for the tools that prepare templates: every widget below it gets a
/// stable integer key and a unique name beginning with "C_", and widgets are found again by key. A widget keeps
/// its key when the registry is made again; new widgets take the next numbers above the largest key so far.
/// </summary>
[TemplateComponent]
public class KGuiCommonWidget : Behaviour
{
    private const string NamePrefix = "C_";

    private string m_FileName = "";
    private Widget[] m_Widgets = [];
    private KGuiRect? m_SelfRect;
    private Dictionary<int, KGuiRect?>? m_Cached;

    /// <summary>One registered widget: its key, its registered name and the widget.</summary>
    public sealed class Widget
    {
        public int Key;
        public string Name = "";
        public KGuiRect? Value;
    }

    public Widget[] Widgets => m_Widgets;

    public string FileName => m_FileName;

    public KGuiRect? SelfRect => m_SelfRect ??= GetComponent<KGuiRect>();

    /// <summary>The widgets by key; when two entries share a key, the later one is found.</summary>
    public Dictionary<int, KGuiRect?> Cached
    {
        get
        {
            if (m_Cached != null)
                return m_Cached;
            m_Cached = [];
            foreach (var entry in m_Widgets)
                m_Cached[entry.Key] = entry.Value;
            return m_Cached;
        }
    }

    public KGuiRect? Get(int key) => Cached.TryGetValue(key, out var widget) ? widget : null;

    /// <summary>Registers every widget below this object, in hierarchy order, and renames each to its registered name.</summary>
    public void Make(string fileName)
    {
        m_Cached = null;
        m_FileName = fileName;
        var keys = new Dictionary<KGuiRect, int>();
        var largestKey = 0;
        foreach (var entry in m_Widgets)
        {
            if (Alive(entry.Value))
                keys[entry.Value!] = entry.Key;
            largestKey = Math.Max(largestKey, entry.Key);
        }
        var names = new UniqueNames();
        var widgets = new List<Widget>();
        foreach (var child in Transform.Children)
            foreach (var widget in child.SceneObject.GetComponentsInChildren<KGuiRect>(includeInactive: true))
            {
                var name = names.Take(RegisteredName(widget.SceneObject.Name));
                widget.SceneObject.Name = name;
                if (!keys.TryGetValue(widget, out var key))
                    key = ++largestKey;
                widgets.Add(new Widget { Key = key, Name = name, Value = widget });
            }
        m_Widgets = [.. widgets];
    }

    /// <summary>Hides the direct children from the tools' listing of the scene, or shows them again.</summary>
    public void HideInHierarchy(bool value)
    {
        foreach (var child in Transform.Children)
            child.SceneObject.HiddenInHierarchy = value;
    }

    public void Destroy() => DestroyNow(SceneObject);

    /// <summary>Blanks become "_", parentheses go, and the name starts with "C_".</summary>
    internal static string RegisteredName(string name)
    {
        var cleaned = name.Replace(' ', '_').Replace("(", "").Replace(")", "");
        return cleaned.StartsWith(NamePrefix, StringComparison.Ordinal) ? cleaned : NamePrefix + cleaned;
    }

    /// <summary>Names given in one pass: a name met again gets "_" and the next number of its own counter, from 0.</summary>
    private sealed class UniqueNames
    {
        private readonly HashSet<string> given = new(StringComparer.Ordinal);
        private readonly Dictionary<string, int> counters = new(StringComparer.Ordinal);

        public string Take(string name)
        {
            var candidate = name;
            while (!given.Add(candidate))
            {
                counters.TryGetValue(name, out var counter);
                counters[name] = counter + 1;
                candidate = name + "_" + counter;
            }
            return candidate;
        }
    }
}
