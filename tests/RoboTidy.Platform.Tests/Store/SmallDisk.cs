using System.Diagnostics;

namespace RoboTidy.Platform.Tests.Store;

/// <summary>
/// A tiny disk of its own (a 256 KiB tmpfs mounted on a temporary folder), to fill up or make read-only as a player's
/// disk can be. Mounting needs root, which CI has; elsewhere the test is skipped, saying so.
/// </summary>
internal sealed class SmallDisk : IDisposable
{
    private readonly string _filler;

    public SmallDisk()
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "the small disk is a Linux tmpfs");
        Assert.SkipUnless(Environment.UserName == "root", "mounting a small tmpfs to fill up needs root (CI runs as root)");
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "robotidy-small-disk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        var mounted = Run("mount", "-t", "tmpfs", "-o", "size=256k", "tmpfs", Path);
        Assert.SkipUnless(mounted, "this machine does not let tmpfs be mounted here (a container without the right)");
        _filler = System.IO.Path.Combine(Path, "filler");
    }

    /// <summary>The disk's folder.</summary>
    public string Path { get; }

    /// <summary>Fills every byte that is left.</summary>
    public void Fill()
    {
        using var f = new FileStream(_filler, FileMode.Append, FileAccess.Write, FileShare.None, bufferSize: 0);
        var block = new byte[4096];
        try
        {
            while (true)
            {
                f.Write(block);
            }
        }
        catch (IOException)
        {
            // full
        }
    }

    /// <summary>Gives the space back.</summary>
    public void Free() => File.Delete(_filler);

    /// <summary>Makes the disk read-only (as true == on) or writable again.</summary>
    public void ReadOnly(bool on) => Assert.True(Run("mount", "-o", on ? "remount,ro" : "remount,rw", Path), "remount failed");

    public void Dispose()
    {
        Run("umount", "-l", Path);
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static bool Run(string tool, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(tool, args) { RedirectStandardError = true, RedirectStandardOutput = true })!;
        p.WaitForExit();
        return p.ExitCode == 0;
    }
}
