namespace RoboTidy.Platform.Store;

/// <summary>Finds the folder where the program keeps the player's settings.</summary>
public static class ConfigDirectory
{
    /// <summary>
    /// Returns the full path of the settings folder of the application <paramref name="appName"/>: the data folder
    /// when one was chosen (<paramref name="dataDirOverride"/>, the --data-dir option), otherwise the usual per-user
    /// place: <c>$XDG_CONFIG_HOME/appname</c> or <c>~/.config/appname</c> (lower case) on Linux and the BSDs, and
    /// beside the progress on macOS (<c>~/Library/Application Support/AppName</c>) and Windows
    /// (<c>%LOCALAPPDATA%\AppName</c>). The folder is not created here.
    /// </summary>
    /// <exception cref="ArgumentException"><paramref name="dataDirOverride"/> is empty or blank.</exception>
    /// <exception cref="InvalidOperationException">No absolute home folder could be found; the message says to pass --data-dir.</exception>
    public static string Resolve(string appName, string? dataDirOverride) => Resolve(appName, dataDirOverride, HostEnvironment.Current);

    internal static string Resolve(string appName, string? dataDirOverride, HostEnvironment host) =>
        HostFolders.ForApp(host, appName, dataDirOverride, "XDG_CONFIG_HOME", [".config"], ["Library", "Application Support"]);
}
