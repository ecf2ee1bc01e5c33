namespace Window.Tool;

/// <summary>The version of each singleton kind; raising a kind's version outdates its instances.</summary>
public sealed class SingletonVersionCtrl : Singleton<SingletonVersionCtrl>
{
    // Versions are read from any thread by the singletons' access checks, so the map is guarded.
    private Dictionary<SingletonVersionCtrlType, int> mVersion = [];

    public override void OnInstance() => mVersion = [];

    public override bool IsNeedNewInstance() => false;

    /// <summary>The kind's version; a kind not seen before is recorded as 0.</summary>
    public int GetVersion(SingletonVersionCtrlType type)
    {
        lock (mVersion)
        {
            if (!mVersion.TryGetValue(type, out int version))
                mVersion[type] = version = 0;
            return version;
        }
    }

    /// <summary>Adds one to a recorded kind's version; a kind not yet recorded is recorded as 0.</summary>
    public void ChangeVersion(SingletonVersionCtrlType type)
    {
        lock (mVersion)
        {
            mVersion[type] = mVersion.TryGetValue(type, out int version) ? version + 1 : 0;
        }
    }
}
