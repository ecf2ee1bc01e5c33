using Engine;

/// <summary>
/// A pool of components cloned from one hidden template object; spare components wait under the pool's
/// <see cref="PoolRoot"/> parent.
/// </summary>
public abstract class ComponentPool<T> where T : Component, new()
{
    protected readonly Utility.ObjectPool<T> m_Pool = new();
    protected SceneObject? m_Prefab;
    protected T? m_PrefabCompoent;

    protected ComponentPool()
    {
        m_Pool.SetPopCall(OnPop);
        m_Pool.SetPushCall(OnPush);
    }

    public abstract string PoolName { get; }

    /// <summary>Sets up the template once it is made.</summary>
    public virtual void OnPrefab() { }

    /// <summary>Readies a spare component as it leaves the pool.</summary>
    public virtual void OnPop(T component) { }

    /// <summary>Quiets a component as it enters the pool.</summary>
    public virtual void OnPush(T component) { }

    /// <summary>A component under <paramref name="parent"/> (local values kept): a spare one, else a new clone.</summary>
    public T Pop(Transform? parent)
    {
        if (m_Pool.Pop(out var spare) && EngineObject.Alive(spare))
        {
            spare!.Transform.SetParent(parent, keepWorldPose: false);
            return spare;
        }
        if (!EngineObject.Alive(m_PrefabCompoent))
        {
            m_Prefab = new SceneObject("prefab", typeof(T));
            m_PrefabCompoent = m_Prefab.GetComponent<T>()!;
            m_Prefab.Transform.SetParent(PoolRoot.Get(PoolName), keepWorldPose: false);
            OnPrefab();
        }
        return Engine.Cloning.Instantiate(m_PrefabCompoent!, parent);
    }

    public void Push(T? component)
    {
        if (!EngineObject.Alive(component))
            return;
        component!.Transform.SetParent(PoolRoot.Get(PoolName), keepWorldPose: false);
        m_Pool.Push(component);
    }
}
