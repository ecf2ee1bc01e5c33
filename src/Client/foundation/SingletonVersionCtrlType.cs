namespace Window.Tool;

/// <summary>The kinds of versioned singletons; each kind's instances are replaced together.</summary>
public enum SingletonVersionCtrlType
{
    CSingleton = 1,
    MSingleton = 2,
    USingleton = 3,
}
