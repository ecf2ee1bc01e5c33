/*
 * Drives ActorPool with loads that finish only when the test says so. HeldLoads takes the place of
 * KGuiManager.Operator, lists each request and waits for Complete or Fail, so a test can act
 * between a Pop and its answer. The callbacks made by Record add "widget:clone" to served, which
 * shows both who was answered and in which order. The pools are static and outlive a test, so they
 * are reset before and after each one, and the shared collection keeps these tests from running in
 * parallel.
 */
using Engine;
using KGui;

namespace Client.Tests.Gui;

/// <summary>The template cache shared by the actor and model pools, driven through the actor pool with held loads.</summary>
[Collection(GuiCollection.Name)]
public sealed class ActorPoolTests : IDisposable
{
    private readonly GuiFixture gui = new();
    private readonly HeldLoads loads;
    private readonly List<string> served = [];

    public ActorPoolTests()
    {
        // The fixture is built by a field initialiser before this body runs, so HeldLoads is
        // handed the operator that is current by then and afterwards replaces it.
        loads = new HeldLoads(KGuiManager.Operator);
        KGuiManager.Operator = loads;
        PoolReset.Both();
    }

    public void Dispose()
    {
        // The pools are emptied first, while the fixture still stands.
        PoolReset.Both();
        gui.Dispose();
    }

    private KGuiActor Actor(string name) => gui.Widget<KGuiActor>(name, Vector2.Zero, Vector2.One);

    /// <summary>
    /// A callback that gets no clone is recorded as "none".
    /// </summary>
    private Action<SceneObject?> Record(string who) => clone => served.Add($"{who}:{clone?.Name ?? "none"}");

    [Fact]
    public void Requests_of_one_name_share_one_load_and_each_still_present_widget_gets_its_own_clone_in_order()
    {
        var (a, b, c) = (Actor("a"), Actor("b"), Actor("c"));
        var clones = new List<SceneObject?>();
        ActorPool.Pop("Hero", a, clone => { clones.Add(clone); Record("a")(clone); });
        ActorPool.Pop("Hero", b, Record("b"));
        ActorPool.Pop("Hero", c, clone => { clones.Add(clone); Record("c")(clone); });
        // This withdraws b's request before the load ends, so b is missing from the served list
        // although it asked second. The widget itself can still be used and pops again below.
        b.DestroyEffect();

        Assert.Single(loads.Requests);
        Assert.Equal(("Hero", "Actor/Hero", typeof(Engine.Assets.Template)), (loads.Requests[0].Name, loads.Requests[0].Path, loads.Requests[0].Type));
        loads.Complete(0);

        Assert.Equal(["a:Hero", "c:Hero"], served);
        Assert.NotSame(clones[0], clones[1]);
        // The cached template is never handed out: it stays inactive under the pool's own object,
        // which survives scene loads, and requests get clones of it.
        var template = ActorPool.Cache.m_Cached["Hero"]!.obj!;
        Assert.All(clones, clone => Assert.NotSame(template, clone));
        Assert.Equal("_ActorPool", template.Transform.Parent!.Name);
        Assert.False(template.ActiveInHierarchy);
        Assert.True(template.Transform.Parent.SceneObject.KeptAcrossSceneLoads);
        Assert.Empty(ActorPool.Cache.m_Loading);

        // Once the template is cached, Pop answers within the call and starts no load.
        ActorPool.Pop("Hero", b, Record("b"));
        Assert.Single(loads.Requests);
        Assert.Equal("b:Hero", served[^1]);
    }

    [Fact]
    public void A_failed_name_answers_none_to_its_waiting_requests_and_to_every_later_one_without_a_new_load()
    {
        var (a, b) = (Actor("a"), Actor("b"));
        ActorPool.Pop("Ghost", a, Record("a"));
        ActorPool.Pop("Ghost", b, Record("b"));
        loads.Fail(0);
        Assert.Equal(["a:none", "b:none"], served);
        Assert.Contains("Load actor :: Ghost, is null!!", gui.Errors);

        // Waiting does not lead to a retry: the failed name stays in the cache as a key, and later
        // requests are answered from it.
        gui.Frames(600);
        ActorPool.Pop("Ghost", a, Record("a"));
        Assert.Equal("a:none", served[^1]);
        Assert.Single(loads.Requests);
        Assert.True(ActorPool.Cache.m_Cached.ContainsKey("Ghost"));
    }

    [Theory]
    [InlineData("../Dev/Lua/Game")]
    [InlineData("/etc/passwd")]
    [InlineData("a\\b")]
    [InlineData("c:x")]
    [InlineData("")]
    public void A_name_the_loaders_key_check_refuses_is_a_failed_load_that_reaches_no_loader(string name)
    {
        // A refused name still gets its callback, within the call and with no object, so the
        // caller need not treat it differently from a failed load.
        ActorPool.Pop(name, Actor("a"), Record("a"));
        Assert.Empty(loads.Requests);
        Assert.Equal(["a:none"], served);
        Assert.Contains(gui.Errors, e => e.StartsWith("resource key refused: ", StringComparison.Ordinal));
        Assert.Contains($"Load actor :: {name}, is null!!", gui.Errors);
    }

    [Fact]
    public void The_trim_keeps_ten_entries_dropping_failed_names_first_then_the_earliest_loads_however_often_popped()
    {
        var a = Actor("a");
        // The clock moves one second before each load, so T1 is loaded at 1 s and T11 at 11 s. All
        // names are completed with the Hero template, as only the cache keys matter here.
        for (var i = 1; i <= 11; i++)
        {
            gui.Frame(1f);
            ActorPool.Pop("T" + i, a, null);
            loads.Complete(i - 1, "Actor/Hero");
        }
        ActorPool.Pop("Ghost", a, null);
        loads.Fail(11);
        var first = ActorPool.Cache.m_Cached["T1"]!.obj!;
        Assert.Equal(1f, ActorPool.Cache.m_Cached["T1"]!.lastGetTime);
        // T1 is popped again at 20 s, yet the trim still drops it: the order goes by the time of
        // loading, not of last use.
        gui.Frames(9, 1f);
        ActorPool.Pop("T1", a, Record("a"));
        Assert.Equal("a:T1", served[^1]);

        ActorPool.CheckClear();

        // Twelve entries go down to ten: Ghost goes first as a failed name, then T1 as the
        // earliest load, leaving T2 to T11.
        Assert.Equal(ActorPool.MAX_PREFAB_COUNT, ActorPool.Cache.m_Cached.Count);
        // Both sides are sorted as text, which puts T10 before T2, because the cache's own order
        // is not under test.
        Assert.Equal(Enumerable.Range(2, 10).Select(i => "T" + i).Order(), ActorPool.Cache.m_Cached.Keys.Order());
        // Dropping an entry also destroys its template.
        Assert.False(first.IsAlive);
        Assert.Empty(ActorPool.Cache.m_TmpList);
        ActorPool.CheckClear();
        Assert.Equal(10, ActorPool.Cache.m_Cached.Count);
    }
}
