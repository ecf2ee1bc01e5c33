namespace Window.Tool;

/// <summary>A singleton created on first access from any thread; an outdated instance is replaced on access.</summary>
public class Singleton<T> : SingletonAbstract where T : Singleton<T>, new()
{
    private static volatile T? mInstance;
    private static readonly object mLock = new();

    public static T Instance
    {
        get
        {
            var current = mInstance;
            if (current is not null && !current.IsNeedNewInstance())
                return current;
            lock (mLock)
            {
                current = mInstance;
                if (current is null || current.IsNeedNewInstance())
                {
                    current = new T();
                    current.OnInstance();
                    mInstance = current;
                }
                return current;
            }
        }
    }
}
