using System.Globalization;
using System.Text;
using RoboTidy.Platform.Store;

namespace RoboTidy.Platform.Diagnostics;

/// <summary>
/// A log file that stays small: each line is stamped with the local time and written through at once, unbuffered (a
/// crash loses nothing, and a line a full disk refused is not left behind to fail again on closing), and when the
/// file would pass <see cref="MaxBytes"/> it is renamed to "NAME.1" (replacing the older one) and a new file is
/// begun. At most two files, so at most twice <see cref="MaxBytes"/> on disk. A link, a pipe or a device where the
/// file goes is refused, never followed or waited on (see <see cref="SafeFile"/>). Writing and closing never throw: a
/// log that cannot be written loses lines, not the game. Safe to write from several threads.
/// </summary>
public sealed class RotatingLogFile : TextWriter
{
    private readonly object _gate = new();
    private readonly StringBuilder _partial = new();
    private readonly Func<DateTime> _clock;
    private FileStream? _stream;
    private long _length;

    private RotatingLogFile(string path, long maxBytes, Func<DateTime> clock)
    {
        Path = path;
        MaxBytes = maxBytes;
        _clock = clock;
    }

    /// <summary>The file written to.</summary>
    public string Path { get; }

    /// <summary>The size past which the file is rotated.</summary>
    public long MaxBytes { get; }

    /// <summary>Where the previous file goes when this one is full.</summary>
    public string OlderPath => Path + ".1";

    public override Encoding Encoding => Encoding.UTF8;

    /// <summary>
    /// Opens (appending) or creates the log file, making its folder; a file already at its limit is rotated first.
    /// </summary>
    /// <exception cref="NotAPlainFileException">Something other than a plain file is where the file goes.</exception>
    /// <exception cref="IOException">The folder or file cannot be made or opened.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder or file may not be written.</exception>
    public static RotatingLogFile Open(string path, long maxBytes = 512 * 1024, Func<DateTime>? clock = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 256);
        var full = System.IO.Path.GetFullPath(path);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        var file = new RotatingLogFile(full, maxBytes, clock ?? (() => DateTime.Now));
        file.OpenStream();
        if (file._length >= maxBytes)
        {
            file.Rotate();
        }

        return file;
    }

    public override void Write(char value)
    {
        lock (_gate)
        {
            if (value == '\n')
            {
                WriteLineLocked(_partial.ToString().TrimEnd('\r'));
                _partial.Clear();
            }
            else
            {
                _partial.Append(value);
            }
        }
    }

    public override void Write(string? value)
    {
        if (value is null)
        {
            return;
        }

        lock (_gate)
        {
            var start = 0;
            for (var nl = value.IndexOf('\n', StringComparison.Ordinal); nl >= 0; nl = value.IndexOf('\n', start))
            {
                _partial.Append(value, start, nl - start);
                WriteLineLocked(_partial.ToString().TrimEnd('\r'));
                _partial.Clear();
                start = nl + 1;
            }

            _partial.Append(value, start, value.Length - start);
        }
    }

    public override void WriteLine(string? value)
    {
        lock (_gate)
        {
            _partial.Append(value);
            var text = _partial.ToString();
            _partial.Clear();
            foreach (var line in text.Split('\n'))
            {
                WriteLineLocked(line.TrimEnd('\r'));
            }
        }
    }

    public override void WriteLine() => WriteLine(string.Empty);

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            lock (_gate)
            {
                if (_partial.Length > 0)
                {
                    WriteLineLocked(_partial.ToString());
                    _partial.Clear();
                }

                CloseStream();
            }
        }

        base.Dispose(disposing);
    }

    private void WriteLineLocked(string line)
    {
        if (_stream is null)
        {
            return; // closed: late lines (say, from a native library shutting down) are dropped, never thrown
        }

        var stamped = string.Create(CultureInfo.InvariantCulture, $"{_clock():yyyy-MM-dd HH:mm:ss.fff} {line}\n");
        var bytes = Encoding.UTF8.GetBytes(stamped);
        if (_length > 0 && _length + bytes.Length > MaxBytes)
        {
            Rotate();
        }

        if (_stream is null)
        {
            return; // the new file after a rotation could not be opened
        }

        try
        {
            _stream.Write(bytes);
            _length += bytes.Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // A full disk must not stop the game; the line is lost, the next one is tried again.
        }
    }

    private void OpenStream()
    {
        _stream = SafeFile.OpenAppend(Path);
        _length = _stream.Length;
    }

    /// <summary>Closes the file; with nothing buffered there is nothing to fail, but a closing error is not the game's either.</summary>
    private void CloseStream()
    {
        try
        {
            _stream?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The lines written are on disk already; nothing is lost by not knowing why closing failed.
        }

        _stream = null;
    }

    private void Rotate()
    {
        CloseStream();
        try
        {
            File.Move(Path, OlderPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Cannot rename (another program holds it on Windows): start the file afresh instead of growing it.
            try
            {
                File.Delete(Path);
            }
            catch (Exception inner) when (inner is IOException or UnauthorizedAccessException)
            {
                // Keep appending; the limit is missed rather than the log lost.
            }
        }

        try
        {
            OpenStream();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _stream = null;
        }
    }
}
