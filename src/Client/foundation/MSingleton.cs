/*
 * Singletons replaced on next access after the MSingleton version changes.
 */
namespace Window.Tool;

public abstract class MSingleton<T> : SingleModule<T> where T : MSingleton<T>, new()
{
    public override SingletonVersionCtrlType SingleType => SingletonVersionCtrlType.MSingleton;
}
