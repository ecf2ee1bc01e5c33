/*
 * Runs a whole game host on a small test package and checks that its periodic check trims the
 * actor pool. The pool is static, so it is reset around the test.
 */
using Client.Tests.Host;
using KGui;

namespace Client.Tests.Gui;

/// <summary>The game host trims the actor pool in its 30-second check.</summary>
[Collection(GuiCollection.Name)]
public sealed class ActorPoolTrimTests : IDisposable
{
    public ActorPoolTrimTests() => PoolReset.Both();

    public void Dispose() => PoolReset.Both();

    [Fact]
    public void The_game_host_trims_the_actor_pool_to_ten_entries_once_game_time_passes_thirty_seconds()
    {
        using var package = new TestPackage().Module("Game", HostHarness.RecordingGame);
        using var host = new HostHarness(package);
        // Twelve null entries exceed the limit by two without loading anything.
        for (var i = 0; i < 12; i++)
            ActorPool.Cache.m_Cached["Missing" + i] = null;

        host.Frames(120);
        Assert.Equal(12, ActorPool.Cache.m_Cached.Count);
        host.Frames(2);
        Assert.Equal(ActorPool.MAX_PREFAB_COUNT, ActorPool.Cache.m_Cached.Count);
    }
}
