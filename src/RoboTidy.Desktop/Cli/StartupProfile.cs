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

    /// <summary>Starts compiling from the last start's record, and recording this one, in the state folder the options choose.</summary>
    public static void Start(Options options)
    {
        try
        {
            var folder = StateDirectory.Resolve(AppInfo.Name, options.DataDir);
            Directory.CreateDirectory(folder);
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile(FileName);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IOException or UnauthorizedAccessException)
        {
            // Without a folder there is no record: the program starts as it would without one. The log says why
            // the folder cannot be used, once it opens.
        }
    }
}
