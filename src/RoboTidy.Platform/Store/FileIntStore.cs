using System.Diagnostics;
using System.Globalization;
using RoboTidy.Platform.Diagnostics;

namespace RoboTidy.Platform.Store;

/// <summary>
/// The progress store kept in one small file (see <see cref="ProgressFileFormat"/>). Values live in memory; the file is
/// rewritten whole, at most once per frame and only after a change, through a temporary file renamed over the old one,
/// so a crash or kill at any moment leaves either the old file or the new one. Problems are logged, never thrown:
/// the game keeps running without saving rather than stopping.
/// </summary>
public sealed class FileIntStore : IIntStore
{
    /// <summary>The name of the progress file inside the data folder.</summary>
    public const string FileName = "progress.dat";

    private const string TempMarker = ".tmp-";

    /// <summary>Backup names carry the second; this many in one second means something is looping, not a player.</summary>
    private const int MaxBackupsPerSecond = 1000;

    // Static so that two stores in one process (tests) never pick the same temporary name.
    private static int s_tempCounter;

    private readonly SortedDictionary<string, int> _values;
    private readonly DebugLog _log;
    private readonly string _directory;

    private bool _dirty;

    // After a failed write the next attempt waits for a new change or for Flush, instead of retrying (and failing)
    // every frame: a full disk or read-only folder rarely heals within a frame, and progress changes are rare enough
    // that each one is a natural moment to try again.
    private bool _waitForChange;

    private bool _lastWriteFailed;

    // Set when a bad file could not be moved aside: overwriting it would destroy what might still be recovered by hand.
    private bool _savingDisabled;

    private readonly ProgressFileFormat _format;

    private FileIntStore(string directory, ProgressFileFormat format, DebugLog log, SortedDictionary<string, int> values)
    {
        _format = format;
        _directory = directory;
        FilePath = Path.Combine(directory, FileName);
        _log = log;
        _values = values;
    }

    /// <summary>The full path of the progress file.</summary>
    public string FilePath { get; }

    /// <summary>Whether some change has not reached the file yet (a failed write leaves this set).</summary>
    public bool HasUnsavedChanges => _dirty;

    /// <summary>Completed writes of the file, so tests can see that unchanged frames write nothing.</summary>
    internal int WriteCount { get; private set; }

    /// <summary>Writes begun, successful or not.</summary>
    internal int WriteAttempts { get; private set; }

    /// <summary>Called with the temporary file's path after its content is written and before it is flushed; tests throw from here to act out a full disk.</summary>
    internal Action<string>? BeforeTempFlush { get; set; }

    /// <summary>
    /// Opens the store kept in <paramref name="directory"/>. A missing file gives an empty store; a damaged or
    /// unreadable one is renamed to progress.dat.corrupt-&lt;UTC time&gt;, reported with one log line, and the store
    /// starts empty. The folder is created only when something is first saved.
    /// </summary>
    /// <param name="appName">The application's name, which heads the file (see <see cref="ProgressFileFormat"/>).</param>
    /// <param name="directory">The data folder.</param>
    /// <param name="log">Where problems with the file are reported.</param>
    public static FileIntStore Open(string appName, string directory, DebugLog log) => Open(appName, directory, log, () => DateTime.UtcNow);

    internal static FileIntStore Open(string appName, string directory, DebugLog log, Func<DateTime> utcNow)
    {
        var format = new ProgressFileFormat(appName);
        ArgumentNullException.ThrowIfNull(directory);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(utcNow);

        string fullDirectory = Path.GetFullPath(directory);
        var store = new FileIntStore(fullDirectory, format, log, new SortedDictionary<string, int>(StringComparer.Ordinal));
        store.RemoveStaleTempFiles();
        store.Load(utcNow);
        return store;
    }

