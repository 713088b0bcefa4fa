using RoboTidy.Platform.Store;

namespace RoboTidy.Desktop.Cli;

/// <summary>
/// One game per data folder. Taken before the program touches any other file of the folder, in a window and in
/// automation alike, and held until the process ends (the kernel lets go of it however it ends, see
/// <see cref="FolderLock"/>), so two copies never save over each other's progress and settings.
/// </summary>
internal static class StartLock
{
    /// <summary>The lock file's name in the data folder.</summary>
    public static string FileName => AppInfo.Name.ToLowerInvariant() + ".lock";

    /// <summary>How taking the lock went: the lock held (or null), the one line that stops the start, a line for the log.</summary>
    public sealed record Start(FolderLock? Lock, string? Refusal, string? Note);

    /// <summary>Takes the data folder's lock; <see cref="Start.Refusal"/> is set when another copy uses the folder.</summary>
    public static Start Take(Options options)
    {
        string folder;
        try
        {
            folder = DataDirectory.Resolve(AppInfo.Name, options.DataDir);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            return new Start(null, null, null); // the start says why the folder cannot be found, in its own words
        }

        var held = FolderLock.Take(folder, FileName);
        return held.Outcome switch
        {
            FolderLockOutcome.Taken => new Start(held, null, null),
            FolderLockOutcome.InUse => new Start(null, $"another copy of the game{(held.Holder is { } pid ? $" (process {pid})" : "")} is using the data folder {folder}; "
                + "close it first, or give this one another folder with --data-dir", null),
            FolderLockOutcome.NotAPlainFile => new Start(null, $"the data folder's lock file {held.Path} is not a plain file ({held.Problem}); delete it and start again", null),
            _ => new Start(null, null, $"could not lock the data folder {folder} ({held.Problem}); another copy of the game started on it could save over this one"),
        };
    }
}
