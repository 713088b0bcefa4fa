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
            HostOs.Windows => Path.Combine(RequireAbsolute(
                FirstAbsolute(host.GetFolder(Environment.SpecialFolder.LocalApplicationData), host.GetVariable("LOCALAPPDATA")),
                "LOCALAPPDATA"), "RoboTidy"),
            HostOs.MacOS => Path.Combine(Home(host), "Library", "Application Support", "RoboTidy"),
            _ => UnixDataHome(host),
        };
    }

    private static string UnixDataHome(HostEnvironment host)
    {
        // A relative XDG_DATA_HOME is ignored: it would put the save next to wherever the game was started from.
        string? xdg = host.GetVariable("XDG_DATA_HOME");
        if (IsAbsolute(xdg))
        {
            return Path.GetFullPath(Path.Combine(xdg!, "robotidy"));
        }

        return Path.Combine(Home(host), ".local", "share", "robotidy");
    }

    private static string Home(HostEnvironment host) =>
        RequireAbsolute(FirstAbsolute(host.GetVariable("HOME"), host.GetFolder(Environment.SpecialFolder.UserProfile)), "HOME");

    private static string? FirstAbsolute(string? first, string? second) =>
        IsAbsolute(first) ? first : IsAbsolute(second) ? second : null;

    // GetFolderPath gives "" for a folder that does not exist, and an environment variable may hold anything, so only
    // a fully qualified path counts; falling back to the current directory would scatter saves around.
    private static bool IsAbsolute(string? path) => !string.IsNullOrWhiteSpace(path) && Path.IsPathFullyQualified(path);

    private static string RequireAbsolute(string? path, string variable) =>
        path is null
            ? throw new InvalidOperationException(
                $"Cannot find a folder to keep saved progress in ({variable} is not set to an absolute path); pass --data-dir <folder> to choose one.")
            : Path.GetFullPath(path);
}

/// <summary>Which family of operating system decides the default data folder.</summary>
internal enum HostOs
{
    Unix,
    Windows,
    MacOS,
}

/// <summary>What <see cref="DataDirectory"/> reads from the machine, so tests can supply their own without touching the real environment.</summary>
internal sealed record HostEnvironment(
    HostOs Os,
    Func<string, string?> GetVariable,
    Func<Environment.SpecialFolder, string> GetFolder)
{
    public static HostEnvironment Current { get; } = new(
        OperatingSystem.IsWindows() ? HostOs.Windows : OperatingSystem.IsMacOS() ? HostOs.MacOS : HostOs.Unix,
        Environment.GetEnvironmentVariable,
        folder => Environment.GetFolderPath(folder, Environment.SpecialFolderOption.DoNotVerify));
}
