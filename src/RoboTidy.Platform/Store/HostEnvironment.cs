namespace RoboTidy.Platform.Store;

/// <summary>Which family of operating system decides the default data and state folders.</summary>
internal enum HostOs
{
    Unix,
    Windows,
    MacOS,
}

/// <summary>What the folder finders read from the machine, so tests can supply their own without touching the real environment.</summary>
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

/// <summary>The per-user base folders, each an absolute path or a clear error that says to pass --data-dir.</summary>
internal static class HostFolders
{
    /// <summary>An XDG base folder: the variable when it holds an absolute path, otherwise the default under the home folder.</summary>
    public static string XdgHome(HostEnvironment host, string variable, params string[] defaultUnderHome)
    {
        // A relative value is ignored: it would put files next to wherever the game was started from.
        string? xdg = host.GetVariable(variable);
        if (IsAbsolute(xdg))
        {
            return Path.GetFullPath(xdg!);
        }

        return Path.Combine([Home(host), .. defaultUnderHome]);
    }

    /// <summary>
    /// A per-user folder of an application: the chosen data folder when there is one, else under the XDG variable
    /// (or its default under the home folder) in lower case on Unix, under the home folder on macOS, and in the local
    /// application data on Windows.
    /// </summary>
    public static string ForApp(HostEnvironment host, string appName, string? dataDirOverride, string xdgVariable, string[] xdgDefault, string[] macUnderHome)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(appName);
        if (dataDirOverride is not null)
        {
            if (string.IsNullOrWhiteSpace(dataDirOverride))
            {
                throw new ArgumentException("--data-dir needs a folder path.", nameof(dataDirOverride));
            }

            return Path.GetFullPath(dataDirOverride);
        }

        return host.Os switch
        {
            HostOs.Windows => Path.Combine(LocalAppData(host), appName),
            HostOs.MacOS => Path.Combine([Home(host), .. macUnderHome, appName]),
            _ => Path.Combine(XdgHome(host, xdgVariable, xdgDefault), appName.ToLowerInvariant()),
        };
    }

    public static string Home(HostEnvironment host) =>
        RequireAbsolute(FirstAbsolute(host.GetVariable("HOME"), host.GetFolder(Environment.SpecialFolder.UserProfile)), "HOME");

    public static string LocalAppData(HostEnvironment host) =>
        RequireAbsolute(FirstAbsolute(host.GetFolder(Environment.SpecialFolder.LocalApplicationData), host.GetVariable("LOCALAPPDATA")), "LOCALAPPDATA");

    private static string? FirstAbsolute(string? first, string? second) =>
        IsAbsolute(first) ? first : IsAbsolute(second) ? second : null;

    // GetFolderPath gives "" for a folder that does not exist, and an environment variable may hold anything, so only
    // a fully qualified path counts; falling back to the current directory would scatter files around.
    private static bool IsAbsolute(string? path) => !string.IsNullOrWhiteSpace(path) && Path.IsPathFullyQualified(path);

    private static string RequireAbsolute(string? path, string variable) =>
        path is null
            ? throw new InvalidOperationException(
                $"Cannot find a folder to keep saved progress in ({variable} is not set to an absolute path); pass --data-dir <folder> to choose one.")
            : Path.GetFullPath(path);
}
