namespace Window.Tool;

/// <summary>What a lazily created singleton answers about itself.</summary>
public class SingletonAbstract
{
    /// <summary>True when the current instance is outdated and the next access must make a new one.</summary>
    public virtual bool IsNeedNewInstance() => false;

    /// <summary>Runs once on a new instance, inside the creation lock.</summary>
    public virtual void OnInstance() { }
}
