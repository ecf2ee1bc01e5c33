/*
 * Reports the CSingleton kind for singletons deriving from it, unless they override it.
 */
namespace Window.Tool;

public abstract class CSingleton<T> : SingleModule<T> where T : CSingleton<T>, new()
{
    public override SingletonVersionCtrlType SingleType => SingletonVersionCtrlType.CSingleton;
}