    public int GetInt(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out int value) ? value : 0;
    }

    public void SetInt(string key, int value)
    {
        StoreKey.Validate(key);
        if (_values.TryGetValue(key, out int old) && old == value)
        {
            return;
        }

        _values[key] = value;
        _dirty = true;
        _waitForChange = false;
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.ContainsKey(key);
    }

    public IReadOnlyList<KeyValuePair<string, int>> Snapshot() => _values.ToArray();

    public void EndOfFrame()
    {
        if (_dirty && !_waitForChange && !_savingDisabled)
        {
            TryWrite();
        }
    }

    public void Flush()
    {
        if (_dirty && !_savingDisabled)
        {
            TryWrite();
        }
    }

    private void Load(Func<DateTime> utcNow)
    {
        string problem;
        try
        {
            if (!File.Exists(FilePath))
            {
                return;
            }

            byte[]? data = ReadLimited(FilePath);
            if (data is null)
            {
                problem = "file too large";
            }
            else if (_format.TryDecode(data, out var values, out string? formatProblem))
            {
                foreach (var (key, value) in values)
                {
                    _values[key] = value;
                }

                return;
            }
            else
            {
                problem = formatProblem;
            }
        }
        catch (Exception e)
        {
            problem = e.Message;
        }

        SetAside(problem, utcNow());
    }

    private static byte[]? ReadLimited(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        if (stream.Length > ProgressFileFormat.MaxFileBytes)
        {
            return null;
        }

        var data = new byte[stream.Length];
        stream.ReadExactly(data);
        return data;
    }

    private void SetAside(string problem, DateTime utcNow)
    {
        string stem = FilePath + ".corrupt-" + utcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        try
        {
            for (int n = 0; n < MaxBackupsPerSecond; n++)
            {
                string backup = n == 0 ? stem : stem + "-" + n.ToString(CultureInfo.InvariantCulture);
                if (File.Exists(backup) || Directory.Exists(backup))
                {
                    continue;
                }

                try
                {
                    File.Move(FilePath, backup, overwrite: false);
                }
                catch (IOException) when (File.Exists(backup))
                {
                    continue; // Someone took the name between the check and the move.
                }

                _log.Write($"progress file {FilePath} was unreadable ({problem}); starting fresh, the old file was kept as {backup}");
                return;
            }

            throw new IOException($"every backup name up to {stem}-{MaxBackupsPerSecond - 1} is taken");
        }
        catch (Exception e)
        {
            _savingDisabled = true;
            _log.Write($"progress file {FilePath} was unreadable ({problem}) and could not be moved aside ({e.Message}); " +
                "starting fresh without saving this session so the old file is not overwritten");
        }
    }

    /// <summary>Deletes temporary files left by a write that was cut short, unless a still-running process owns them.</summary>
    private void RemoveStaleTempFiles()
    {
        try
        {
            if (!Directory.Exists(_directory))
            {
                return;
            }

            string prefix = FileName + TempMarker;
            foreach (string temp in Directory.EnumerateFiles(_directory, prefix + "*"))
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

    private void TryWrite()
    {
        WriteAttempts++;
        string? temp = null;
        try
        {
            byte[] content = _format.Encode(_values);
            if (content.Length > ProgressFileFormat.MaxFileBytes)
            {
                // Written, it would be set aside as damaged at the next start, and every value with it.
                _waitForChange = true;
                _lastWriteFailed = true;
                _log.WriteOnce($"could not save progress file {FilePath} (the values would take more than the {ProgressFileFormat.MaxFileBytes} bytes "
                    + "the game reads back); the file on disk is kept as it was, and this session's progress is kept in memory only");
                return;
            }

            Directory.CreateDirectory(_directory);

            using (var stream = CreateTemp(out temp))
            {
                stream.Write(content);
                BeforeTempFlush?.Invoke(temp);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, FilePath, overwrite: true);
            temp = null;
            _ = DirectorySync.TrySync(_directory);

            _dirty = false;
            WriteCount++;
            if (_lastWriteFailed)
            {
                _lastWriteFailed = false;
                _log.WriteOnce($"progress file {FilePath} saved again after an earlier failure");
            }
        }
        catch (Exception e)
        {
            if (temp is not null)
            {
                TryDelete(temp);
            }

            _waitForChange = true;
            _lastWriteFailed = true;

            // The temporary name changes every attempt; keep it out of the text so WriteOnce can recognise a repeat.
            string reason = temp is null ? e.Message : e.Message.Replace(temp, FilePath + TempMarker + "*", StringComparison.Ordinal);
            _log.WriteOnce($"could not save progress file {FilePath} ({reason}); progress is kept in memory and saving is tried again at the next change and when the game ends");
        }
    }

    private FileStream CreateTemp(out string temp)
    {
        // CreateNew never reuses or follows an existing file; a name still taken (a leftover from a process that had
        // our pid) just moves on to the next number.
        for (int tries = 0; ; tries++)
        {
            int n = Interlocked.Increment(ref s_tempCounter);
            temp = FilePath + TempMarker + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-" +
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

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception)
        {
            // Nothing more to do; the next Open sweeps leftovers.
        }
    }
}
