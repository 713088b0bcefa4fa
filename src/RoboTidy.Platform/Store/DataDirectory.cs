namespace RoboTidy.Platform.Store;

/// <summary>Finds the folder where the game keeps its progress file.</summary>
public static class DataDirectory
{
    /// <summary>
    /// Returns the full path of the data folder of the application <paramref name="appName"/>:
    /// <paramref name="overrideDir"/> (the --data-dir option) when given, otherwise the usual per-user place:
    /// <c>$XDG_DATA_HOME/appname</c> or <c>~/.local/share/appname</c> (lower case) on Linux and the BSDs,
    /// <c>~/Library/Application Support/AppName</c> on macOS, <c>%LOCALAPPDATA%\AppName</c> on Windows. The folder
    /// is not created here.
    /// </summary>
    /// <exception cref="ArgumentException"><paramref name="overrideDir"/> is empty or blank.</exception>
    /// <exception cref="InvalidOperationException">No absolute home folder could be found; the message says to pass --data-dir.</exception>
    public static string Resolve(string appName, string? overrideDir) => Resolve(appName, overrideDir, HostEnvironment.Current);

    internal static string Resolve(string appName, string? overrideDir, HostEnvironment host) =>
        HostFolders.ForApp(host, appName, overrideDir, "XDG_DATA_HOME", [".local", "share"], ["Library", "Application Support"]);
}
