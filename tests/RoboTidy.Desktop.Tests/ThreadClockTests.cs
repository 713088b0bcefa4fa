using System.Diagnostics;
using RoboTidy.Desktop.Rendering;

namespace RoboTidy.Desktop.Tests;

/// <summary>The art's time limit counts the drawing thread's own processor time, so a busy machine does not refuse the game's art.</summary>
public sealed class ThreadClockTests
{
    [Fact]
    public void Waiting_costs_the_thread_no_time_and_working_costs_what_it_worked()
    {
        var before = ThreadClock.Seconds();
        Thread.Sleep(200);
        var slept = ThreadClock.Seconds() - before;

        before = ThreadClock.Seconds();
        var spin = Stopwatch.StartNew();
        var x = 0.0;
        while (spin.ElapsedMilliseconds < 200)
        {
            x += Math.Sqrt(x + 1);
        }

        var worked = ThreadClock.Seconds() - before;
        Assert.True(slept < 0.05, $"a 200 ms sleep cost the thread {slept:0.000} s");
        Assert.True(worked > 0.02 && worked <= 0.25, $"200 ms of work cost the thread {worked:0.000} s ({x})");
    }
}
