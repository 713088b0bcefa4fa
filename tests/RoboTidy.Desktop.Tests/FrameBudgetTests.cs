using System.Diagnostics;
using RoboTidy.Desktop.Rendering;

namespace RoboTidy.Desktop.Tests;

/// <summary>
/// The art's share of a frame, on a simulated clock: what the frame has used so far and the longest drawing and
/// presenting of the last frames come off the 40 ms a frame may take, within the caller's most and never below zero.
/// </summary>
public sealed class FrameBudgetTests
{
    private static long Ticks(double ms) => (long)(ms * Stopwatch.Frequency / 1000.0);

    public static TheoryData<string, double[], double, double, double> Cases() => new()
    {
        // name, earlier frames' drawing + presenting (ms), used so far in this frame, most, expected
        { "a fast frame gets the caller's most", [3, 4, 3], 2, 4, 4 },
        { "a large window's presenting leaves less", [28, 30, 29], 4, 20, 6 },
        { "the longest of the last frames counts, not the last", [10, 33, 10], 1, 20, 6 },
        { "a frame already long gets nothing", [20], 25, 4, 0 },
        { "presenting alone over the target gets nothing", [45], 0, 4, 0 },
        { "before any frame was presented only the frame's own time counts", [], 30, 20, 10 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_art_gets_what_the_frame_can_spare(string name, double[] after, double used, double most, double expected)
    {
        var now = 0L;
        var budget = new FrameBudget(() => now);
        foreach (var ms in after)
        {
            // A frame: its drawing takes a third of the time, presenting the rest.
            budget.BeginFrame(now);
            budget.DrawingStarts();
            now += Ticks(ms / 3);
            budget.DrawingEnds();
            budget.Presented(Ticks(ms - (ms / 3)));
            now += Ticks(ms);
        }

        budget.BeginFrame(now);
        now += Ticks(used);

        Assert.True(Math.Abs(budget.Left(TimeSpan.FromMilliseconds(most)).TotalMilliseconds - expected) < 0.01, name);
    }

    [Fact]
    public void Frames_older_than_the_last_eight_are_forgotten()
    {
        var now = 0L;
        var budget = new FrameBudget(() => now);
        budget.BeginFrame(now);
        budget.Presented(Ticks(39)); // one slow frame...
        for (var i = 0; i < 8; i++)
        {
            budget.BeginFrame(now);
            budget.Presented(Ticks(10)); // ...then eight quick ones
        }

        budget.BeginFrame(now);

        Assert.Equal(20, budget.Left(TimeSpan.FromMilliseconds(20)).TotalMilliseconds, 3);
    }

    // Work that cannot be split waits for a frame with time to spare, a quarter of a second at most, then goes ahead.
    [Theory]
    [InlineData(new double[] { 3 }, new[] { true })]
    [InlineData(new double[] { 0, 0, 0, 2 }, new[] { false, false, false, true })]
    [InlineData(new double[] { 0, 0, 0, 0 }, new[] { false, false, false, true })]
    [InlineData(new double[] { 0, 0, 0, 0, 0 }, new[] { false, false, false, true, false })]
    public void Unsplittable_work_waits_for_a_frame_with_time_to_spare_but_not_for_long(double[] budgets, bool[] expected)
    {
        // Frames 100 ms apart: the fourth of a run of frames without time to spare is past the quarter second.
        var spare = default(SpareFrame);
        var done = budgets.Select((b, i) => spare.Now(TimeSpan.FromMilliseconds(b), Ticks(1000 + (i * 100)))).ToArray();

        Assert.Equal(expected, done);
    }
}

