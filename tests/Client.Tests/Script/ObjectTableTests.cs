/*
 * Tests ObjectPool, which hands out integer slots for host objects, and the sweep that a script
 * environment's Tick runs over it. The first three tests drive the pool alone, with a checker that
 * records what it is shown. The last one destroys an engine object and ticks until its slot reads
 * null.
 */
using Engine;
using Zunar;

namespace Client.Tests.Script;

/// <summary>The object table: slot reuse, growth, and the sweep that drops destroyed engine objects.</summary>
public class ObjectTableTests
{
    static readonly Dictionary<object, int> NoReverseMap = new();

    [Fact]
    public void FreedSlotsAreReusedLastFreedFirst()
    {
        var pool = new ObjectPool();
        int a = pool.Add("a"), b = pool.Add("b"), c = pool.Add("c");
        pool.Remove(a);
        pool.Remove(c);
        Assert.Equal(c, pool.Add("d"));
        Assert.Equal(a, pool.Add("e"));
        // Slots count from 0, so once both freed slots are taken the next new one is 3.
        Assert.Equal(3, pool.Add("f"));
        Assert.Equal("b", pool.Get(b));
        Assert.Null(pool.Remove(99));
    }

    [Fact]
    public void The513thObjectDoublesTheTable()
    {
        var pool = new ObjectPool();
        for (int i = 0; i < 512; i++)
            pool.Add(i);
        Assert.Equal(512, pool.Capacity);
        // Slots 0 to 511 are full, so this add grows the table and returns the old capacity as its
        // index.
        Assert.Equal(512, pool.Add(512));
        Assert.Equal(1024, pool.Capacity);
        Assert.Equal(511, pool.Get(511));
    }

    [Fact]
    public void SweepExaminesAtMostMaxSlotsAndResumesWrapping()
    {
        var pool = new ObjectPool();
        var examined = new List<int>();
        for (int i = 0; i < 30; i++)
            pool.Add(i);
        bool Checker(object o)
        {
            examined.Add((int)o);
            // True means the object is still alive, so nothing is dropped during the sweep.
            return true;
        }
        int next = pool.Check(0, 20, Checker, NoReverseMap);
        Assert.Equal(20, next);
        Assert.Equal(Enumerable.Range(0, 20), examined);
        examined.Clear();
        // Starting at 20, the sweep sees 20 to 29, wraps to 0 to 9, and returns 10 as the next
        // start.
        next = pool.Check(next, 20, Checker, NoReverseMap);
        Assert.Equal(10, next);
        Assert.Equal(Enumerable.Range(20, 10).Concat(Enumerable.Range(0, 10)), examined);
    }

    [Fact]
    public void TickDropsDestroyedEngineObjectsWithinCountOver20Ticks()
    {
        using var env = ScriptFixture.NewEnv();
        var translator = env.translator!;
        var objects = Enumerable.Range(0, 45).Select(i => new SceneObject("o" + i)).ToList();
        var list = env.NewTable();
        for (int i = 0; i < objects.Count; i++)
            list.Set(i + 1, objects[i]);
        var doomed = objects[40];
        int slot = translator.reverseMap[doomed];
        EngineObject.DestroyNow(doomed);
        // At 20 slots per tick, a Count of 45 would need 45 / 20 = 2.25, rounded up to 3 ticks.
        int bound = (int)Math.Ceiling(translator.objects.Count / 20.0);
        int ticks = 0;
        while (translator.objects.Get(slot) != null)
        {
            env.Tick();
            Assert.True(++ticks <= bound, "the sweep did not reach the slot within " + bound + " ticks");
        }
        Assert.True(ticks > 1, "one tick examined more than 20 slots");
        Assert.False(translator.reverseMap.ContainsKey(doomed));
        // The sweep clears the object but keeps the slot taken, so a Lua value that still holds
        // this number reads null and not a newer object.
        Assert.True(translator.objects.TryGetValue(slot, out _));
        Assert.Null(list.Get<int, object>(41));
        Assert.Same(objects[39], list.Get<int, object>(40));
    }
}
