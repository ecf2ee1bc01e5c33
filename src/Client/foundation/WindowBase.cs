using Window.Tool;

namespace Window.Manager;

/// <summary>A base for window modules: a singleton of the <c>USingleton</c> kind with creation and teardown hooks.</summary>
public abstract class WindowBase<T> : USingleton<T> where T : WindowBase<T>, new()
{
    public abstract void OnCreate();

    public virtual void BeforeDestroy() { }

    public virtual void EndDestory() { }

    public void Destory() { }
}
