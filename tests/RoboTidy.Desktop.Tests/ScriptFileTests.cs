using RoboTidy.Platform.Tests.Store;

namespace RoboTidy.Desktop.Tests;

/// <summary>
/// --script takes only a plain file of requests: a device, a pipe or a folder is refused in one clear line before
/// anything runs (no window opens, nothing waits on the pipe), as a missing file is.
/// </summary>
[LongRun]
public sealed class ScriptFileTests : IDisposable
{
    private readonly string _dir = ProgramRunner.TempDir();

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("/dev/zero", "is a device, not a file of automation requests")]
    [InlineData("a named pipe", "is a named pipe, not a file of automation requests")]
    [InlineData("a folder", "is a folder, not a file of automation requests")]
    [InlineData("missing", "does not exist")]
    public void A_script_that_is_not_a_plain_file_is_refused_in_one_line(string what, string says)
    {
        var path = what switch
        {
            "/dev/zero" => "/dev/zero",
            "a folder" => _dir,
            _ => Path.Combine(_dir, "script.txt"),
        };
        if (what == "a named pipe")
        {
            Plant.At(Plant.Pipe, path, _dir);
        }

        // No display: the script is looked at before the window would open.
        var r = ProgramRunner.Run(["--script", path, "--frames", "5", "--data-dir", Path.Combine(_dir, "data")], timeoutMs: 20_000,
            env: new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

        Assert.Equal(1, r.ExitCode);
        var line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal($"RoboTidy: the script {path} {says}" + (what == "missing" ? "" : "; give a text file with one JSON request a line"), line);
    }
}
