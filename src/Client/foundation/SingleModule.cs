namespace Window.Tool;

/// <summary>A singleton that belongs to a kind and is replaced when that kind's version changes.</summary>
public abstract class SingleModule<T> : Singleton<T> where T : SingleModule<T>, new()
{
    private int mVersion;

    public abstract SingletonVersionCtrlType SingleType { get; }

    public override bool IsNeedNewInstance() => mVersion != SingletonVersionCtrl.Instance.GetVersion(SingleType);

    public override void OnInstance() => mVersion = SingletonVersionCtrl.Instance.GetVersion(SingleType);
}
