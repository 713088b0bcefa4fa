using System.Diagnostics;
using System.Security.Cryptography;
using RoboTidy.Desktop.Cli;

namespace RoboTidy.Desktop.Tests;

/// <summary>
/// One game per data folder, with two real processes: while one copy runs, a second start on its folder (in
/// automation or for a window) says so in one line and exits 2 without touching any file; once the first is gone,
/// even by SIGKILL, the folder is free at once, since the kernel let go of the lock with the process.
/// </summary>
[LongRun]
public sealed class DataFolderLockTests : IDisposable
{
    private readonly string _data = ProgramRunner.TempDir();

    public void Dispose() => Directory.Delete(_data, recursive: true);

    /// <summary>An automation session left running, its first answer read (so its start, and the lock, are done).</summary>
    private sealed class Holder : IDisposable
    {
        private readonly Process _process;

        public Holder(string data)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { ProgramRunner.ProgramDll, "--automation", "--ads", "off", "--data-dir", data })
            {
                psi.ArgumentList.Add(a);
            }

            _process = Process.Start(psi)!;
            _process.StandardInput.WriteLine("""{"cmd":"prefs","set":{"LevelCompleted":2}}""");
            _process.StandardInput.WriteLine("""{"cmd":"step","frames":2}""");
            _process.StandardInput.Flush();
            Assert.Contains("\"ok\":true", _process.StandardOutput.ReadLine(), StringComparison.Ordinal);
            Assert.Contains("\"ok\":true", _process.StandardOutput.ReadLine(), StringComparison.Ordinal);
        }

        public int Id => _process.Id;

        /// <summary>Ends the session as a tool does: end of input; returns the exit code.</summary>
        public int Quit()
        {
            _process.StandardInput.Close();
            Assert.True(_process.WaitForExit(30_000), "the first copy did not end");
            return _process.ExitCode;
        }

        public void Kill()
        {
            _process.Kill();
            _process.WaitForExit();
        }

        public void Dispose()
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
            }

            _process.Dispose();
        }
    }

    /// <summary>Every file under the folder with its size, time and content, to see that nothing was touched.</summary>
    private Dictionary<string, (long, DateTime, string)> Snapshot() =>
        Directory.EnumerateFiles(_data, "*", SearchOption.AllDirectories).ToDictionary(
            f => Path.GetRelativePath(_data, f),
            f => (new FileInfo(f).Length, File.GetLastWriteTimeUtc(f), Convert.ToHexString(SHA256.HashData(ReadPastLocks(f)))));

    private static byte[] ReadPastLocks(string path) => RoboTidy.Platform.Store.SafeFile.ReadAll(path, 1 << 20, followLinks: false, out _) ?? [];

    public static TheoryData<string[]> SecondStarts => new()
    {
        new[] { "--automation" },
        new[] { "--frames", "5", "--mute" },
        new[] { "--screenshot", "shot.png", "--frames", "5" },
    };

    [Theory]
    [MemberData(nameof(SecondStarts))]
    public void A_second_start_on_a_folder_in_use_says_so_in_one_line_exits_2_and_touches_nothing(string[] how)
    {
        using var first = new Holder(_data);
        var before = Snapshot();

        // No display either: the lock is the first thing a start looks at, before the window.
        var second = ProgramRunner.Run([.. how, "--data-dir", _data], stdin: """{"cmd":"prefs","set":{"LevelCompleted":0}}""" + "\n",
            env: new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

        Assert.Equal(2, second.ExitCode);
        Assert.Equal("", second.Stdout);
        var line = Assert.Single(second.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal($"RoboTidy: another copy of the game (process {first.Id}) is using the data folder {_data}; close it first, or give this one another folder with --data-dir", line);
        Assert.Equal(before, Snapshot());
        Assert.False(File.Exists(Path.Combine(Environment.CurrentDirectory, "shot.png")));
        Assert.Equal(0, first.Quit());
    }

    [Fact]
    public void A_copy_killed_with_sigkill_leaves_its_folder_free_for_the_next_start_with_its_progress()
    {
        var first = new Holder(_data);
        first.Kill();
        first.Dispose();
        Assert.True(File.Exists(Path.Combine(_data, StartLock.FileName)));

        var next = ProgramRunner.Run(["--automation", "--ads", "off", "--data-dir", _data], stdin: """{"cmd":"prefs"}""" + "\n");

        Assert.Equal(0, next.ExitCode);
        Assert.Contains("\"LevelCompleted\":2", next.Stdout, StringComparison.Ordinal);
    }
}
