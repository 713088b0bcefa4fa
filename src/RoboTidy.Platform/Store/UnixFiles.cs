using System.Runtime.InteropServices;
using System.Text;

namespace RoboTidy.Platform.Store;

/// <summary>
/// The few C library calls .NET does not offer: opening a file without following a link or waiting on a pipe,
/// asking what kind of file a path or an open file is, and locking a file for the life of the process. Linux and
/// macOS only (callers ask <see cref="Supported"/>); the flag values differ between the two, and on Linux between
/// processors, so they are chosen here once.
/// </summary>
internal static class UnixFiles
{
    private const int AtFdCwd = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const int AtEmptyPath = 0x1000;
    private const uint StatxType = 0x1;
    private const int StatBufferBytes = 256;
    private const int LockExclusive = 2;
    private const int LockNonBlocking = 4;

    /// <summary>Whether this system has the calls (Linux on the usual processors, macOS).</summary>
    public static bool Supported { get; } = (OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.X86 or Architecture.Arm64 or Architecture.Arm)
        || OperatingSystem.IsMacOS();

    private static readonly bool Mac = OperatingSystem.IsMacOS();

    // open(2) flags: the values of Linux (with O_NOFOLLOW as x86 and Arm number it) and of macOS.
    private static readonly int ReadOnly = 0;
    private static readonly int WriteOnly = 1;
    private static readonly int ReadWrite = 2;
    private static readonly int Create = Mac ? 0x200 : 0x40;
    private static readonly int NonBlocking = Mac ? 0x4 : 0x800;
    private static readonly int NoFollow = Mac ? 0x100 : RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm ? 0x8000 : 0x20000;
    private static readonly int NoControllingTerminal = Mac ? 0x20000 : 0x100;
    private static readonly int CloseOnExec = Mac ? 0x1000000 : 0x80000;

    /// <summary>errno for "would block": another process holds the lock.</summary>
    public static readonly int WouldBlock = Mac ? 35 : 11;

    private const int NotPermitted = 1;
    private const int NoSuchFile = 2;
    private const int NotAFolder = 20;
    private const int NoSuchCall = 38;

    /// <summary>What kind of file is at a path, the path's last part not followed when it is a link; Missing when there is nothing.</summary>
    public static FileKind KindAt(string path, bool followLinks)
    {
        var buffer = new byte[StatBufferBytes];
        var name = Encoding.UTF8.GetBytes(path + "\0");
        var result = Mac
            ? (followLinks ? MacStat(name, buffer) : MacLinkStat(name, buffer))
            : statx(AtFdCwd, name, followLinks ? 0 : AtSymlinkNoFollow, StatxType, buffer);
        if (result == 0)
        {
            return KindOf(buffer);
        }

        // Nothing there (or a part of the path is not a folder); a system without statx (an old kernel, or a
        // container that forbids the call) gets what .NET can tell; any other failure leaves the kind unknown.
        return Marshal.GetLastPInvokeError() switch
        {
            NoSuchFile or NotAFolder => FileKind.Missing,
            NoSuchCall or NotPermitted when !Mac => Guessed(path, followLinks),
            _ => FileKind.Other,
        };
    }

    /// <summary>What kind of file an open descriptor is.</summary>
    public static FileKind KindOf(int fd)
    {
        var buffer = new byte[StatBufferBytes];
        var result = Mac ? MacFileStat(fd, buffer) : statx(fd, [0], AtEmptyPath, StatxType, buffer);
        if (result == 0)
        {
            return KindOf(buffer);
        }

        // Without statx the descriptor's own entry says what it is (it was opened without waiting, whatever it is).
        return !Mac && Marshal.GetLastPInvokeError() is NoSuchCall or NotPermitted
            ? Guessed($"/proc/self/fd/{fd}", followLinks: true) : FileKind.Other;
    }

    /// <summary>What .NET can tell of a path: a link, a folder, a device, or else a file.</summary>
    private static FileKind Guessed(string path, bool followLinks)
    {
        var info = new FileInfo(path);
        if (!followLinks && info.LinkTarget is not null)
        {
            return FileKind.Link;
        }

        return Directory.Exists(path) ? FileKind.Folder : !info.Exists ? FileKind.Missing
            : info.Attributes.HasFlag(FileAttributes.Device) ? FileKind.Device : FileKind.File;
    }

