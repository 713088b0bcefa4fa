using System.Diagnostics;

namespace RoboTidy.Platform.Tests.Store;

/// <summary>
/// Something other than a plain file put where the game reads or writes one: a link to another file (whose content
/// must stay as it is), a link to nothing, a named pipe (which blocks whoever opens it to read), or a device.
/// </summary>
internal static class Plant
{
    public const string LinkToFile = "a link to another file";
    public const string LinkToNothing = "a link to nothing";
    public const string Pipe = "a named pipe";
    public const string Device = "a device";

    public static TheoryData<string> All => new() { LinkToFile, LinkToNothing, Pipe, Device };

    /// <summary>What the link points at: a file of the player's that must never be written through the link.</summary>
    public const string PreciousText = "the player's own notes\n";

    /// <summary>Puts the thing at <paramref name="path"/>; the link's target goes in <paramref name="elsewhere"/>. Skips what the machine cannot make.</summary>
    public static void At(string kind, string path, string elsewhere)
    {
        Assert.SkipUnless(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(), "links, pipes and devices are planted on Linux and macOS");
        switch (kind)
        {
            case LinkToFile:
                File.WriteAllText(Target(elsewhere), PreciousText);
                File.CreateSymbolicLink(path, Target(elsewhere));
                break;
            case LinkToNothing:
                File.CreateSymbolicLink(path, Path.Combine(elsewhere, "nothing-here"));
                break;
            case Pipe:
                Run("mkfifo", path);
                break;
            default:
                Assert.SkipUnless(Environment.UserName == "root", "making a device node (mknod) needs root");
                Run("mknod", path, "c", "1", "3"); // the same device as /dev/null
                break;
        }
    }

    /// <summary>The file a link to another file points at.</summary>
    public static string Target(string elsewhere) => Path.Combine(elsewhere, "notes.txt");

    /// <summary>Checks that the link's target, if the plant was a link to a file, is as it was.</summary>
    public static void AssertTargetUntouched(string kind, string elsewhere)
    {
        if (kind == LinkToFile)
        {
            Assert.Equal(PreciousText, File.ReadAllText(Target(elsewhere)));
        }
    }

    /// <summary>Runs an action that must not block (opening a pipe for reading would wait for ever), failing after a few seconds.</summary>
    public static T WithinSeconds<T>(Func<T> action, int seconds = 10)
    {
        var task = Task.Run(action);
        Assert.True(task.Wait(TimeSpan.FromSeconds(seconds)), $"still waiting after {seconds} s: it blocked on what was planted");
        return task.Result;
    }

    private static void Run(string tool, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(tool, args) { RedirectStandardError = true })!;
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{tool} failed: {p.StandardError.ReadToEnd()}");
    }
}
