using System.Diagnostics;
using System.Text.Json;

namespace RoboTidy.Desktop.Tests;

/// <summary>
/// How the game in its window ends when it is not asked through its close button: SIGTERM and SIGINT end it at once,
/// saving, with exit 0, even in a room (where the close button asks first); the display going away (the X server or
/// the Wayland compositor killed under it) ends it saving too, with exit 1 and one line saying why. Real processes:
/// an X server or a compositor of the test's own, the game as a child of it, the signal from <c>kill</c>.
/// </summary>
[LongRun]
public sealed class SignalEndingTests
{
    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public void A_signal_ends_the_game_at_once_saving_the_settings_and_the_window_place_with_exit_0(string signal)
    {
        using var x = EndingRuns.XServer.Start();
        var run = EndingRuns.Game.Start(x.Environment);
        run.WaitFor("mark at .*: in the room");
        EndingRuns.Send(signal, run.Pid);

        var (code, stderr) = run.End();
        Assert.True(code == 0, $"exit {code}: {stderr}");
        Assert.Contains($"closing: SIG{signal} received", run.Log(), StringComparison.Ordinal);
        EndingRuns.AssertSaved(run.DataDir);
    }
}

/// <summary>The display going away under the game: a class of its own, so its runs go on beside the signals'.</summary>
[LongRun]
public sealed class DisplayLossEndingTests
{
    [Fact]
    public void The_X_server_going_away_ends_the_game_saving_with_one_line_and_exit_1()
    {
        using var x = EndingRuns.XServer.Start();
        var run = EndingRuns.Game.Start(x.Environment);
        run.WaitFor("mark at .*: in the room");
        x.Kill();

        EndingRuns.AssertEndedForLostDisplay(run, "the X server's display went away");
    }

    [Fact]
    public void The_Wayland_compositor_going_away_ends_the_game_saving_with_one_line_and_exit_1()
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "Wayland sessions are a Linux thing");
        var weston = ProgramRunner.Which("weston");
        Assert.SkipWhen(weston is null, "no weston to be the Wayland compositor; install weston to run this test");
        var runtime = Path.Combine(ProgramRunner.TempDir(), "runtime");
        Directory.CreateDirectory(runtime);
        if (OperatingSystem.IsLinux())
        {
            File.SetUnixFileMode(runtime, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        using var compositor = Process.Start(new ProcessStartInfo(weston!)
        {
            ArgumentList = { "--backend=headless-backend.so", "--socket=robotidy-ending", "--width=1600", "--height=1100", "--idle-time=0", "--no-config" },
            Environment = { ["XDG_RUNTIME_DIR"] = runtime },
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        })!;
        EndingRuns.Game? run = null;
        try
        {
            var socket = Path.Combine(runtime, "robotidy-ending");
            for (var i = 0; i < 200 && !File.Exists(socket); i++)
            {
                Thread.Sleep(25);
            }

            Assert.True(File.Exists(socket), "weston did not open its socket");
            run = EndingRuns.Game.Start(new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = "robotidy-ending", ["XDG_RUNTIME_DIR"] = runtime });
            run.WaitFor("mark at .*: in the room");
            compositor.Kill();
            compositor.WaitForExit();

            EndingRuns.AssertEndedForLostDisplay(run, "the Wayland compositor went away");
        }
        finally
        {
            run?.Dispose();
            if (!compositor.HasExited)
            {
                compositor.Kill();
            }
        }
    }
}

/// <summary>The processes the ending tests run: an X server, the game in a room.</summary>
internal static class EndingRuns
{
    // The game enters the bathroom (a room under way, where the close button would ask the player) and says so.
    private static readonly string[] IntoARoom =
    [
        """{"probe":"wait","until":"shown"}""",
        """{"cmd":"click","name":"PlayButton"}""",
        """{"probe":"wait","until":"shown","scene":"Selection_scene"}""",
        """{"cmd":"click","name":"BathroomButton"}""",
        """{"probe":"wait","until":"shown","scene":"bathroom_scene"}""",
        """{"probe":"mark","text":"in the room"}""",
        """{"probe":"wait","frames":100000}""",
    ];

