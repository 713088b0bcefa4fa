using System.Runtime;
using RoboTidy.Platform.Store;

namespace RoboTidy.Desktop.Cli;

/// <summary>
/// The runtime's record of what this program compiled as it started, kept in the state folder. The ReadyToRun images
/// leave some code to the JIT (LINQ over the game's own types, marshalling stubs, the code that needs this machine's
/// instruction set, the framework's own start-up): with the record of the last start, the runtime compiles it on a
/// thread of its own from the moment the program starts, before the main thread asks. The first start writes the
/// record; each start writes it again as it ends. A missing, stale or damaged record only means nothing is compiled
/// ahead (the runtime checks it).
/// </summary>
internal static class StartupProfile
{
    /// <summary>The record's name in the state folder.</summary>
    public const string FileName = "startup.jitprofile";

    /// <summary>
    /// Starts compiling from the last start's record, and recording this one, in the state folder the options choose;
    /// returns a line for the log when the record cannot be used. The runtime reads and writes the record itself and
    /// would follow a link or wait on a pipe put in its place, so anything but a plain file there means no record
    /// this run (the program only starts a little slower).
    /// </summary>
    public static string? Start(Options options)
    {
        try
        {
            var folder = StateDirectory.Resolve(AppInfo.Name, options.DataDir);
            Directory.CreateDirectory(folder);
            var record = Path.Combine(folder, FileName);
            if (SafeFile.KindAt(record) is not (FileKind.File or FileKind.Missing) and var kind)
            {
                return $"the start-up record {record} is {SafeFile.Describe(kind)}, not a plain file; it is left alone and this start is not recorded";
            }

            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile(FileName);
            return null;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IOException or UnauthorizedAccessException)
        {
            // Without a folder there is no record: the program starts as it would without one. The log says why
            // the folder cannot be used, once it opens.
            return null;
        }
    }
}
