using System.Runtime.InteropServices;
using System.Text;
using RoboTidy.Desktop.Cli;
using RoboTidy.Platform.Diagnostics;
using RoboTidy.Platform.Store;

namespace RoboTidy.Desktop.Logging;

/// <summary>
/// Where a run's debug log goes. In a window, the program's own reports, the window library's messages and every
/// problem (content, saves) go to a small rotating log file in the state folder (the data folder with --data-dir),
/// and to standard error as well only with --verbose, so the terminal stays quiet in normal play; the game rules'
/// chatter ("testing", counts) reaches the file only with --verbose too. Automation keeps its contract: every log
/// line on standard error and in the "log" answer, answers alone on standard output.
/// </summary>
internal sealed class RunLog : IDisposable
{
    /// <summary>The log file's size limit; with the one older file kept, the log never takes more than twice this.</summary>
    public const long MaxFileBytes = 512 * 1024;

    private readonly RotatingLogFile? _file;
    private readonly SdlLog? _sdl;

    private RunLog(DebugLog log, RotatingLogFile? file, SdlLog? sdl)
    {
        Log = log;
        _file = file;
        _sdl = sdl;
    }

    public DebugLog Log { get; }

    /// <summary>The log file of this run, or null when the lines go to standard error only.</summary>
    public string? FilePath => _file?.Path;

    /// <summary>The log file's name in its folder.</summary>
    public static string FileName => AppInfo.Name.ToLowerInvariant() + ".log";

    public static RunLog Open(Options options)
    {
        if (options.Automation)
        {
            return new RunLog(new DebugLog(Console.Error) { KeepLines = true }, null, null);
        }

        var file = OpenFile(options.DataDir, out var problem);
        TextWriter echo = file is null ? Console.Error : options.Verbose ? new BothWriters(file, Console.Error) : file;
        var log = new DebugLog(echo) { KeepLines = false, EchoRules = options.Verbose };
        if (problem is not null)
        {
            Console.Error.WriteLine($"{AppInfo.Name}: {problem}; the log goes to the terminal instead");
        }

        log.Write($"{AppInfo.NameAndVersion} started ({RuntimeInformation.RuntimeIdentifier}, .NET {Environment.Version})");

        // Before the window and the sound device open, so that none of their messages reach the terminal.
        var sdl = SdlLog.Install(log);
        AlsaQuiet.Install();
        PipeWireQuiet.Install();
        return new RunLog(log, file, sdl);
    }

    /// <summary>Notes in the log file a problem that stopped the program (it was said on standard error too).</summary>
    public void RecordProblem(string message) => _file?.WriteLine($"{AppInfo.Name} stopped: {message}");

    /// <summary>
    /// Writes an unexpected failure whole (type, message, stack) to the log file and returns where it went, or null
    /// when there is no log file.
    /// </summary>
    public string? RecordFailure(Exception e)
    {
        if (_file is null)
        {
            return null;
        }

        _file.WriteLine($"{AppInfo.Name} stopped because of an unexpected problem: {e}");
        return _file.Path;
    }

    public void Dispose()
    {
        _sdl?.Dispose();
        _file?.Dispose();
    }

    private static RotatingLogFile? OpenFile(string? dataDir, out string? problem)
    {
        problem = null;
        string folder;
        try
        {
            folder = StateDirectory.Resolve(AppInfo.Name, dataDir);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            problem = $"cannot find a folder for the log file ({e.Message})";
            return null;
        }

        var path = Path.Combine(folder, FileName);
        try
        {
            return RotatingLogFile.Open(path, MaxFileBytes);
        }
        catch (NotAPlainFileException e)
        {
            problem = $"the log file {path} is {SafeFile.Describe(e.Kind)}, not a plain file, so it is not written (nor followed)";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"cannot write the log file {path} ({e.Message})";
            return null;
        }
    }

    /// <summary>Writes every line to two writers (the log file and, with --verbose, standard error).</summary>
    private sealed class BothWriters(TextWriter first, TextWriter second) : TextWriter
    {
        public override Encoding Encoding => first.Encoding;

        public override void Write(char value)
        {
            first.Write(value);
            second.Write(value);
        }

        public override void Write(string? value)
        {
            first.Write(value);
            second.Write(value);
        }

        public override void WriteLine(string? value)
        {
            first.WriteLine(value);
            second.WriteLine(value);
        }
    }
}
