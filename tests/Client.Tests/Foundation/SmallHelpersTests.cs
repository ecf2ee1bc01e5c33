/*
 * Checks small helpers for numbers, object pooling and the per-thread reuse of string builders.
 */
namespace Client.Tests.Foundation;

public class SmallHelpersTests
{
    /// <summary>
    /// Powers of two stay as they are and 0 stays 0. The last case, 1 &lt;&lt; 30, is the largest
    /// power of two an int can hold.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(5, 8)]
    [InlineData(64, 64)]
    [InlineData(65, 128)]
    [InlineData(0, 0)]
    [InlineData(1 << 30, 1 << 30)]
    public void Upper_power_of_two(int value, int expected) => Assert.Equal(expected, IntUtils.upper_power_of_two(value));

    /// <summary>
    /// Text is padded to two digits but no further, so 256 has three. A negative value shows all 64
    /// bits.
    /// </summary>
    [Theory]
    [InlineData(10, "0a")]
    [InlineData(255, "ff")]
    [InlineData(256, "100")]
    [InlineData(-1, "ffffffffffffffff")]
    public void Hex_text(long value, string expected) => Assert.Equal(expected, IntUtils.ToHexString(value));

    [Fact]
    public void Simple_pool_hands_back_the_oldest_spare_or_a_new_item()
    {
        var pool = new SimplePool<List<int>>();
        var first = new List<int>();
        var second = new List<int>();
        pool.Enqueue(first);
        pool.Enqueue(second);

        // The pool is first in, first out. Clear then drops the remaining spare, so the next item
        // is new.
        Assert.Same(first, pool.Dequeue());
        pool.Clear();
        Assert.NotSame(second, pool.Dequeue());
    }

    [Fact]
    public void A_builder_released_on_a_thread_that_never_acquired_is_the_next_one_acquired_there()
    {
        var released = new System.Text.StringBuilder(64);
        System.Text.StringBuilder? acquired = null;
        // A fresh thread is used because its cache has never been touched. The comparison waits
        // until Join, so a failure is raised on the test's own thread.
        var thread = new Thread(() =>
        {
            StringBuilderCache.Release(released);
            acquired = StringBuilderCache.Acquire(16);
        });
        thread.Start();
        thread.Join();
        Assert.Same(released, acquired);
    }

    [Fact]
    public void Builder_cache_keeps_one_builder_up_to_512_characters_per_thread()
    {
        var small = StringBuilderCache.Acquire(16).Append("abc");
        Assert.Equal("abc", StringBuilderCache.GetStringAndRelease(small));
        // Reuse empties the builder, and taking it leaves this thread's cache without one for the
        // check on the large builder below.
        Assert.Same(small, StringBuilderCache.Acquire(small.Capacity));
        Assert.Empty(small.ToString());

        var large = new System.Text.StringBuilder(1024);
        StringBuilderCache.Release(large);
        Assert.NotSame(large, StringBuilderCache.Acquire(16));
    }
}
