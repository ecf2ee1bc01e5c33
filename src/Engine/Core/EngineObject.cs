namespace Engine;

/// <summary>
/// Base of scene objects and components. A destroyed object answers <see cref="IsAlive"/> false; equality and
/// hashing stay by identity, so destroyed objects remain usable as dictionary keys.
/// </summary>
public abstract class EngineObject
{
    private bool destroyed;

    public abstract string Name { get; set; }

    /// <summary>False once the object (or, for a component, its scene object) has been destroyed.</summary>
    public virtual bool IsAlive => !destroyed;

    /// <summary>True when <paramref name="obj"/> is neither none nor destroyed.</summary>
    public static bool Alive(EngineObject? obj) => obj is { IsAlive: true };

    /// <summary>
    /// Destroys <paramref name="obj"/> in the deferred-destroy phase of the current (or next) frame, or of the first
    /// frame at least <paramref name="delaySeconds"/> of game time later.
    /// </summary>
    public static void Destroy(EngineObject? obj, float delaySeconds = 0f)
    {
        if (!Alive(obj)) return;
        obj!.OwnerWorld.QueueDestroy(obj, delaySeconds);
    }

    /// <summary>Destroys <paramref name="obj"/> at once.</summary>
    public static void DestroyNow(EngineObject? obj)
    {
        if (!Alive(obj)) return;
        obj!.DestroyCore();
    }

    /// <summary>Keeps the top-level object of <paramref name="obj"/> when the scene is replaced.</summary>
    public static void KeepAcrossSceneLoads(EngineObject obj)
    {
        var sceneObject = obj switch
        {
            SceneObject s => s,
            Component c => c.SceneObject,
            _ => throw new ArgumentException("only scene objects and components can be kept", nameof(obj)),
        };
        var root = sceneObject.Transform.Root.SceneObject;
        if (root != sceneObject)
            EngineLog.Warning($"KeepAcrossSceneLoads: '{sceneObject.Name}' is not a top-level object; its top-level object '{root.Name}' is kept");
        root.KeptAcrossSceneLoads = true;
    }

    internal abstract World OwnerWorld { get; }

    internal abstract void DestroyCore();

    internal void MarkDestroyed() => destroyed = true;

    public override string ToString() => IsAlive ? $"{Name} ({GetType().Name})" : "null";
}
