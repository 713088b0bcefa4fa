using System.Diagnostics;

namespace RoboTidy.Desktop.Tests;

/// <summary>Runs the built program (RoboTidy.dll, copied beside the tests) as a child process.</summary>
internal static class ProgramRunner
{
    public static string ProgramDll => Path.Combine(AppContext.BaseDirectory, "RoboTidy.dll");

    /// <summary>Copies a folder's files and subfolders into another.</summary>
    public static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        }

        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        }
    }

    public sealed record Result(int ExitCode, string Stdout, string Stderr, TimeSpan Elapsed);

    public static Result Run(IEnumerable<string> args, string? stdin = null, IDictionary<string, string?>? env = null, string? wrapper = null, IEnumerable<string>? wrapperArgs = null, int timeoutMs = 60_000)
    {
        var psi = new ProcessStartInfo(wrapper ?? "dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in wrapperArgs ?? Array.Empty<string>())
        {
            psi.ArgumentList.Add(a);
        }

        if (wrapper is not null)
        {
            psi.ArgumentList.Add("dotnet");
        }

        psi.ArgumentList.Add(ProgramDll);
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        // The tests play a number of frames as fast as the machine goes, not at the display's refresh rate. Under a
        // software OpenGL driver (Mesa's llvmpipe, as on CI) the window draws on its own thread rather than on one
        // rasteriser thread a core: the same frames for about a fifth less CPU (no hand-over between threads), which
        // the window tests running side by side leave to the other tests.
        psi.Environment["ROBOTIDY_FRAME_CAP"] = "off";
        psi.Environment["LP_NUM_THREADS"] = "0";
        foreach (var (k, v) in env ?? new Dictionary<string, string?>())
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

        var watch = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (stdin is not null)
        {
            p.StandardInput.Write(stdin);
        }

        p.StandardInput.Close();
        if (!p.WaitForExit(timeoutMs))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the program did not end within {timeoutMs} ms: {string.Join(' ', args)}");
        }

        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result, watch.Elapsed);
    }

    /// <summary>
    /// Runs the program with a window: under its own Xvfb when xvfb-run is installed, else on the display there is;
    /// skips the test (saying why) when there is neither.
    /// </summary>
    public static Result RunInWindow(IEnumerable<string> args, IDictionary<string, string?>? env = null)
    {
        var xvfb = Which("xvfb-run");
        Assert.SkipWhen(xvfb is null && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no X display and no xvfb-run to make one; install xvfb to run the window test");
        return xvfb is not null
            ? Run(args, env: env, wrapper: xvfb, wrapperArgs: new[] { "-a", "-s", "-screen 0 1600x1100x24" }, timeoutMs: 120_000)
            : Run(args, env: env, timeoutMs: 120_000);
    }

    public static string? Which(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);

    public static string TempDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "robotidy-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }
}
