using Engine;

namespace KGui;

/// <summary>
/// The template cache of the actor widgets, held by "_ActorPool"; the game host's 30-second check trims it to
/// ten templates. Its state (<c>m_Cached</c>, <c>m_Loading</c>, ...) is that of <see cref="Cache"/>.
/// </summary>
public static class ActorPool
{
    public const int MAX_PREFAB_COUNT = TemplateCache<KGuiActor>.MAX_PREFAB_COUNT;

    public static TemplateCache<KGuiActor> Cache { get; } = new("_ActorPool", "Load actor :: ");

    public static void Pop(string name, KGuiActor actor, Action<SceneObject?>? onLoaded) => Cache.Pop(name, actor, onLoaded);

    public static void Remove(KGuiActor actor) => Cache.Remove(actor);

    public static void CheckClear() => Cache.CheckClear();

    public static void Clean() => Cache.Clean();
}
