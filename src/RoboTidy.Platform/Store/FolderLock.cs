using System.Globalization;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace RoboTidy.Platform.Store;

/// <summary>How taking a folder's lock went.</summary>
public enum FolderLockOutcome
{
    /// <summary>This process holds the lock until it ends.</summary>
    Taken,

    /// <summary>Another running process holds it.</summary>
    InUse,

    /// <summary>Something other than a plain file (a link, a pipe, a folder) is where the lock file goes.</summary>
    NotAPlainFile,

    /// <summary>The lock file cannot be made or opened (a read-only folder, say); nothing is held.</summary>
    CannotLock,
}

/// <summary>
/// One running copy of a program per folder: an exclusive lock on a small file in it, taken at start and held for
/// the life of the process. The lock is the operating system's (flock on Linux and macOS, an unshared open on
/// Windows), so the kernel lets go of it however the process ends, a crash or a kill included: a folder is never left
/// locked by a process that is gone. The file holds the holder's process id, for the message a second copy gives;
/// a copy that finds the lock held changes nothing.
/// </summary>
public sealed class FolderLock : IDisposable
{
    private readonly FileStream? _file;

    private FolderLock(string path, FolderLockOutcome outcome, FileStream? file, string? problem, int? holder)
    {
        Path = path;
        Outcome = outcome;
        _file = file;
        Problem = problem;
        Holder = holder;
    }

    /// <summary>The lock file.</summary>
    public string Path { get; }

    public FolderLockOutcome Outcome { get; }

    /// <summary>What went wrong, for every outcome but <see cref="FolderLockOutcome.Taken"/> and <see cref="FolderLockOutcome.InUse"/>.</summary>
    public string? Problem { get; }

    /// <summary>The process id the holder wrote, when another process holds the lock and said who it is.</summary>
    public int? Holder { get; }

    /// <summary>Takes the lock of <paramref name="folder"/> (made if need be) through its file <paramref name="fileName"/>, without waiting.</summary>
    public static FolderLock Take(string folder, string fileName)
    {
        var path = System.IO.Path.Combine(System.IO.Path.GetFullPath(folder), fileName);
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
            return UnixFiles.Supported ? TakeUnix(path) : TakeOther(path);
        }
        catch (NotAPlainFileException e)
        {
            return new FolderLock(path, FolderLockOutcome.NotAPlainFile, null, e.Message, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new FolderLock(path, FolderLockOutcome.CannotLock, null, e.Message, null);
        }
    }

    /// <summary>Lets go of the lock (the process ending does the same).</summary>
    public void Dispose() => _file?.Dispose();

    private static FolderLock TakeUnix(string path)
    {
        int fd;
        var access = FileAccess.ReadWrite;
        try
        {
            fd = SafeFile.OpenPlain(path, access, create: true, followLinks: false);
        }
        catch (UnauthorizedAccessException)
        {
            // A folder the game may not write to can still hold a lock file made earlier: locking needs only reading.
            access = FileAccess.Read;
            fd = SafeFile.OpenPlain(path, access, create: false, followLinks: false);
        }

        var stream = new FileStream(new SafeFileHandle(fd, ownsHandle: true), access, bufferSize: 0);
        if (!UnixFiles.TryLock(fd, out var error))
        {
            var holder = ReadHolder(stream);
            stream.Dispose();
            return error == UnixFiles.WouldBlock
                ? new FolderLock(path, FolderLockOutcome.InUse, null, null, holder)
                : new FolderLock(path, FolderLockOutcome.CannotLock, null, UnixFiles.Say(error), null);
        }

        WriteHolder(stream);
        return new FolderLock(path, FolderLockOutcome.Taken, stream, null, null);
    }

    private static FolderLock TakeOther(string path)
    {
        if (SafeFile.KindAt(path) is not (FileKind.File or FileKind.Missing) and var kind)
        {
            throw new NotAPlainFileException(path, kind);
        }

        FileStream stream;
        try
        {
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
        }
        catch (IOException e) when ((e.HResult & 0xFFFF) is 32 or 33)
        {
            // ERROR_SHARING_VIOLATION or ERROR_LOCK_VIOLATION: the holder has it open.
            return new FolderLock(path, FolderLockOutcome.InUse, null, null, null);
        }

        WriteHolder(stream);
        return new FolderLock(path, FolderLockOutcome.Taken, stream, null, null);
    }

    private static void WriteHolder(FileStream stream)
    {
        if (!stream.CanWrite)
        {
            return;
        }

        try
        {
            stream.SetLength(0);
            stream.Write(Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // A full disk or a read-only file: the lock holds all the same, only the id is not there to read.
        }
    }

    private static int? ReadHolder(FileStream stream)
    {
        try
        {
            var buffer = new byte[16];
            var n = stream.Read(buffer);
            return int.TryParse(Encoding.ASCII.GetString(buffer, 0, n).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var pid) ? pid : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return null;
        }
    }
}
