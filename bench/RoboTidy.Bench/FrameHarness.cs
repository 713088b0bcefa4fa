using System.Diagnostics;
using System.Globalization;
using RoboTidy.Game;
using RoboTidy.Platform.Rendering;
using RoboTidy.Platform.Scene;
using RoboTidy.Platform.Store;

namespace RoboTidy.Bench;

/// <summary>
/// The quick frame-time check: builds the bench scene, warms up, then times 6,000 single frames with a stopwatch
/// and counts what the frame loop allocates on this thread. Prints one line per figure. No BenchmarkDotNet.
/// </summary>
internal static class FrameHarness
{
    private const int MeasuredFrames = 6_000;

    public static int Run(TextWriter output)
    {
        var world = BenchScene.Build();
        var drawList = new DrawList();
        for (var i = 0; i < BenchScene.WarmupFrames; i++)
        {
            drawList.Build(world);
        }

        Print(output, "scene", $"{BenchScene.ObjectCount} objects, {world.Tweens.Count} tweens, {world.Sequences.Count} sequences, {BenchScene.UpdaterCount} per-frame handlers");
        Print(output, "warm-up frames", BenchScene.WarmupFrames.ToString(CultureInfo.InvariantCulture));
        Print(output, "measured frames", MeasuredFrames.ToString(CultureInfo.InvariantCulture));

        var frame = Measure(MeasuredFrames, world.Step);
        Print(output, "frame mean", Micro(frame.Mean));
        Print(output, "frame p50", Micro(frame.P50));
        Print(output, "frame p99", Micro(frame.P99));
        Print(output, "frame max", Micro(frame.Max));
        Print(output, "frame allocated", Bytes(frame.BytesPerOp, "frame"));
        Print(output, "gen0 collections", frame.Gen0.ToString(CultureInfo.InvariantCulture));

        var draw = Measure(MeasuredFrames, () => drawList.Build(world));
        Print(output, "draw list mean", Micro(draw.Mean));
        Print(output, "draw list p99", Micro(draw.P99));
        Print(output, "draw list allocated", Bytes(draw.BytesPerOp, "build"));

        // Where the frame's bytes go: the phases the bench can run on their own, each once more on top of the frame.
        // A phase run twice in a frame does its work twice, which is all this needs: it counts bytes, not time.
        var tweens = Measure(MeasuredFrames, () => world.Tweens.Run(world.Frame));
        Print(output, "tweens phase mean", Micro(tweens.Mean));
        Print(output, "tweens phase allocated", Bytes(tweens.BytesPerOp, "run"));
        var contacts = Measure(MeasuredFrames, () => world.Contacts.Run(world));
        Print(output, "contacts phase mean", Micro(contacts.Mean));
        Print(output, "contacts phase allocated", Bytes(contacts.BytesPerOp, "run"));
        var delayed = Measure(MeasuredFrames, () => world.Delayed.RunDue(world.Frame));
        Print(output, "delayed calls phase allocated", Bytes(delayed.BytesPerOp, "run"));
        Print(output, "sequences phase allocated", Bytes(SequencesBytesPerFrame(world), "run"));

        // The game's shell round the same scene: a frame stepped through the shell against a frame alone, timed in
        // turns so both meet the same machine; then with the settings screen up, the overlay's own step and draw list.
        var shell = GameShell.Attach(world, UserSettings.InMemory(ShellSettings.All));
        for (var i = 0; i < BenchScene.WarmupFrames; i++)
        {
            shell.Step();
        }

        var (plain, shelled) = MeasureInTurns(MeasuredFrames, world.Step, shell.Step);
        Print(output, "frame alone mean", Micro(plain.Mean));
        Print(output, "frame through shell mean", Micro(shelled.Mean));
        Print(output, "shell's share of a frame", Micro(shelled.Mean - plain.Mean));
        Print(output, "shell step allocated", Bytes(shelled.BytesPerOp, "step"));
        world.App.OpenSettings();
        var overlayList = new DrawList();
        for (var i = 0; i < BenchScene.WarmupFrames; i++)
        {
            shell.Overlay.Step();
            overlayList.Build(shell.Overlay);
        }

        var held = Measure(MeasuredFrames, shell.Overlay.Step);
        Print(output, "overlay step mean", Micro(held.Mean) + " (settings screen up)");
        Print(output, "overlay step allocated", Bytes(held.BytesPerOp, "step"));
        var overlayDraw = Measure(MeasuredFrames, () => overlayList.Build(shell.Overlay));
        Print(output, "overlay draw list mean", Micro(overlayDraw.Mean) + " (settings screen up)");
        Print(output, "overlay draw list allocated", Bytes(overlayDraw.BytesPerOp, "build"));

        BenchScene.CheckSteady(world);
        return 0;
    }

