using Engine;

/// <summary>
/// The hidden parents of pooled objects: children of one inactive base object "_PoolRootObj" that survives scene
/// loads, one per pool name. Objects under the base neither render nor play.
/// </summary>
public static class PoolRoot
{
    private static SceneObject? m_RootObjBaseTran;
    private static readonly Dictionary<string, SceneObject> m_RootObjList = new(StringComparer.Ordinal);

    public static Transform Get(string rootName)
    {
        if (!EngineObject.Alive(m_RootObjBaseTran) || m_RootObjBaseTran!.World != World.Current)
            FindOrCreateBase();
        if (m_RootObjList.TryGetValue(rootName, out var child) && child.IsAlive)
            return child.Transform;
        child = new SceneObject(rootName);
        child.Transform.SetParent(m_RootObjBaseTran!.Transform, keepWorldPose: false);
        m_RootObjList[rootName] = child;
        return child.Transform;
    }

    /// <summary>Destroys a pool's parent object at once, with what waits under it.</summary>
    public static void Destroy(string rootName)
    {
        if (m_RootObjList.Remove(rootName, out var child))
            EngineObject.DestroyNow(child);
    }

    private static void FindOrCreateBase()
    {
        m_RootObjList.Clear();
        m_RootObjBaseTran = SceneObject.Find("_PoolRootObj", includeInactive: true);
        if (m_RootObjBaseTran is null)
        {
            m_RootObjBaseTran = new SceneObject("_PoolRootObj");
            m_RootObjBaseTran.SetActive(false);
            EngineObject.KeepAcrossSceneLoads(m_RootObjBaseTran);
            return;
        }
        foreach (var child in m_RootObjBaseTran.Transform.Children)
            m_RootObjList.TryAdd(child.SceneObject.Name, child.SceneObject);
    }
}
