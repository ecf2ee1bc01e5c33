using KGui;

namespace Client.Tests.Gui;

/// <summary>Empties the static actor and model pools, so that a test starts without another test's templates or requests.</summary>
internal static class PoolReset
{
    public static void Both()
    {
        ActorPool.Clean();
        ActorPool.Cache.m_Loading.Clear();
        ModelPool.Clean();
        ModelPool.Cache.m_Loading.Clear();
    }
}
