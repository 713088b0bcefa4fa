/*
 * Checks how DataDirectory.Resolve picks the folder for saves from an override, environment
 * variables and system folders. Most tests build a HostEnvironment with Fake, which answers from
 * the row's values, and compare the result with an expected path passed through Host. Because both
 * sides go through Host, the same rows work on Windows and Unix machines. Only the last test reads
 * the real environment. ConfigDirectoryTests borrows Fake and Host as well.
 */
using RoboTidy.Platform.Store;

namespace RoboTidy.Platform.Tests.Store;

/// <summary>Where progress is kept, worked out from a made-up environment so the real one is never touched.</summary>
public class DataDirectoryTests
{
    // Rows use Unix-style absolute paths; on Windows GetFullPath gives them a drive so they stay absolute there too.
    internal static string? Host(string? path) =>
        OperatingSystem.IsWindows() && path is not null && path.StartsWith('/') ? Path.GetFullPath(path) : path;

    /// <summary>
    /// Builds an environment from plain values, where null means the variable is unset or the
    /// folder cannot be found. The two optional parameters come last so that rows about saves can
    /// leave them out.
    /// </summary>
    internal static HostEnvironment Fake(
        string os,
        string? xdg,
        string? home,
        string? profile,
        string? localAppDataFolder,
        string? localAppDataVariable,
        string? xdgState = null,
        string? xdgConfig = null)
    {
        // Absolute values get a drive on Windows, while relative ones such as "rel/data" pass
        // through Host unchanged and stay relative, which the fallback rows depend on.
        var variables = new Dictionary<string, string?>
        {
            ["XDG_DATA_HOME"] = Host(xdg),
            ["XDG_STATE_HOME"] = Host(xdgState),
            ["XDG_CONFIG_HOME"] = Host(xdgConfig),
            ["HOME"] = Host(home),
            ["LOCALAPPDATA"] = Host(localAppDataVariable),
        };
        // Any os text other than "unix" or "mac" means Windows, so a misspelt row would run as
        // Windows. A variable missing from the table reads as null, but a request for an unlisted
        // system folder throws, so a new lookup in the resolver fails loudly.
        return new HostEnvironment(
            os switch { "unix" => HostOs.Unix, "mac" => HostOs.MacOS, _ => HostOs.Windows },
            name => variables.GetValueOrDefault(name),
            // Environment.GetFolderPath answers "" for a folder it cannot find.
            folder => folder switch
            {
                Environment.SpecialFolder.UserProfile => Host(profile) ?? "",
                Environment.SpecialFolder.LocalApplicationData => Host(localAppDataFolder) ?? "",
                _ => throw new InvalidOperationException($"unexpected folder {folder}"),
            });
    }

    /// <summary>
    /// Unix takes an absolute XDG_DATA_HOME, then HOME, then the profile folder, passing over
    /// relative values: with HOME "u" and profile "/home/p" the result starts at /home/p. The mac
    /// rows ignore XDG_DATA_HOME, and Windows prefers the LocalAppData folder to the variable. The
    /// application name is lowercased on unix only.
    /// </summary>
    [Theory]
    //          os         XDG_DATA_HOME   HOME        profile     LocalAppData folder       LOCALAPPDATA              expected
    [InlineData("unix",    "/xdg",         "/home/u",  null,       null,                     null,                     "/xdg/robotidy")]
    [InlineData("unix",    "/xdg",         null,       null,       null,                     null,                     "/xdg/robotidy")]
    [InlineData("unix",    "/xdg/a/../b/", "/home/u",  null,       null,                     null,                     "/xdg/b/robotidy")]
    [InlineData("unix",    null,           "/home/u",  "/home/p",  null,                     null,                     "/home/u/.local/share/robotidy")]
    [InlineData("unix",    "",             "/home/u",  null,       null,                     null,                     "/home/u/.local/share/robotidy")]
    [InlineData("unix",    "rel/data",     "/home/u",  null,       null,                     null,                     "/home/u/.local/share/robotidy")]
    [InlineData("unix",    null,           null,       "/home/p",  null,                     null,                     "/home/p/.local/share/robotidy")]
    [InlineData("unix",    null,           "u",        "/home/p",  null,                     null,                     "/home/p/.local/share/robotidy")]
    [InlineData("mac",     "/xdg",         "/Users/u", null,       null,                     null,                     "/Users/u/Library/Application Support/RoboTidy")]
    [InlineData("mac",     null,           null,       "/Users/p", null,                     null,                     "/Users/p/Library/Application Support/RoboTidy")]
    [InlineData("windows", "/xdg",         "/home/u",  null,       "/Users/u/AppData/Local", "/Users/v/AppData/Local", "/Users/u/AppData/Local/RoboTidy")]
    [InlineData("windows", null,           null,       null,       null,                     "/Users/v/AppData/Local", "/Users/v/AppData/Local/RoboTidy")]
    public void Default_folder_follows_the_platform_conventions(
        string os, string? xdg, string? home, string? profile, string? localAppDataFolder, string? localAppDataVariable, string expected)
    {
        var host = Fake(os, xdg, home, profile, localAppDataFolder, localAppDataVariable);

        Assert.Equal(Host(expected), DataDirectory.Resolve(StoreTestSupport.AppName, null, host));
    }