    /// <summary>
    /// Opens a path without following a link in its last part and without waiting for a pipe's other end, closed for
    /// any program the game starts; the descriptor, or -1 with errno in <paramref name="error"/>.
    /// </summary>
    public static int Open(string path, FileAccess access, bool create, bool followLinks, out int error)
    {
        var flags = (access switch { FileAccess.Read => ReadOnly, FileAccess.Write => WriteOnly, _ => ReadWrite })
            | NonBlocking | NoControllingTerminal | CloseOnExec | (create ? Create : 0) | (followLinks ? 0 : NoFollow);
        var fd = open(Encoding.UTF8.GetBytes(path + "\0"), flags, Convert.ToInt32("644", 8));
        error = fd < 0 ? Marshal.GetLastPInvokeError() : 0;
        return fd;
    }

    /// <summary>Takes the exclusive lock on an open file without waiting; false with errno when it cannot.</summary>
    public static bool TryLock(int fd, out int error)
    {
        var ok = flock(fd, LockExclusive | LockNonBlocking) == 0;
        error = ok ? 0 : Marshal.GetLastPInvokeError();
        return ok;
    }

    public static void Close(int fd) => _ = close(fd);

    /// <summary>The system's words for an errno ("No space left on device").</summary>
    public static string Say(int error) => Marshal.GetPInvokeErrorMessage(error);

    // The file type bits of st_mode / stx_mode, the same on Linux and macOS.
    private static FileKind KindOf(byte[] buffer)
    {
        // stx_mode sits at byte 28 of struct statx; st_mode at byte 4 of macOS's struct stat. Both 16 bits.
        var mode = BitConverter.ToUInt16(buffer, Mac ? 4 : 28);
        return (mode & 0xF000) switch
        {
            0x8000 => FileKind.File,
            0x4000 => FileKind.Folder,
            0xA000 => FileKind.Link,
            0x1000 => FileKind.Pipe,
            0x2000 or 0x6000 => FileKind.Device,
            0xC000 => FileKind.Socket,
            _ => FileKind.Other,
        };
    }

    // macOS on Intel keeps the 64-bit-inode layout under suffixed names; on Apple silicon it is the only one.
    private static int MacStat(byte[] path, byte[] buffer) => RuntimeInformation.ProcessArchitecture == Architecture.X64 ? stat_x64(path, buffer) : stat(path, buffer);

    private static int MacLinkStat(byte[] path, byte[] buffer) => RuntimeInformation.ProcessArchitecture == Architecture.X64 ? lstat_x64(path, buffer) : lstat(path, buffer);

    private static int MacFileStat(int fd, byte[] buffer) => RuntimeInformation.ProcessArchitecture == Architecture.X64 ? fstat_x64(fd, buffer) : fstat(fd, buffer);

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int open(byte[] path, int flags, int mode);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int close(int fd);

    [DllImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static extern int flock(int fd, int operation);

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int statx(int dirfd, byte[] path, int flags, uint mask, byte[] buffer);

    [DllImport("libc", EntryPoint = "stat", SetLastError = true)]
    private static extern int stat(byte[] path, byte[] buffer);

    [DllImport("libc", EntryPoint = "lstat", SetLastError = true)]
    private static extern int lstat(byte[] path, byte[] buffer);

    [DllImport("libc", EntryPoint = "fstat", SetLastError = true)]
    private static extern int fstat(int fd, byte[] buffer);

    [DllImport("libc", EntryPoint = "stat$INODE64", SetLastError = true)]
    private static extern int stat_x64(byte[] path, byte[] buffer);

    [DllImport("libc", EntryPoint = "lstat$INODE64", SetLastError = true)]
    private static extern int lstat_x64(byte[] path, byte[] buffer);

    [DllImport("libc", EntryPoint = "fstat$INODE64", SetLastError = true)]
    private static extern int fstat_x64(int fd, byte[] buffer);
}
