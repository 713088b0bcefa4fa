/*
 * Checks a RecentBuffer that holds a fixed number of entries, pushes out the oldest when full and
 * counts those it lost. Enumeration, indexing and Drain must agree on the same oldest-first order.
 * Drain also empties the buffer and resets the count.
 */
using RoboTidy.Platform.Diagnostics;

namespace RoboTidy.Platform.Tests.Diagnostics;

public sealed class RecentBufferTests
{
    // Below, at and past the capacity, past the first storage size, and past it several times over (the ring wraps).
    [Theory]
    [InlineData(5, 0)]
    [InlineData(5, 3)]
    [InlineData(5, 5)]
    [InlineData(5, 6)]
    [InlineData(5, 23)]
    [InlineData(40, 39)]
    [InlineData(40, 41)]
    [InlineData(40, 1000)]
    [InlineData(1, 4)]
    public void Keeps_the_newest_entries_oldest_first_and_counts_the_ones_pushed_out(int capacity, int added)
    {
        var buffer = new RecentBuffer<int>(capacity);
        for (var i = 0; i < added; i++)
        {
            buffer.Add(i);
        }

        // The values added are 0, 1, 2 and so on, so the survivors are a plain range. Capacity 5
        // with 23 added leaves 18 to 22, and 18 dropped.
        var newest = Enumerable.Range(Math.Max(0, added - capacity), Math.Min(added, capacity)).ToArray();
        Assert.Equal(newest, buffer);
        Assert.Equal(newest, Enumerable.Range(0, buffer.Count).Select(i => buffer[i]));
        Assert.Equal(Math.Max(0, added - capacity), buffer.Dropped);
        // Comes last because draining empties the buffer the other checks read.
        Assert.Equal(newest, buffer.Drain());
    }

    [Fact]
    public void Drain_starts_afresh_with_no_dropped_count_and_the_same_limit()
    {
        var buffer = new RecentBuffer<string>(3);
        foreach (var s in new[] { "a", "b", "c", "d" })
        {
            buffer.Add(s);
        }

        buffer.Drain();
        buffer.Add("e");

        // The count was 1, for "a", before the drain.
        Assert.Equal(0, buffer.Dropped);
        Assert.Equal(["e"], buffer);
        foreach (var s in new[] { "f", "g", "h" })
        {
            buffer.Add(s);
        }

        // "e" was the oldest of four and is pushed out, so the limit of 3 still holds after a
        // drain.
        Assert.Equal(["f", "g", "h"], buffer.Drain());
        Assert.Empty(buffer.Drain());
    }

    [Fact]
    public void Reading_outside_the_kept_entries_throws()
    {
        var buffer = new RecentBuffer<int>(4);
        buffer.Add(1);

        // The bound is the number of entries held, here 1, not the capacity of 4.
        Assert.Throws<ArgumentOutOfRangeException>(() => buffer[1]);
        Assert.Throws<ArgumentOutOfRangeException>(() => buffer[-1]);
        Assert.Throws<ArgumentOutOfRangeException>(() => new RecentBuffer<int>(0));
    }
}
