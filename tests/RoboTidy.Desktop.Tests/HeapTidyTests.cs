using RoboTidy.Desktop.Rendering;

namespace RoboTidy.Desktop.Tests;

/// <summary>
/// When the window gives memory back: once art was asked for, after a run of quiet frames (busy frames start the count
/// again), once for each time art was asked for, never without.
/// </summary>
public sealed class HeapTidyTests
{
    private const int Q = HeapTidy.QuietFrames;

    public static TheoryData<string, bool, (bool Busy, int Frames)[], int> Cases() => new()
    {
        // name, art asked for first, runs of frames (busy or quiet, how many), tidies expected
        { "nothing asked for: never", false, [(false, Q * 3)], 0 },
        { "quiet from the start: after the quiet frames", true, [(false, Q)], 1 },
        { "one frame short: not yet", true, [(false, Q - 1)], 0 },
        { "busy frames first: not counted", true, [(true, Q * 2), (false, Q - 1)], 0 },
        { "busy frames first, then quiet enough", true, [(true, Q * 2), (false, Q)], 1 },
        { "a busy frame in the middle starts the count again", true, [(false, Q - 1), (true, 1), (false, Q - 1)], 0 },
        { "once, however long it stays quiet", true, [(false, Q * 5)], 1 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void It_tidies_once_after_a_run_of_quiet_frames(string name, bool asked, (bool Busy, int Frames)[] runs, int expected)
    {
        var tidies = 0;
        var tidy = new HeapTidy(() => tidies++);
        if (asked)
        {
            tidy.Expect();
        }

        foreach (var (busy, frames) in runs)
        {
            for (var i = 0; i < frames; i++)
            {
                tidy.EndFrame(busy);
            }
        }

        Assert.True(expected == tidies, $"{name}: {tidies} tidies, expected {expected}");
    }

    [Fact]
    public void Art_asked_for_again_tidies_again()
    {
        var tidies = 0;
        var tidy = new HeapTidy(() => tidies++);
        tidy.Expect();
        for (var i = 0; i < Q; i++)
        {
            tidy.EndFrame(false);
        }

        tidy.Expect();
        for (var i = 0; i < Q - 1; i++)
        {
            tidy.EndFrame(false);
        }

        Assert.Equal(1, tidies); // the second request's count starts afresh
        tidy.EndFrame(false);
        Assert.Equal(2, tidies);
    }
}
