using System.Runtime.InteropServices;
using System.Text;

namespace RoboTidy.Platform.Store;

/// <summary>
/// Makes a rename durable on Linux and macOS by fsyncing the folder that holds it; without this a power cut right
/// after the rename can bring back the old directory entry. Best effort: any failure is ignored, as the rename itself
/// has already happened and the file is complete either way.
/// </summary>
internal static class DirectorySync
{
    private const int ReadOnly = 0; // O_RDONLY is 0 on every Unix we run on.

    /// <summary>Returns whether the folder was synced; false on Windows, where a rename needs no such step.</summary>
    public static bool TrySync(string directory)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            return false;
        }

        try
        {
            byte[] path = Encoding.UTF8.GetBytes(directory + "\0");
            int fd = open(path, ReadOnly);
            if (fd < 0)
            {
                return false;
            }

            bool synced = fsync(fd) == 0;
            _ = close(fd);
            return synced;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException)
        {
            // No usable libc under this name: the rename stands, it is just not forced to disk yet.
            return false;
        }
    }

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int open(byte[] path, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int close(int fd);
}
