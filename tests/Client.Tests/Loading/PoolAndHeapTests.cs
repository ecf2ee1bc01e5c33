/*
 * Checks the ordering, printing and null handling of `MinHeap`, and the hand-out order and hook
 * errors of `Utility.ObjectPool`. Heap tests start from `Heap()`, whose items are ranked by `Key`
 * alone, while `Tag` tells equal keys apart. Pool tests use plain lists and compare them by
 * reference, and only the hook test needs the engine log.
 */
using Client.Tests.Foundation;

namespace Client.Tests.Loading;

public sealed class PoolAndHeapTests
{
    private sealed record Item(int Key, string Tag)
    {
        public override string ToString() => Tag;
    }

    private static MinHeap<Item> Heap() => new((a, b) => a.Key.CompareTo(b.Key), 2);

    [Fact]
    public void The_heap_pops_in_key_order()
    {
        var heap = Heap();
        foreach (int key in new[] { 5, 3, 8, 1, 9, 2, 7, 0, 4, 6, 11, 10 })
            heap.Add(new Item(key, key.ToString()));
        // `Pop` returns null once the heap is empty, which ends the loop; the twelve keys are
        // added out of order.
        var popped = new List<int>();
        while (heap.Pop() is { } item)
            popped.Add(item.Key);
        Assert.Equal(Enumerable.Range(0, 12), popped);
        Assert.Null(heap.Peek());
    }

    [Fact]
    public void Of_two_equal_keys_added_in_turn_the_newer_comes_out_first()
    {
        var heap = Heap();
        heap.Add(new Item(4, "other"));
        heap.Add(new Item(1, "older"));
        // The comparer returns 0 for this pair, so their order comes from the heap itself and not
        // from the key.
        heap.Add(new Item(1, "newer"));
        Assert.Equal("newer", heap.Pop()!.Tag);
        Assert.Equal("older", heap.Pop()!.Tag);
    }

    [Fact]
    public void The_heap_text_lists_live_slots_then_counts_empty_ones()
    {
        var heap = Heap();
        heap.Add(new Item(2, "b"));
        heap.Add(new Item(1, "a"));
        heap.Add(new Item(3, "c"));
        heap.Pop();
        // Popping "a" leaves two live items and one emptied slot. `ForEach` visits that slot too
        // and passes null, so its callbacks must accept null.
        Assert.Equal("b\nc\nempty:1", heap.ToString());
        var slots = new List<Item?>();
        heap.ForEach(slots.Add);
        Assert.Equal(3, slots.Count);
        Assert.Null(slots[2]);
    }

    [Fact]
    public void The_object_pool_never_creates_and_hands_items_out_oldest_first()
    {
        var pool = new Utility.ObjectPool<List<int>>();
        Assert.False(pool.Pop(out var none));
        Assert.Null(none);
        var (a, b) = (new List<int>(), new List<int>());
        pool.Push(a);
        pool.Push(b);
        Assert.True(pool.Pop(out var first));
        Assert.Same(a, first);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_raising_hook_is_logged_and_the_item_still_moves(bool onPop)
    {
        using var log = new EngineLogCapture();
        var pool = new Utility.ObjectPool<List<int>>();
        // The hook throws at the push or at the pop, depending on the case; either way the same
        // list must come back.
        Action<List<int>> fail = _ => throw new InvalidOperationException("hook broke");
        if (onPop) pool.SetPopCall(fail);
        else pool.SetPushCall(fail);
        var item = new List<int>();
        pool.Push(item);
        Assert.True(pool.Pop(out var back));
        Assert.Same(item, back);
        string expected = (onPop ? "PopCall " : "PushCall ") + typeof(List<int>).FullName + " error!!! hook broke";
        Assert.Contains(log.Errors, e => e.EndsWith(expected));
    }
}
