namespace Engine;

/// <summary>A part attached to a scene object.</summary>
public abstract class Component : EngineObject
{
    private SceneObject? owner;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");

    public Transform Transform => SceneObject.Transform;

    public override string Name
    {
        get => SceneObject.Name;
        set => SceneObject.Name = value;
    }

    public string Tag
    {
        get => SceneObject.Tag;
        set => SceneObject.Tag = value;
    }

    public override bool IsAlive => base.IsAlive && owner is { IsAlive: true };

    internal override World OwnerWorld => SceneObject.World;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    /// <summary>
    /// Copies this component's settings from <paramref name="source"/> when an object tree is cloned: by default every
    /// public settable property and public field its own type declares, with references into the cloned tree
    /// remapped to their copies.
    /// </summary>
    protected internal virtual void CopySettingsFrom(Component source, CloneMap map)
    {
        foreach (var setting in ComponentSettings.Of(GetType()))
            setting.SetValue(this, map.Remap(setting.GetValue(source)));
    }

    internal void AttachTo(SceneObject sceneObject) => owner = sceneObject;

    /// <summary>Called once right after the component is attached (before any wake).</summary>
    internal virtual void OnAttached() { }

    internal override void DestroyCore()
    {
        if (this is Transform)
        {
            EngineLog.Error($"The transform of '{Name}' cannot be destroyed; destroy the object instead");
            return;
        }
        SceneObject.DestroyComponent(this);
    }

    /// <summary>Ends this component's life: callbacks, then marks it destroyed.</summary>
    internal virtual void Retire() => MarkDestroyed();
}
