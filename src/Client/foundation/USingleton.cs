/*
 * Singletons replaced on next access after the USingleton version changes.
 */
namespace Window.Tool;

public abstract class USingleton<T> : SingleModule<T> where T : USingleton<T>, new()
{
    public override SingletonVersionCtrlType SingleType => SingletonVersionCtrlType.USingleton;
}
