namespace Engine.Assets;

/// <summary>An object template: a tree kept outside the scene, cloned into the scene on demand.</summary>
public sealed class Template : Asset
{
    internal Template(string name, SceneObject root) : base(name) => Root = root;

    /// <summary>The template's own tree (dormant: its behaviours never run).</summary>
    public SceneObject Root { get; }

    /// <summary>A new copy of the tree in the scene, under <paramref name="parent"/> when given.</summary>
    public SceneObject Instantiate(Transform? parent = null)
    {
        if (!IsAlive) throw new InvalidOperationException($"the template '{Name}' has been destroyed");
        return Cloning.Instantiate(Root, parent);
    }

    internal override void DestroyCore()
    {
        DestroyNow(Root);
        base.DestroyCore();
    }
}