    /// <summary>Times two calls in turns, one of each a round, so both see the same state of the machine.</summary>
    internal static (Result A, Result B) MeasureInTurns(int count, Action a, Action b)
    {
        var ta = new long[count];
        var tb = new long[count];
        long bytesA = 0, bytesB = 0;
        for (var i = 0; i < count; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            a();
            ta[i] = Stopwatch.GetTimestamp() - start;
            var mid = GC.GetAllocatedBytesForCurrentThread();
            start = Stopwatch.GetTimestamp();
            b();
            tb[i] = Stopwatch.GetTimestamp() - start;
            bytesA += mid - before;
            bytesB += GC.GetAllocatedBytesForCurrentThread() - mid;
        }

        return (Summary(ta, bytesA, 0), Summary(tb, bytesB, 0));
    }

    /// <summary>Times one call at a time; returns mean, p50, p99 and max in seconds, and bytes per call.</summary>
    internal static Result Measure(int count, Action op)
    {
        var ticks = new long[count];
        var gen0 = GC.CollectionCount(0);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < count; i++)
        {
            var start = Stopwatch.GetTimestamp();
            op();
            ticks[i] = Stopwatch.GetTimestamp() - start;
        }

        var after = GC.GetAllocatedBytesForCurrentThread();
        return Summary(ticks, after - before, GC.CollectionCount(0) - gen0);
    }

    private static Result Summary(long[] ticks, long bytes, int gen0)
    {
        var count = ticks.Length;
        Array.Sort(ticks);
        double Seconds(long t) => t / (double)Stopwatch.Frequency;
        var sum = 0L;
        foreach (var t in ticks)
        {
            sum += t;
        }

        return new Result(
            Seconds(sum) / count,
            Seconds(ticks[count / 2]),
            Seconds(ticks[(int)Math.Ceiling(count * 0.99) - 1]),
            Seconds(ticks[^1]),
            bytes / (double)count,
            gen0);
    }

    /// <summary>
    /// The sequences phase has nothing due once the frame has run it, so this steps the frame as usual and runs the
    /// phase for the next frame in between: every sequence waiting one frame then takes an extra step.
    /// </summary>
    private static double SequencesBytesPerFrame(World world)
    {
        var total = 0L;
        for (var i = 0; i < MeasuredFrames; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            world.Sequences.RunDue(world.Frame + 1);
            total += GC.GetAllocatedBytesForCurrentThread() - before;
            world.Step();
        }

        return total / (double)MeasuredFrames;
    }

    internal static void Print(TextWriter output, string figure, string value) =>
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{figure,-30} {value}"));

    internal static string Micro(double seconds) => string.Create(CultureInfo.InvariantCulture, $"{seconds * 1e6:F1} µs");

    internal static string Bytes(double bytes, string per) => string.Create(CultureInfo.InvariantCulture, $"{bytes:F1} B per {per}");

    internal readonly record struct Result(double Mean, double P50, double P99, double Max, double BytesPerOp, int Gen0);
}
