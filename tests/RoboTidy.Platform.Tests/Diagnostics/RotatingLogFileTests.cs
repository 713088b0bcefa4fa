/*
 * Writes through RotatingLogFile in a temporary folder and reads the files back to check stamps,
 * size limits and behaviour across threads. A full log moves to the same name with ".1" added,
 * replacing the one already there, so at most two files remain. Each test passes a fixed clock,
 * which lets whole lines be compared as text.
 */
using RoboTidy.Platform.Diagnostics;

namespace RoboTidy.Platform.Tests.Diagnostics;

/// <summary>The log file: stamped lines written through, kept to two files of bounded size.</summary>
public sealed class RotatingLogFileTests : IDisposable
{
    private static readonly DateTime Noon = new(2030, 5, 6, 12, 0, 0, 250);
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "robotidy-log-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The tests that write straight away do not create the "nested" folder, so Open has to make
    /// it.
    /// </summary>
    private string LogPath => Path.Combine(_dir, "nested", "game.log");

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    [Fact]
    public void Lines_are_stamped_written_through_at_once_and_appended_by_the_next_run()
    {
        using (var log = RotatingLogFile.Open(LogPath, clock: () => Noon))
        {
            log.WriteLine("first run");

            // Readable while still open: a crash right after a line loses nothing.
            Assert.Equal(["2030-05-06 12:00:00.250 first run"], ReadShared(LogPath));
        }

        using (var log = RotatingLogFile.Open(LogPath, clock: () => Noon))
        {
            // Each line of a multi-line message gets its own stamp, whether it ends in \n or \r\n.
            log.WriteLine("problem:\n  at one\r\n  at two");
            log.Write("built ");
            // Completes the line begun by the previous Write, so the two share one stamp. The
            // unfinished "and " must still be in the file after the log is closed.
            log.Write("in parts\nand ");
        }

        Assert.Equal(
            [
                "2030-05-06 12:00:00.250 first run",
                "2030-05-06 12:00:00.250 problem:",
                "2030-05-06 12:00:00.250   at one",
                "2030-05-06 12:00:00.250   at two",
                "2030-05-06 12:00:00.250 built in parts",
                "2030-05-06 12:00:00.250 and ",
            ],
            File.ReadAllLines(LogPath));
    }

    [Fact]
    public void A_full_file_moves_aside_replacing_the_older_one_so_the_log_stays_bounded()
    {
        const long max = 1000;
        using (var log = RotatingLogFile.Open(LogPath, max, () => Noon))
        {
            // A stamped line takes 44 bytes with its line end, so about 22 fit in 1000 and 200
            // lines force several moves. The size is checked after each line, so the move has to
            // happen before a line that would not fit.
            for (var i = 0; i < 200; i++)
            {
                log.WriteLine($"line {i:000} of the run");
                Assert.True(new FileInfo(LogPath).Length <= max, $"the file grew to {new FileInfo(LogPath).Length} bytes");
            }
        }

        var current = File.ReadAllLines(LogPath);
        var older = File.ReadAllLines(LogPath + ".1");
        Assert.EndsWith("line 199 of the run", current[^1], StringComparison.Ordinal);

        // The two files hold the most recent lines, without a gap between them.
        var numbers = older.Concat(current).Select(l => int.Parse(l.Split(' ')[3], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // The number is the fourth word of a line, after the date, the time and "line". Reading
        // the older file first must give one unbroken rising run.
        Assert.Equal(Enumerable.Range(numbers[0], numbers.Count), numbers);
        Assert.Equal(2, Directory.GetFiles(Path.GetDirectoryName(LogPath)!).Length);
    }

    [Fact]
    public void A_file_already_at_its_limit_is_moved_aside_when_opened()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(LogPath)!);
        // 600 characters are already over the limit of 512, so the file moves when opened, before
        // anything is written. It replaces "oldest" and keeps its content unchanged.
        File.WriteAllText(LogPath, new string('x', 600));
        File.WriteAllText(LogPath + ".1", "oldest");

        using (var log = RotatingLogFile.Open(LogPath, 512, () => Noon))
        {
            log.WriteLine("fresh");
        }

        Assert.Equal(["2030-05-06 12:00:00.250 fresh"], File.ReadAllLines(LogPath));
        Assert.Equal(new string('x', 600), File.ReadAllText(LogPath + ".1"));
    }

    [Fact]
    public void Lines_written_from_several_threads_stay_whole_and_late_lines_are_dropped()
    {
        // The limit is far above what 1600 short lines need, so no move takes place and one file
        // holds them all.
        var log = RotatingLogFile.Open(LogPath, 1024 * 1024, () => Noon);
        Parallel.For(0, 8, t =>
        {
            for (var i = 0; i < 200; i++)
            {
                log.WriteLine($"thread {t} line {i}");
            }
        });
        log.Dispose();
        // Writing after Dispose must neither throw nor add a line.
        log.WriteLine("after the end"); // a native library may still talk while the program closes

        var lines = File.ReadAllLines(LogPath);
        Assert.Equal(1600, lines.Length);
        Assert.All(lines, l => Assert.Matches(@"^2030-05-06 12:00:00\.250 thread \d line \d+$", l));
        // With the count above, this shows that each of the 8 × 200 lines arrived exactly once.
        Assert.Equal(1600, lines.Distinct().Count());
    }

    private static string[] ReadShared(string path)
    {
        // The log still has the file open for writing, so the reader has to allow that with
        // FileShare.ReadWrite or the open can fail.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }
}