    [Theory]
    [InlineData("unix", "/home/u/.local/share/othergame")]
    [InlineData("mac", "/home/u/Library/Application Support/OtherGame")]
    [InlineData("windows", "/Users/u/AppData/Local/OtherGame")]
    public void The_folder_is_named_after_the_application_passed_in(string os, string expected)
    {
        // One set of values serves all three systems: unix and mac read the home, Windows reads
        // the LocalAppData folder.
        var host = Fake(os, null, "/home/u", null, "/Users/u/AppData/Local", null);

        Assert.Equal(Host(expected), DataDirectory.Resolve("OtherGame", null, host));
        // A blank name is refused even though the environment is usable, so saves cannot land
        // directly in the shared parent folder.
        Assert.Throws<ArgumentException>(() => DataDirectory.Resolve(" ", null, host));
    }

    // Never the current directory or a relative path: without an absolute home the player must say where saves go.
    [Theory]
    //          os         XDG_DATA_HOME   HOME        profile     LocalAppData folder       LOCALAPPDATA
    [InlineData("unix",    null,           null,       null,       null,                     null)]
    [InlineData("unix",    "data",         "home",     "profile",  null,                     null)]
    [InlineData("mac",     "/xdg",         null,       null,       null,                     null)]
    [InlineData("windows", null,           "/home/u",  "/home/u",  null,                     "AppData")]
    public void Without_an_absolute_home_the_error_says_to_pass_data_dir(
        string os, string? xdg, string? home, string? profile, string? localAppDataFolder, string? localAppDataVariable)
    {
        // In each row the values are missing, relative, or not consulted on that system: mac
        // ignores the absolute "/xdg", and Windows ignores the absolute home and profile and
        // refuses the relative "AppData".
        var host = Fake(os, xdg, home, profile, localAppDataFolder, localAppDataVariable);

        var error = Assert.Throws<InvalidOperationException>(() => DataDirectory.Resolve(StoreTestSupport.AppName, null, host));
        // Checks for the option's name only, so the rest of the message can be reworded freely.
        Assert.Contains("--data-dir", error.Message);
    }

    [Fact]
    public void Override_wins_and_is_made_absolute()
    {
        // Both lookups throw, so the test fails if Resolve touches the environment when an
        // override is given.
        var noEnvironment = new HostEnvironment(
            HostOs.Unix,
            _ => throw new InvalidOperationException("the environment must not be read"),
            _ => throw new InvalidOperationException("the environment must not be read"));

        string absolute = Host("/games/saves/robotidy")!;
        Assert.Equal(absolute, DataDirectory.Resolve(StoreTestSupport.AppName, absolute, noEnvironment));
        // A relative override is resolved against the current directory, and the application name
        // is not added. The next case, "./x/../saves", must collapse to the same path.
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "saves"), DataDirectory.Resolve(StoreTestSupport.AppName, "saves", noEnvironment));
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "saves"), DataDirectory.Resolve(StoreTestSupport.AppName, "./x/../saves", noEnvironment));
        // A blank override is an error and not the same as none. Falling back to the defaults
        // would hit the throwing lookups, and their InvalidOperationException would fail this
        // check, which wants exactly ArgumentException.
        Assert.Throws<ArgumentException>(() => DataDirectory.Resolve(StoreTestSupport.AppName, "  ", noEnvironment));
    }

    [Fact]
    public void Real_environment_gives_a_full_path()
    {
        // With no host passed, Resolve uses the real environment, so the machine running this
        // needs an absolute home. Only the path is examined.
        string resolved = DataDirectory.Resolve(StoreTestSupport.AppName, null);

        Assert.True(Path.IsPathFullyQualified(resolved), resolved);
        // GetFullPath changes nothing on a path that is already normalised, so equality shows that
        // no "." or ".." segments remain.
        Assert.Equal(Path.GetFullPath(resolved), resolved);
    }
}
