using Engine;
using Engine.Assets;

namespace KGui;

/// <summary>
/// The template cache behind the actor and model widgets: each name loads once, from "Actor/" + name through the
/// resource operator; requests that arrive while it loads wait behind it in arrival order; every requester gets a
/// clone of its own, named after the name; a failed name is remembered as an empty entry and answered with none at
/// once. The templates are kept under an inactive holder object that survives scene loads.
/// </summary>
public sealed class TemplateCache<TWidget> where TWidget : KGuiRect
{
    /// <summary>A cached template and the game time it was loaded at.</summary>
    public sealed class ItemCached
    {
        public string name = "";
        public SceneObject? obj;
        public float lastGetTime;

        public static int ComparerTo(ItemCached a, ItemCached b) => a.lastGetTime.CompareTo(b.lastGetTime);
    }

    /// <summary>A request waiting for a load in progress; <see cref="actor"/> none means it was cut off.</summary>
    public sealed class WaitingParam
    {
        public TWidget? actor;
        public Action<SceneObject?>? onLoaded;
    }

    public const string ResourceFolder = "Actor/";
    public const int MAX_PREFAB_COUNT = 10;

    public readonly Type m_CachedType = typeof(Template);
    public readonly Dictionary<string, ItemCached?> m_Cached = new(StringComparer.Ordinal);
    public readonly Dictionary<string, List<WaitingParam>> m_Loading = new(StringComparer.Ordinal);
    public Transform? m_CachedRoot;
    public readonly List<ItemCached> m_TmpList = [];

    private readonly string m_HolderName;
    private readonly string m_FailureText;

    /// <param name="holderName">The name of the inactive object that holds the templates.</param>
    /// <param name="failureText">The start of the error logged for a failed load, before the name.</param>
    public TemplateCache(string holderName, string failureText)
    {
        m_HolderName = holderName;
        m_FailureText = failureText;
    }

    /// <summary>Gives <paramref name="onLoaded"/> a fresh clone of the template <paramref name="name"/>, now or after its load.</summary>
    public void Pop(string name, TWidget actor, Action<SceneObject?>? onLoaded)
    {
        if (m_Cached.TryGetValue(name, out var item))
        {
            onLoaded?.Invoke(item is null ? null : CloneOf(item.obj!, name));
            return;
        }
        if (m_Loading.TryGetValue(name, out var waiting))
        {
            waiting.Add(new WaitingParam { actor = actor, onLoaded = onLoaded });
            return;
        }
        m_Loading[name] = [new WaitingParam { actor = actor, onLoaded = onLoaded }];
        var path = ResourceFolder + name;
        if (LoadTool.KeyRefusal(path) is { } refusal)
        {
            EngineLog.Error(refusal);
            OnLoaded(name, null);
            return;
        }
        KGuiManager.Operator.LoadAssetAsyn(name, path, m_CachedType, (_, asset) => OnLoaded(name, asset as Template));
    }

    /// <summary>Cuts off every waiting request of <paramref name="actor"/>: a later completion skips it.</summary>
    public void Remove(TWidget actor)
    {
        foreach (var waiting in m_Loading.Values)
            foreach (var entry in waiting)
                if (entry.actor == actor)
                {
                    entry.actor = null;
                    entry.onLoaded = null;
                }
    }

    /// <summary>
    /// Trims the cache to <see cref="MAX_PREFAB_COUNT"/> entries: failed names go first, then the templates loaded
    /// earliest, destroyed at once.
    /// </summary>
    public void CheckClear()
    {
        var surplus = m_Cached.Count - MAX_PREFAB_COUNT;
        if (surplus <= 0)
            return;
        foreach (var failed in m_Cached.Where(p => p.Value is null).Select(p => p.Key).Take(surplus).ToArray())
        {
            m_Cached.Remove(failed);
            surplus--;
        }
        m_TmpList.AddRange(m_Cached.Values.OfType<ItemCached>());
        m_TmpList.Sort(ItemCached.ComparerTo);
        foreach (var item in m_TmpList.Take(surplus))
        {
            EngineObject.DestroyNow(item.obj);
            m_Cached.Remove(item.name);
        }
        m_TmpList.Clear();
    }

    /// <summary>Destroys every cached template at once and forgets every entry.</summary>
    public void Clean()
    {
        foreach (var item in m_Cached.Values)
            EngineObject.DestroyNow(item?.obj);
        m_Cached.Clear();
    }

    private void OnLoaded(string name, Template? asset)
    {
        ItemCached? item = null;
        if (asset is { IsAlive: true })
        {
            var template = asset.Instantiate();
            KGuiManager.ChangeParent(template.Transform, Holder());
            template.Name = name;
            item = new ItemCached { name = name, obj = template, lastGetTime = Time.GameTime };
        }
        else
            EngineLog.Error(m_FailureText + name + ", is null!!");
        m_Cached[name] = item;
        if (!m_Loading.Remove(name, out var waiting))
            return;
        foreach (var entry in waiting)
            if (EngineObject.Alive(entry.actor))
                entry.onLoaded?.Invoke(item is null ? null : CloneOf(item.obj!, name));
        waiting.Clear();
    }

    private Transform Holder()
    {
        if (EngineObject.Alive(m_CachedRoot))
            return m_CachedRoot!;
        var holder = new SceneObject(m_HolderName);
        holder.SetActive(false);
        if (World.Current.Application.IsPlaying)
            EngineObject.KeepAcrossSceneLoads(holder);
        return m_CachedRoot = holder.Transform;
    }

    private static SceneObject CloneOf(SceneObject template, string name)
    {
        var clone = Cloning.Instantiate(template);
        clone.Name = name;
        return clone;
    }
}
