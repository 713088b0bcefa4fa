using Microsoft.Win32.SafeHandles;

namespace RoboTidy.Platform.Store;

/// <summary>What is at a path.</summary>
public enum FileKind
{
    Missing,
    File,
    Folder,
    Link,
    Pipe,
    Device,
    Socket,
    Other,
}

/// <summary>A path the game reads or writes holds something other than a plain file (a link, a pipe, a device, a folder).</summary>
public sealed class NotAPlainFileException(string path, FileKind kind)
    : IOException($"{path} is {SafeFile.Describe(kind)}, not a plain file")
{
    public string Path { get; } = path;

    public FileKind Kind { get; } = kind;
}

/// <summary>
/// Opening the files the game reads and writes so that nothing planted in their place is followed or waited on:
/// a symbolic link is refused rather than followed to whatever it points at, and a named pipe or a device is refused
/// before it is opened, with flags that cannot block, since opening a pipe for reading waits until something writes
/// to it. Only plain files get through.
/// </summary>
public static class SafeFile
{
    /// <summary>What is at <paramref name="path"/>; a link is <see cref="FileKind.Link"/> unless <paramref name="followLinks"/>.</summary>
    public static FileKind KindAt(string path, bool followLinks = false)
    {
        if (UnixFiles.Supported)
        {
            return UnixFiles.KindAt(path, followLinks);
        }

        var info = new FileInfo(path);
        if (info.LinkTarget is not null)
        {
            if (!followLinks)
            {
                return FileKind.Link;
            }

            return info.ResolveLinkTarget(returnFinalTarget: true) is { Exists: true } target ? KindOf(target) : FileKind.Missing;
        }

        return Directory.Exists(path) ? FileKind.Folder : info.Exists ? KindOf(info) : FileKind.Missing;
    }

    /// <summary>A kind as a sentence says it: "a symbolic link", "a named pipe", ...</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Missing => "missing",
        FileKind.File => "a plain file",
        FileKind.Folder => "a folder",
        FileKind.Link => "a symbolic link",
        FileKind.Pipe => "a named pipe",
        FileKind.Device => "a device",
        FileKind.Socket => "a socket",
        _ => "something the game cannot look at",
    };

    /// <summary>Opens an existing plain file for reading.</summary>
    /// <param name="path">The file.</param>
    /// <param name="followLinks">Whether a link in the path's last part may be followed (to a plain file).</param>
    /// <exception cref="NotAPlainFileException">Something else is there.</exception>
    /// <exception cref="IOException">It cannot be opened (missing: a <see cref="FileNotFoundException"/>).</exception>
    /// <exception cref="UnauthorizedAccessException">It may not be read.</exception>
    public static FileStream OpenRead(string path, bool followLinks = false)
    {
        if (!UnixFiles.Supported)
        {
            RequirePlain(path, followLinks, mayBeMissing: false);
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        }

        var fd = OpenPlain(path, FileAccess.Read, create: false, followLinks);
        return new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.Read, 4096);
    }

    /// <summary>
    /// Reads a whole plain file of at most <paramref name="maxBytes"/>; null, with the reason in
    /// <paramref name="problem"/>, when it is missing, larger, not a plain file or unreadable.
    /// </summary>
    public static byte[]? ReadAll(string path, int maxBytes, bool followLinks, out string? problem)
    {
        problem = null;
        try
        {
            using var stream = OpenRead(path, followLinks);
            if (stream.Length > maxBytes)
            {
                problem = $"it is larger than {SayBytes(maxBytes)}";
                return null;
            }

            var data = new byte[stream.Length];
            stream.ReadExactly(data);
            return data;
        }
        catch (NotAPlainFileException e)
        {
            problem = $"it is {Describe(e.Kind)}, not a plain file";
        }
        catch (FileNotFoundException)
        {
            problem = "the file does not exist";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"it cannot be read ({e.Message})";
        }

        return null;
    }

    /// <summary>
    /// Opens a plain file to add to its end, creating it when there is none, unbuffered (every write goes to the file
    /// at once, so a full disk fails that write and leaves nothing pending). A link or anything else in its place is
    /// refused, never followed.
    /// </summary>
    /// <exception cref="NotAPlainFileException">Something else is there.</exception>
    /// <exception cref="IOException">It cannot be opened or made.</exception>
    /// <exception cref="UnauthorizedAccessException">It may not be written.</exception>
    public static FileStream OpenAppend(string path)
    {
        FileStream stream;
        if (!UnixFiles.Supported)
        {
            RequirePlain(path, followLinks: false, mayBeMissing: true);
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
        }
        else
        {
            var fd = OpenPlain(path, FileAccess.Write, create: true, followLinks: false);
            stream = new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.Write, bufferSize: 0);
        }

        stream.Seek(0, SeekOrigin.End);
        return stream;
    }

    /// <summary>
    /// Opens (making it when there is none) the plain file at <paramref name="path"/> as a descriptor; Unix only. The
    /// caller owns the descriptor.
    /// </summary>
    internal static int OpenPlain(string path, FileAccess access, bool create, bool followLinks)
    {
        var fd = UnixFiles.Open(path, access, create, followLinks, out var error);
        if (fd < 0)
        {
            // O_NOFOLLOW says "too many links" for a link, a pipe nobody reads says "no such device" to a writer, a
            // folder says "is a directory": what is there says it better.
            var kind = UnixFiles.KindAt(path, followLinks);
            if (kind is not (FileKind.File or FileKind.Missing or FileKind.Other))
            {
                throw new NotAPlainFileException(path, kind);
            }

            throw FromErrno(error, path);
        }

        var opened = UnixFiles.KindOf(fd);
        if (opened != FileKind.File)
        {
            UnixFiles.Close(fd);
            throw new NotAPlainFileException(path, opened);
        }

        return fd;
    }

    /// <summary>The exception .NET would throw for an errno, with the path: the errno stays in HResult, as .NET keeps it.</summary>
    internal static Exception FromErrno(int error, string path) => error switch
    {
        2 => new FileNotFoundException($"Could not find file '{path}'.", path),
        1 or 13 => new UnauthorizedAccessException($"Access to the path '{path}' is denied."),
        _ => new IOException($"{UnixFiles.Say(error)} : '{path}'", error),
    };

    internal static string SayBytes(long bytes) => bytes >= 1 << 20 && bytes % (1 << 20) == 0 ? $"{bytes >> 20} MiB"
        : bytes >= 1024 && bytes % 1024 == 0 ? $"{bytes >> 10} KiB" : $"{bytes} bytes";

    private static void RequirePlain(string path, bool followLinks, bool mayBeMissing)
    {
        var kind = KindAt(path, followLinks);
        if (kind == FileKind.Missing && !mayBeMissing)
        {
            throw new FileNotFoundException($"Could not find file '{path}'.", path);
        }

        if (kind is not (FileKind.File or FileKind.Missing))
        {
            throw new NotAPlainFileException(path, kind);
        }
    }

    private static FileKind KindOf(FileSystemInfo info) =>
        info.Attributes.HasFlag(FileAttributes.Directory) ? FileKind.Folder
        : info.Attributes.HasFlag(FileAttributes.Device) ? FileKind.Device : FileKind.File;
}
