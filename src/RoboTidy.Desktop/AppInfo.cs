using System.Reflection;

namespace RoboTidy.Desktop;

/// <summary>The program's name and version. The version has one source, the Version of this project's file.</summary>
public static class AppInfo
{
    /// <summary>The application's name: the window title, and (lower case on Linux) its data and state folders.</summary>
    public const string Name = "RoboTidy";

    /// <summary>The version, such as "0.1.0", without the build's source revision.</summary>
    public static string Version { get; } =
        typeof(AppInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0]
        ?? typeof(AppInfo).Assembly.GetName().Version?.ToString(3)
        ?? "0";

    /// <summary>What --version prints and the main menu shows.</summary>
    public static string NameAndVersion => $"{Name} {Version}";
}
