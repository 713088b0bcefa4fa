using RoboTidy.Desktop.Window;

namespace RoboTidy.Desktop.Tests;

/// <summary>
/// The frame cap with the fixed steps, on a simulated clock: a display that waits for its refresh or not, frames that
/// take a steady or a varying time, sleeps that overshoot by up to a millisecond as real ones do.
/// </summary>
public sealed class FrameCapTests
{
    /// <summary>A clock that only moves when the loop works, sleeps or spins.</summary>
    private sealed class Clock(int seed)
    {
        private readonly Random _random = new(seed);

        public double Now { get; set; } = 100.0;

        public int Sleeps { get; private set; }

        public void Sleep(int ms)
        {
            Sleeps++;
            Now += (ms / 1000.0) + (_random.NextDouble() * 0.0009);
        }

        public void Spin() => Now += 0.00002;

        public double Next() => _random.NextDouble();
    }

    private sealed record Frames(List<double> Starts, List<int> Steps, FrameCap Cap, Clock Clock);

    /// <summary>
    /// Runs the window's loop: read the time and step, work, present (waiting for the display's next refresh when it
    /// paces presents), then the cap.
    /// </summary>
    private static Frames Loop(double refreshHz, bool displayPaces, Func<int, Clock, double> work, int count = 600, double displayHz = 60)
    {
        var clock = new Clock(7);
        var cap = new FrameCap(refreshHz, () => clock.Now, clock.Sleep, clock.Spin);
        var pacer = new FramePacer();
        var starts = new List<double>();
        var steps = new List<int>();
        for (var i = 0; i < count; i++)
        {
            starts.Add(clock.Now);
            steps.Add(pacer.StepsAt(clock.Now));
            clock.Now += work(i, clock) / 1000.0;
            if (displayPaces)
            {
                var period = 1.0 / displayHz;
                clock.Now = Math.Ceiling(clock.Now / period) * period;
            }

            cap.Presented();
        }

        return new Frames(starts, steps, cap, clock);
    }

    private static IEnumerable<double> Intervals(Frames f, int skip) => f.Starts.Skip(skip).Zip(f.Starts.Skip(skip + 1), (a, b) => b - a);

    public static TheoryData<string, double> Works() => new()
    {
        { "steady 3 ms", 3 },
        { "steady 12 ms", 12 },
        { "between 1 and 14 ms", -14 },
    };

    // Where presenting does not wait for the display, the cap steps in and every frame starts one period after the
    // last, so every frame runs exactly one fixed step: no doubled or skipped step, whatever each frame's work.
    [Theory]
    [MemberData(nameof(Works))]
    public void Without_vertical_sync_frames_start_every_refresh_and_each_runs_one_step(string what, double workMs)
    {
        _ = what;
        var f = Loop(60, displayPaces: false, (_, c) => workMs > 0 ? workMs : 1 + (c.Next() * (-workMs - 1)));

        Assert.True(f.Cap.Engaged);
        var settled = 60;
        Assert.All(Intervals(f, settled), d => Assert.InRange(d, (1 / 60.0) - 0.0002, (1 / 60.0) + 0.0012));
        Assert.All(f.Steps.Skip(settled), s => Assert.Equal(1, s));
        var seconds = f.Starts[^1] - f.Starts[settled];
        Assert.InRange(f.Steps.Skip(settled + 1).Sum() / seconds, 59.5, 60.5);
    }

    [Fact]
    public void A_faster_display_is_capped_at_its_own_rate_and_the_game_still_steps_sixty_times_a_second()
    {
        var f = Loop(144, displayPaces: false, (_, _) => 2, count: 1200);

        Assert.True(f.Cap.Engaged);
        Assert.InRange(Intervals(f, 100).Average(), (1 / 144.0) - 0.0001, (1 / 144.0) + 0.0008);
        Assert.InRange(f.Steps.Skip(101).Sum() / (f.Starts[^1] - f.Starts[100]), 59.5, 60.5);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(25)] // a slow machine: every other refresh
    public void Where_the_display_waits_for_its_refresh_the_cap_stays_out_of_the_way(double workMs)
    {
        var f = Loop(60, displayPaces: true, (_, _) => workMs);

        Assert.False(f.Cap.Engaged);
        Assert.Equal(0, f.Clock.Sleeps);
    }

    // A frame that takes longer than a period is followed at once by the next: the cap never idles behind a frame
    // that already ran late.
    [Fact]
    public void Frames_slower_than_the_refresh_run_back_to_back()
    {
        var f = Loop(60, displayPaces: false, (i, _) => i < 100 ? 3 : 25);

        Assert.True(f.Cap.Engaged);
        Assert.All(Intervals(f, 110), d => Assert.InRange(d, 0.0249, 0.0252));
    }

    // After a stall (a frame of 300 ms) the schedule starts again from then: no burst of short frames to catch up.
    [Fact]
    public void After_a_stall_frames_are_not_bunched_to_catch_up()
    {
        var f = Loop(60, displayPaces: false, (i, _) => i == 200 ? 300 : 4);

        Assert.All(Intervals(f, 201), d => Assert.True(d > (1 / 60.0) - 0.0002, $"a frame only {d * 1000:0.0} ms after the last"));
    }

    [Theory]
    [InlineData(0, 60)]
    [InlineData(-1, 60)]
    [InlineData(75, 75)]
    [InlineData(100_000, 60)]
    public void The_period_is_the_refresh_rate_or_sixty_hertz_when_it_cannot_be_read(double reported, double used)
    {
        Assert.Equal(1 / used, new FrameCap(reported).Period, 9);
    }
}
