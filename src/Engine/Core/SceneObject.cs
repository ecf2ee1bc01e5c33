namespace Engine;

/// <summary>An object of the scene: a name, a layer, a tag, an active flag, a transform and components.</summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> components = [];
    private List<Component> liveComponents = [];
    private int componentsVersion;
    private int liveComponentsVersion = -1;
    private string name;
    private bool activeSelf = true;

    public SceneObject(string name = "Object", params Type[] componentTypes)
        : this(name, dormant: false, componentTypes)
    {
    }

    /// <summary>
    /// A dormant object is outside the scene: not found, never active in the hierarchy, its behaviours never wake.
    /// Templates are trees under a dormant root.
    /// </summary>
    internal SceneObject(string name, bool dormant, params Type[] componentTypes)
    {
        this.name = name;
        Dormant = dormant;
        World = World.Current;
        var transform = componentTypes.Contains(typeof(RectTransform)) ? new RectTransform() : new Transform();
        transform.AttachTo(this);
        components.Add(transform);
        componentsVersion++;
        Transform = transform;
        if (!dormant) World.AddRoot(this);
        foreach (var type in componentTypes.Where(t => t != typeof(RectTransform) && t != typeof(Transform)))
            AddComponent(type);
    }

    public World World { get; }

    internal bool Dormant { get; private set; }

    public override string Name
    {
        get => name;
        set => name = value ?? "";
    }

    public int Layer { get; set; }

    /// <summary>Left out by tools that list the scene's objects; the running game ignores it.</summary>
    public bool HiddenInHierarchy { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; private set; }
    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.SceneObject.activeSelf || t.SceneObject.Dormant) return false;
            return IsAlive;
        }
    }

    public bool KeptAcrossSceneLoads { get; internal set; }

    internal override World OwnerWorld => World;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (activeSelf == value || !IsAlive) return;
        activeSelf = value;
        RefreshBehaviours();
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!IsAlive) throw new InvalidOperationException($"cannot add a component to the destroyed object '{name}'");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type", nameof(type));
        if (type == typeof(RectTransform)) return UseRectTransform();
        if (type == typeof(Transform)) return Transform;
        var component = (Component)(Activator.CreateInstance(type)
            ?? throw new ArgumentException($"{type.Name} cannot be created", nameof(type)));
        component.AttachTo(this);
        components.Add(component);
        componentsVersion++;
        component.OnAttached();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && c.IsAlive) return t;
        return null;
    }

    public Component? GetComponent(Type type) =>
        components.FirstOrDefault(c => type.IsInstanceOfType(c) && c.IsAlive);

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>The living components of a type (asked for every graphic every frame: none found allocates nothing).</summary>
    public T[] GetComponents<T>() where T : class
    {
        var count = 0;
        foreach (var c in components)
            if (c is T && c.IsAlive) count++;
        if (count == 0) return [];
        var found = new T[count];
        count = 0;
        foreach (var c in components)
            if (c is T t && c.IsAlive) found[count++] = t;
        return found;
    }

    /// <summary>The living components, as they stand now: a later change leaves an earlier answer as it was.</summary>
    public ReadOnlyListView<Component> Components
    {
        get
        {
            if (liveComponentsVersion != componentsVersion || !AllAlive(liveComponents))
            {
                liveComponents = components.Where(c => c.IsAlive).ToList();
                liveComponentsVersion = componentsVersion;
            }
            return new ReadOnlyListView<Component>(liveComponents);
        }
    }

    private static bool AllAlive(List<Component> list)
    {
        foreach (var c in list)
            if (!c.IsAlive) return false;
        return true;
    }

    /// <summary>The first component of type T on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        CollectInChildren(found, includeInactive);
        return found.ToArray();
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>The first object of the current world with this name; inactive ones only when asked.</summary>
    public static SceneObject? Find(string name, bool includeInactive = false)
    {
        foreach (var root in World.Current.Roots.ToArray())
        {
            var found = FindIn(root, name, includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>
    /// The active object at <paramref name="path"/>: names from a top-level object down, joined by "/"; objects on the
    /// way must be active too.
    /// </summary>
    public static SceneObject? FindAtPath(string path)
    {
        var names = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (names.Length == 0) return null;
        foreach (var root in World.Current.Roots.ToArray())
        {
            if (!root.IsAlive || !root.activeSelf || root.name != names[0]) continue;
            var found = FindBelow(root, names, 1);
            if (found is not null) return found;
        }
        return null;
    }

    private static SceneObject? FindBelow(SceneObject obj, string[] names, int depth)
    {
        if (depth == names.Length) return obj;
        foreach (var child in obj.Transform.Children)
        {
            var next = child.SceneObject;
            if (!next.IsAlive || !next.activeSelf || next.name != names[depth]) continue;
            var found = FindBelow(next, names, depth + 1);
            if (found is not null) return found;
        }
        return null;
    }

    private static SceneObject? FindIn(SceneObject obj, string name, bool includeInactive)
    {
        if (!obj.IsAlive || (!includeInactive && !obj.activeSelf)) return null;
        if (obj.name == name) return obj;
        foreach (var child in obj.Transform.Children)
        {
            var found = FindIn(child.SceneObject, name, includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    private void CollectInChildren<T>(List<T> found, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        found.AddRange(GetComponents<T>());
        foreach (var child in Transform.Children) child.SceneObject.CollectInChildren(found, includeInactive);
    }

    /// <summary>Brings every behaviour of this subtree in line with its activity.</summary>
    internal void RefreshBehaviours()
    {
        foreach (var c in components.ToArray())
            if (c is Behaviour b) b.Refresh();
        foreach (var child in Transform.Children.ToArray())
            child.SceneObject.RefreshBehaviours();
    }

    private RectTransform UseRectTransform()
    {
        if (Transform is RectTransform existing) return existing;
        var rect = new RectTransform();
        rect.AttachTo(this);
        rect.TakeOver(Transform);
        Transform.MarkDestroyed();
        components[0] = rect;
        componentsVersion++;
        Transform = rect;
        return rect;
    }

    /// <summary>Brings a dormant top-level object into the scene; its behaviours wake as its activity says.</summary>
    internal void Awaken(Transform? parent)
    {
        Dormant = false;
        if (parent is null) World.AddRoot(this);
        else Transform.SetParent(parent, keepWorldPose: false);
        RefreshBehaviours();
    }

    internal void DestroyComponent(Component component)
    {
        if (!components.Contains(component)) return;
        component.Retire();
        components.Remove(component);
        componentsVersion++;
    }

    internal override void DestroyCore()
    {
        // Children go first, so no child outlives its parent's destroy callbacks.
        foreach (var child in Transform.Children.ToArray()) child.SceneObject.DestroyCore();
        foreach (var component in Enumerable.Reverse(components.ToArray()))
            if (component is not Engine.Transform) component.Retire();
        Transform.Detach();
        MarkDestroyed();
        Transform.MarkDestroyed();
    }
}
