using System.Text;
using Engine;
using Engine.Assets;
using Engine.UI;

namespace KGui;

/// <summary>
/// A window module: the component on a module's top object that lists its widgets under unique names (fixed when
/// the template is baked) and, for each instance, initialises them and gives its canvases consecutive sorting orders.
/// </summary>
[TemplateComponent]
public class KGuiMoudle : Behaviour
{
    public KGuiRect[] m_Widgets = [];
    private Dictionary<string, KGuiRect>? m_Cached;
    public int m_CanvasIndex;
    public string m_SortLayerName = "Default";
    private KGuiRect? m_SelfRect;

    public KGuiRect? SelfRect
    {
        get
        {
            if (!Alive(m_SelfRect))
                m_SelfRect = SceneObject.GetComponent<KGuiRect>();
            return m_SelfRect;
        }
    }

    /// <summary>After <see cref="Init"/>, the first sorting order the module does not use.</summary>
    public int SortingOrder => m_CanvasIndex;

    /// <summary>
    /// Bakes the template: lists every widget (inactive ones too) in hierarchy order, lets each strip its run-time
    /// content when asked, and names each uniquely: blanks become "_", brackets go, and a taken name gets "_0",
    /// "_1"... counted per base name.
    /// </summary>
    public void Make(bool isNeedToMoudle, bool isResources)
    {
        m_Widgets = SceneObject.GetComponentsInChildren<KGuiRect>(includeInactive: true);
        m_Cached = new Dictionary<string, KGuiRect>(StringComparer.Ordinal);
        var counters = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var widget in m_Widgets)
        {
            if (isNeedToMoudle)
            {
                if (isResources)
                    widget.OnToMoudleResources();
                else
                    widget.OnToMoudleEditor();
            }
            var baseName = CleanName(widget.Name);
            var name = baseName;
            while (m_Cached.ContainsKey(name))
            {
                var n = counters.TryGetValue(baseName, out var last) ? last + 1 : 0;
                counters[baseName] = n;
                name = baseName + "_" + n;
            }
            m_Cached[name] = widget;
            widget.Name = name;
        }
    }

    public void Init(string sortLayerName, int canvasIndex)
    {
        m_SortLayerName = sortLayerName;
        m_CanvasIndex = canvasIndex;
        m_Cached = new Dictionary<string, KGuiRect>(StringComparer.Ordinal);
        foreach (var widget in m_Widgets)
        {
            if (!Alive(widget))
                continue;
            m_Cached[widget.Name] = widget;
            widget.OnMoudleInit();
            if (widget.IsCanvas && widget.SceneObject.GetComponent<Canvas>() is { } canvas)
            {
                canvas.SortingLayerName = m_SortLayerName;
                canvas.SortingOrder = m_CanvasIndex;
                m_CanvasIndex++;
            }
        }
    }

    public KGuiRect? Get(string name) =>
        m_Cached is not null && m_Cached.TryGetValue(name ?? "", out var widget) && Alive(widget) ? widget : null;

    public void Destroy() => DestroyNow(SceneObject);

    private static string CleanName(string name)
    {
        var clean = new StringBuilder(name.Length);
        foreach (var c in name)
        {
            if (c is '(' or ')')
                continue;
            clean.Append(char.IsWhiteSpace(c) ? '_' : c);
        }
        return clean.ToString();
    }
}
