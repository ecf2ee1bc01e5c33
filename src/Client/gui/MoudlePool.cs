using Engine;

namespace KGui;

/// <summary>Loads each window module template once, keeps it under the root's module holder and clones it on request.</summary>
public static class MoudlePool
{
    private static readonly Dictionary<string, SceneObject?> m_Moudles = new(StringComparer.Ordinal);

    /// <summary>A new initialised instance of the module under <paramref name="parent"/>, or none.</summary>
    public static KGuiMoudle? GetMoudle(Transform? parent, string name, string sortLayerName, int canvasIndex)
    {
        if (!m_Moudles.TryGetValue(name ?? "", out var template) || !EngineObject.Alive(template))
        {
            template = KGuiManager.Operator.LoadGuiMoudle(name ?? "");
            if (template is not null)
                KGuiManager.ChangeParent(template.Transform, KGuiManager.GuiRoot?.CachedMoudles?.CachedTran);
            m_Moudles[name ?? ""] = template;
        }
        if (!EngineObject.Alive(template) || template!.GetComponent<KGuiMoudle>() is null)
        {
            EngineLog.Error("cont find guiMoudle: " + name);
            return null;
        }
        var instance = Cloning.Instantiate(template);
        instance.Name = name!;
        KGuiManager.ChangeParent(instance.Transform, parent);
        var moudle = instance.GetComponent<KGuiMoudle>()!;
        moudle.Init(sortLayerName, canvasIndex);
        return moudle;
    }
}
