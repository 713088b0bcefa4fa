using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace RoboTidy.Platform.Store;

/// <summary>
/// The file handling the game's small files share: a whole-file write through a temporary file in the same folder,
/// flushed to disk and renamed over the old one (so a crash or kill leaves either the old file or the new one), the
/// sweep of temporaries such a write left behind, and setting a damaged file aside under a dated name.
/// </summary>
internal static class AtomicFile
{
    /// <summary>What a temporary file's name adds to the file it replaces: ".tmp-&lt;pid&gt;-&lt;n&gt;".</summary>
    public const string TempMarker = ".tmp-";

    /// <summary>Backup names carry the second; this many in one second means something is looping, not a player.</summary>
    private const int MaxBackupsPerSecond = 1000;

    // Static so that two writers in one process (tests) never pick the same temporary name.
    private static int s_tempCounter;

    /// <summary>
    /// Replaces the file at <paramref name="path"/> with <paramref name="content"/>, creating its folder if needed.
    /// On failure the temporary file is removed, the old file is left as it was, and <paramref name="problem"/> says
    /// why (naming the file, never the temporary's changing name, so a repeated failure reads the same). Whatever is
    /// at the path (a link included) is replaced by the rename, never written through.
    /// <paramref name="beforeFlush"/>, when given, is called with the temporary's path once its content is written and
    /// before the flush (tests act out a full disk there).
    /// </summary>
    public static bool TryWrite(string path, ReadOnlySpan<byte> content, [NotNullWhen(false)] out SaveProblem? problem, Action<string>? beforeFlush = null)
    {
        problem = null;
        string? temp = null;
        try
        {
            var directory = Path.GetDirectoryName(path)!;
            Directory.CreateDirectory(directory);
            using (var stream = CreateTemp(path, out temp))
            {
                stream.Write(content);
                beforeFlush?.Invoke(temp);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, path, overwrite: true);
            temp = null;
            _ = DirectorySync.TrySync(directory);
            return true;
        }
        catch (Exception e)
        {
            if (temp is not null)
            {
                TryDelete(temp);
            }

            var found = SaveProblem.From(e);
            problem = temp is null ? found : found with { Detail = found.Detail.Replace(temp, path + TempMarker + "*", StringComparison.Ordinal) };
            return false;
        }
    }

    /// <summary>Deletes temporaries of <paramref name="path"/> left by a write that was cut short, unless a still-running process owns them.</summary>
    public static void RemoveStaleTemps(string path)
    {
        try
        {
            var directory = Path.GetDirectoryName(path)!;
            if (!Directory.Exists(directory))
            {
                return;
            }

            string prefix = Path.GetFileName(path) + TempMarker;
            foreach (string temp in Directory.EnumerateFiles(directory, prefix + "*"))
            {
                if (!OwnedByOtherLiveProcess(Path.GetFileName(temp)[prefix.Length..]))
                {
                    TryDelete(temp);
                }
            }
        }
        catch (Exception)
        {
            // Leftovers only waste a few bytes; a folder we cannot list will fail loudly enough on write.
        }
    }

    /// <summary>
    /// Renames a damaged file to &lt;name&gt;.corrupt-&lt;UTC time&gt; (with -1, -2, ... when that is taken) and returns the
    /// backup's path; throws when it cannot be moved.
    /// </summary>
    public static string SetAside(string path, DateTime utcNow)
    {
        string stem = path + ".corrupt-" + utcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        for (int n = 0; n < MaxBackupsPerSecond; n++)
        {
            string backup = n == 0 ? stem : stem + "-" + n.ToString(CultureInfo.InvariantCulture);
            if (File.Exists(backup) || Directory.Exists(backup))
            {
                continue;
            }

            try
            {
                File.Move(path, backup, overwrite: false);
            }
            catch (IOException) when (File.Exists(backup))
            {
                continue; // Someone took the name between the check and the move.
            }

            return backup;
        }

        throw new IOException($"every backup name up to {stem}-{MaxBackupsPerSecond - 1} is taken");
    }

    /// <summary>
    /// Reads a whole plain file of at most <paramref name="maxBytes"/>; null when it is larger. A link, a pipe or a
    /// device in its place is refused with a <see cref="NotAPlainFileException"/>, never followed or waited on.
    /// </summary>
    public static byte[]? ReadLimited(string path, int maxBytes)
    {
        using var stream = SafeFile.OpenRead(path);
        if (stream.Length > maxBytes)
        {
            return null;
        }

        var data = new byte[stream.Length];
        stream.ReadExactly(data);
        return data;
    }

    /// <summary>
    /// Whether the game has a file to read at <paramref name="path"/>: false when nothing is there, and for a folder,
    /// which is left for the save to report; anything else (a link or a pipe too) is read, and so refused.
    /// </summary>
    public static bool HasSomethingToRead(string path) => SafeFile.KindAt(path) is not (FileKind.Missing or FileKind.Folder);

    /// <summary>Why a file in its place was not read, for the line that says it was set aside.</summary>
    public static string Unreadable(Exception e) => e is NotAPlainFileException plain
        ? $"it is {SafeFile.Describe(plain.Kind)}, not a plain file, and was not followed" : e.Message;

    private static FileStream CreateTemp(string path, out string temp)
    {
        // CreateNew never reuses or follows an existing file; a name still taken (a leftover from a process that had
        // our pid) just moves on to the next number.
        for (int tries = 0; ; tries++)
        {
            int n = Interlocked.Increment(ref s_tempCounter);
            temp = path + TempMarker + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-" +
                n.ToString(CultureInfo.InvariantCulture);
            try
            {
                return new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            }
            catch (IOException) when (tries < 10 && File.Exists(temp))
            {
            }
        }
    }

    private static bool OwnedByOtherLiveProcess(string suffix)
    {
        int dash = suffix.IndexOf('-');
        if (dash <= 0 || !int.TryParse(suffix.AsSpan(0, dash), NumberStyles.None, CultureInfo.InvariantCulture, out int pid))
        {
            return false;
        }

        if (pid == Environment.ProcessId)
        {
            return false; // Only this thread writes our temporaries, and it is not writing now.
        }

        try
        {
            using var process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (Exception)
        {
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception)
        {
            // Nothing more to do; the next open sweeps leftovers.
        }
    }
}
