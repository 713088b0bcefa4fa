using RoboTidy.Platform.Store;

namespace RoboTidy.Platform.Tests.Store;

/// <summary>Where progress is kept, worked out from a made-up environment so the real one is never touched.</summary>
public class DataDirectoryTests
{
    // Rows use Unix-style absolute paths; on Windows GetFullPath gives them a drive so they stay absolute there too.
    private static string? Host(string? path) =>
        OperatingSystem.IsWindows() && path is not null && path.StartsWith('/') ? Path.GetFullPath(path) : path;

    private static HostEnvironment Fake(
        HostOs os,
        string? xdg = null,
        string? home = null,
        string profile = "",
        string localAppDataFolder = "",
        string? localAppDataVariable = null)
    {
        var variables = new Dictionary<string, string?>
        {
            ["XDG_DATA_HOME"] = Host(xdg),
            ["HOME"] = Host(home),
            ["LOCALAPPDATA"] = Host(localAppDataVariable),
        };
        return new HostEnvironment(
            os,
            name => variables.GetValueOrDefault(name),
            folder => folder switch
            {
                Environment.SpecialFolder.UserProfile => Host(profile)!,
                Environment.SpecialFolder.LocalApplicationData => Host(localAppDataFolder)!,
                _ => throw new InvalidOperationException($"unexpected folder {folder}"),
            });
    }

    public static TheoryData<string, HostEnvironment, string> Defaults => new()
    {
        { "XDG_DATA_HOME absolute", Fake(HostOs.Unix, xdg: "/xdg", home: "/home/u"), "/xdg/robotidy" },
        { "XDG_DATA_HOME with dots", Fake(HostOs.Unix, xdg: "/xdg/a/../b/", home: "/home/u"), "/xdg/b/robotidy" },
        { "XDG_DATA_HOME unset", Fake(HostOs.Unix, home: "/home/u"), "/home/u/.local/share/robotidy" },
        { "XDG_DATA_HOME empty", Fake(HostOs.Unix, xdg: "", home: "/home/u"), "/home/u/.local/share/robotidy" },
        { "XDG_DATA_HOME relative", Fake(HostOs.Unix, xdg: "rel/data", home: "/home/u"), "/home/u/.local/share/robotidy" },
        { "HOME unset, profile known", Fake(HostOs.Unix, profile: "/home/p"), "/home/p/.local/share/robotidy" },
        { "HOME relative, profile known", Fake(HostOs.Unix, home: "u", profile: "/home/p"), "/home/p/.local/share/robotidy" },
        { "macOS", Fake(HostOs.MacOS, xdg: "/xdg", home: "/Users/u"), "/Users/u/Library/Application Support/RoboTidy" },
        { "macOS, HOME unset", Fake(HostOs.MacOS, profile: "/Users/p"), "/Users/p/Library/Application Support/RoboTidy" },
        { "Windows", Fake(HostOs.Windows, home: "/ignored", localAppDataFolder: "/Users/u/AppData/Local"), "/Users/u/AppData/Local/RoboTidy" },
        { "Windows, folder unknown", Fake(HostOs.Windows, localAppDataVariable: "/Users/v/AppData/Local"), "/Users/v/AppData/Local/RoboTidy" },
    };

    [Theory]
    [MemberData(nameof(Defaults))]
    public void Default_folder_follows_the_platform_conventions(string what, HostEnvironment host, string expected)
    {
        _ = what;
        Assert.Equal(Host(expected), DataDirectory.Resolve(null, host));
    }

    public static TheoryData<string, HostEnvironment> NoHome => new()
    {
        // GetFolderPath answers "" for a folder that is not there; that must never become the current directory.
        { "nothing set", Fake(HostOs.Unix) },
        { "only relative paths", Fake(HostOs.Unix, xdg: "data", home: "home", profile: "profile") },
        { "macOS, nothing set", Fake(HostOs.MacOS) },
        { "Windows, nothing set", Fake(HostOs.Windows, home: "/home/u", localAppDataVariable: "AppData") },
    };

    [Theory]
    [MemberData(nameof(NoHome))]
    public void Without_an_absolute_home_the_error_says_to_pass_data_dir(string what, HostEnvironment host)
    {
        _ = what;
        var error = Assert.Throws<InvalidOperationException>(() => DataDirectory.Resolve(null, host));
        Assert.Contains("--data-dir", error.Message);
    }

    [Fact]
    public void Override_wins_and_is_made_absolute()
    {
        var noEnvironment = new HostEnvironment(
            HostOs.Unix,
            _ => throw new InvalidOperationException("the environment must not be read"),
            _ => throw new InvalidOperationException("the environment must not be read"));

        string absolute = Host("/games/saves/robotidy")!;
        Assert.Equal(absolute, DataDirectory.Resolve(absolute, noEnvironment));
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "saves"), DataDirectory.Resolve("saves", noEnvironment));
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "saves"), DataDirectory.Resolve("./x/../saves", noEnvironment));
        Assert.Throws<ArgumentException>(() => DataDirectory.Resolve("  ", noEnvironment));
    }

    [Fact]
    public void Real_environment_gives_a_full_path()
    {
        string resolved = DataDirectory.Resolve(null);

        Assert.True(Path.IsPathFullyQualified(resolved), resolved);
        Assert.Equal(Path.GetFullPath(resolved), resolved);
    }
}
