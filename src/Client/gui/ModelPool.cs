using Engine;

namespace KGui;

/// <summary>
/// The template cache of the model widgets, held by "_ModelPool", apart from the actor widgets' cache. Nothing
/// trims it, so its templates stay for the process.
/// </summary>
public static class ModelPool
{
    public const int MAX_PREFAB_COUNT = TemplateCache<KGuiModel>.MAX_PREFAB_COUNT;

    public static TemplateCache<KGuiModel> Cache { get; } = new("_ModelPool", "Load model :: ");

    public static void Pop(string name, KGuiModel actor, Action<SceneObject?>? onLoaded) => Cache.Pop(name, actor, onLoaded);

    public static void Remove(KGuiModel actor) => Cache.Remove(actor);

    public static void CheckClear() => Cache.CheckClear();

    public static void Clean() => Cache.Clean();
}
