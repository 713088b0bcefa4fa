namespace RoboTidy.Platform.Store;

/// <summary>Finds the folder where the program keeps what it writes about its runs (its log, its start-up record).</summary>
public static class StateDirectory
{
    /// <summary>
    /// Returns the full path of the state folder of the application <paramref name="appName"/>: the data folder
    /// when one was chosen (<paramref name="dataDirOverride"/>, the --data-dir option), otherwise the usual per-user
    /// place: <c>$XDG_STATE_HOME/appname</c> or <c>~/.local/state/appname</c> (lower case) on Linux and the BSDs,
    /// <c>~/Library/Logs/AppName</c> on macOS, <c>%LOCALAPPDATA%\AppName</c> on Windows. The folder is not created here.
    /// </summary>
    /// <exception cref="ArgumentException"><paramref name="dataDirOverride"/> is empty or blank.</exception>
    /// <exception cref="InvalidOperationException">No absolute home folder could be found; the message says to pass --data-dir.</exception>
    public static string Resolve(string appName, string? dataDirOverride) => Resolve(appName, dataDirOverride, HostEnvironment.Current);

    internal static string Resolve(string appName, string? dataDirOverride, HostEnvironment host) =>
        HostFolders.ForApp(host, appName, dataDirOverride, "XDG_STATE_HOME", [".local", "state"], ["Library", "Logs"]);
}