    /// <summary>Exit 1, one line on standard error (besides the measurement script's marks) and in the log saying what went, everything saved.</summary>
    public static void AssertEndedForLostDisplay(Game run, string what)
    {
        var (code, stderr) = run.End();
        Assert.True(code == 1, $"exit {code}: {stderr}");
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => !l.StartsWith("mark at", StringComparison.Ordinal));
        Assert.Contains(what, line, StringComparison.Ordinal);
        Assert.Contains($"closing: {what}", run.Log(), StringComparison.Ordinal);
        AssertSaved(run.DataDir);
    }

    /// <summary>The window's place is written only as the game ends: finding it in the settings file shows they were saved then.</summary>
    public static void AssertSaved(string dataDir)
    {
        using var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(dataDir, "settings.json")));
        Assert.Equal(1200, settings.RootElement.GetProperty("window_width").GetInt32());
        Assert.Equal(800, settings.RootElement.GetProperty("window_height").GetInt32());
        Assert.True(settings.RootElement.TryGetProperty("window_x", out _), "no window place saved");
    }

    public static void Send(string signal, int pid)
    {
        using var kill = Process.Start("kill", [$"-{signal}", pid.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
        Assert.Equal(0, kill.ExitCode);
    }

    /// <summary>An X server of the test's own (Xvfb), on a display number nothing else uses.</summary>
    public sealed class XServer : IDisposable
    {
        private readonly Process _server;

        private XServer(Process server, string display)
        {
            _server = server;
            Environment = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null };
        }

        public Dictionary<string, string?> Environment { get; }

        public static XServer Start()
        {
            Assert.SkipUnless(OperatingSystem.IsLinux(), "the X server is killed under the game on Linux only");
            var xvfb = ProgramRunner.Which("Xvfb");
            Assert.SkipWhen(xvfb is null, "no Xvfb to be the X server; install xvfb to run this test");
            var n = Enumerable.Range(5100, 400).First(n => !File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock"));
            var server = Process.Start(new ProcessStartInfo(xvfb!) { ArgumentList = { $":{n}", "-screen", "0", "1600x1100x24", "-nolisten", "tcp" }, RedirectStandardError = true, RedirectStandardOutput = true })!;
            for (var i = 0; i < 200 && !File.Exists($"/tmp/.X11-unix/X{n}"); i++)
            {
                Thread.Sleep(25);
            }

            Assert.True(File.Exists($"/tmp/.X11-unix/X{n}"), "Xvfb did not open its socket");
            return new XServer(server, $":{n}");
        }

        public void Kill()
        {
            _server.Kill();
            _server.WaitForExit();
        }

        public void Dispose()
        {
            if (!_server.HasExited)
            {
                Kill();
            }

            _server.Dispose();
        }
    }

    /// <summary>
    /// The game in its window, its standard error read as it comes. It is started through Python, which puts SIGINT back
    /// to its default first: a shell's background job inherits SIGINT ignored, and the game keeps a signal the system
    /// told it to ignore ignored.
    /// </summary>
    public sealed class Game : IDisposable
    {
        private readonly Process _process;
        private readonly List<string> _lines = [];
        private readonly Task _reading;

        private Game(Process process, string dataDir)
        {
            _process = process;
            DataDir = dataDir;
            _reading = Task.Run(() =>
            {
                while (process.StandardError.ReadLine() is { } line)
                {
                    lock (_lines)
                    {
                        _lines.Add(line);
                        Monitor.PulseAll(_lines);
                    }
                }
            });
        }

        public string DataDir { get; }

        public int Pid => _process.Id;

        public static Game Start(IDictionary<string, string?> env)
        {
            Assert.SkipWhen(ProgramRunner.Which("python3") is null, "no python3 to start the game with SIGINT at its default");
            var data = ProgramRunner.TempDir();
            var probe = Path.Combine(data, "probe.jsonl");
            File.WriteAllLines(probe, IntoARoom);
            var psi = new ProcessStartInfo("python3")
            {
                ArgumentList = { "-c", "import os, signal, sys; signal.signal(signal.SIGINT, signal.SIG_DFL); os.execvp(sys.argv[1], sys.argv[1:])", "dotnet", ProgramRunner.ProgramDll, "--mute", "--ads", "off", "--data-dir", data },
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            psi.Environment["ROBOTIDY_PROBE_SCRIPT"] = probe;
            psi.Environment["LP_NUM_THREADS"] = "0";
            foreach (var (k, v) in env)
            {
                if (v is null)
                {
                    psi.Environment.Remove(k);
                }
                else
                {
                    psi.Environment[k] = v;
                }
            }

            return new Game(Process.Start(psi)!, data);
        }

        /// <summary>Waits for a line of standard error matching <paramref name="pattern"/>.</summary>
        public void WaitFor(string pattern)
        {
            var deadline = DateTime.UtcNow.AddSeconds(60);
            lock (_lines)
            {
                while (!_lines.Any(l => System.Text.RegularExpressions.Regex.IsMatch(l, pattern)))
                {
                    var left = deadline - DateTime.UtcNow;
                    Assert.True(left > TimeSpan.Zero && !_process.HasExited, $"no line like '{pattern}' from the game: {string.Join('\n', _lines)}");
                    Monitor.Wait(_lines, TimeSpan.FromMilliseconds(Math.Min(200, left.TotalMilliseconds)));
                }
            }
        }

        /// <summary>Waits for the game to end (30 s at most); its exit code and standard error.</summary>
        public (int Code, string Stderr) End()
        {
            if (!_process.WaitForExit(30_000))
            {
                _process.Kill(entireProcessTree: true);
                Assert.Fail($"the game did not end: {string.Join('\n', _lines)}");
            }

            _reading.Wait(5_000);
            lock (_lines)
            {
                return (_process.ExitCode, string.Join('\n', _lines));
            }
        }

        public string Log() => File.ReadAllText(Path.Combine(DataDir, "robotidy.log"));

        public void Dispose()
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
            }

            _process.Dispose();
        }
    }
}
