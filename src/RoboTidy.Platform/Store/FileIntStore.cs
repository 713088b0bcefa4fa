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

    private readonly SortedDictionary<string, int> _values;
    private readonly DebugLog _log;

    private bool _dirty;

    // After a failed write the next attempt waits for a new change or for Flush, instead of retrying (and failing)
    // every frame: a full disk or read-only folder rarely heals within a frame, and progress changes are rare enough
    // that each one is a natural moment to try again.
    private bool _waitForChange;

    // Set when a bad file could not be moved aside: overwriting it would destroy what might still be recovered by hand.
    private bool _savingDisabled;

    private readonly ProgressFileFormat _format;

    private FileIntStore(string directory, ProgressFileFormat format, DebugLog log, SortedDictionary<string, int> values)
    {
        _format = format;
        FilePath = Path.Combine(directory, FileName);
        _log = log;
        _values = values;
    }

    /// <summary>The full path of the progress file.</summary>
    public string FilePath { get; }

    /// <summary>Whether some change has not reached the file yet (a failed write leaves this set).</summary>
    public bool HasUnsavedChanges => _dirty;

    /// <summary>
    /// Why the last save failed, or null when it succeeded (or nothing needed saving yet). Set too when the file on
    /// disk could not be set aside and this session saves nothing; cleared by the next successful save.
    /// </summary>
    public SaveProblem? SaveProblem { get; private set; }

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
        AtomicFile.RemoveStaleTemps(store.FilePath);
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
            if (!AtomicFile.HasSomethingToRead(FilePath))
            {
                return;
            }

            byte[]? data = AtomicFile.ReadLimited(FilePath, ProgressFileFormat.MaxFileBytes);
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
            problem = AtomicFile.Unreadable(e);
        }

        SetAside(problem, utcNow());
    }

    private void SetAside(string problem, DateTime utcNow)
    {
        try
        {
            string backup = AtomicFile.SetAside(FilePath, utcNow);
            _log.Write($"progress file {FilePath} was unreadable ({problem}); starting fresh, the old file was kept as {backup}");
        }
        catch (Exception e)
        {
            _savingDisabled = true;
            SaveProblem = new SaveProblem("the old progress file is damaged and could not be moved aside", e.Message);
            _log.Write($"progress file {FilePath} was unreadable ({problem}) and could not be moved aside ({e.Message}); " +
                "starting fresh without saving this session so the old file is not overwritten");
        }
    }

    private void TryWrite()
    {
        WriteAttempts++;
        byte[] content = _format.Encode(_values);
        if (content.Length > ProgressFileFormat.MaxFileBytes)
        {
            // Written, it would be set aside as damaged at the next start, and every value with it.
            _waitForChange = true;
            SaveProblem = new SaveProblem("there is more to save than the game can read back", $"the values would take more than {ProgressFileFormat.MaxFileBytes} bytes");
            _log.WriteOnce($"could not save progress file {FilePath} (the values would take more than the {ProgressFileFormat.MaxFileBytes} bytes "
                + "the game reads back); the file on disk is kept as it was, and this session's progress is kept in memory only");
            return;
        }

        if (!AtomicFile.TryWrite(FilePath, content, out var problem, BeforeTempFlush))
        {
            _waitForChange = true;
            SaveProblem = problem;
            _log.WriteOnce($"could not save progress file {FilePath} ({problem.Reason}: {problem.Detail}); progress is kept in memory and saving is tried again at the next change and when the game ends");
            return;
        }

        _dirty = false;
        WriteCount++;
        if (SaveProblem is not null)
        {
            SaveProblem = null;
            _log.WriteOnce($"progress file {FilePath} saved again after an earlier failure");
        }
    }
}
