namespace RoboTidy.Platform.Store;

/// <summary>Finds the folder where the game keeps its progress file.</summary>
public static class DataDirectory
{
    /// <summary>
    /// Returns the full path of the data folder: <paramref name="overrideDir"/> (the --data-dir option) when given,
    /// otherwise the usual per-user place for the operating system. The folder is not created here.
    /// </summary>
    /// <exception cref="ArgumentException"><paramref name="overrideDir"/> is empty or blank.</exception>
    /// <exception cref="InvalidOperationException">No absolute home folder could be found; the message says to pass --data-dir.</exception>
    public static string Resolve(string? overrideDir) => Resolve(overrideDir, HostEnvironment.Current);

    internal static string Resolve(string? overrideDir, HostEnvironment host)
    {
        if (overrideDir is not null)
        {
            if (string.IsNullOrWhiteSpace(overrideDir))
            {
                throw new ArgumentException("--data-dir needs a folder path.", nameof(overrideDir));
            }

            return Path.GetFullPath(overrideDir);
        }

        return host.Os switch
        {
            HostOs.Windows => Path.Combine(HostFolders.LocalAppData(host), "RoboTidy"),
            HostOs.MacOS => Path.Combine(HostFolders.Home(host), "Library", "Application Support", "RoboTidy"),
            _ => Path.Combine(HostFolders.XdgHome(host, "XDG_DATA_HOME", ".local", "share"), "robotidy"),
        };
    }
}
