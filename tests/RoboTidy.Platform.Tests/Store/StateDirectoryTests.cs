/*
 * Checks the folder that StateDirectory.Resolve returns for an application name, an optional
 * chosen folder and a description of the environment. Each test builds that environment with Fake
 * and hands it in as the last argument, so the result depends on the test's values and not on the
 * machine's variables. Expected paths are written with forward slashes and go through Host before
 * they are compared.
 */
using RoboTidy.Platform.Store;
using static RoboTidy.Platform.Tests.Store.DataDirectoryTests;

namespace RoboTidy.Platform.Tests.Store;

/// <summary>Where the log goes, worked out from a made-up environment so the real one is never touched.</summary>
public class StateDirectoryTests
{
    /// <summary>
    /// Row two shows the path normalised: "/s/a/../b/" becomes "/s/b" before the name is added. A
    /// relative XDG_STATE_HOME counts as unset, XDG_DATA_HOME has no effect, and the mac and
    /// windows rows ignore XDG_STATE_HOME.
    /// </summary>
    [Theory]
    //          os         XDG_STATE_HOME  XDG_DATA_HOME  HOME        LocalAppData folder       expected
    [InlineData("unix",    "/state",       "/xdg",        "/home/u",  null,                     "/state/robotidy")]
    [InlineData("unix",    "/s/a/../b/",   null,          "/home/u",  null,                     "/s/b/robotidy")]
    [InlineData("unix",    null,           "/xdg",        "/home/u",  null,                     "/home/u/.local/state/robotidy")]
    [InlineData("unix",    "rel/state",    null,          "/home/u",  null,                     "/home/u/.local/state/robotidy")]
    [InlineData("mac",     "/state",       null,          "/Users/u", null,                     "/Users/u/Library/Logs/RoboTidy")]
    [InlineData("windows", "/state",       null,          "/home/u",  "/Users/u/AppData/Local", "/Users/u/AppData/Local/RoboTidy")]
    public void Default_folder_follows_the_platform_conventions(string os, string? xdgState, string? xdgData, string? home, string? localAppData, string expected)
    {
        var host = Fake(os, xdgData, home, null, localAppData, null, xdgState);

        Assert.Equal(Host(expected), StateDirectory.Resolve("RoboTidy", null, host));
    }

    [Fact]
    public void The_application_name_is_the_one_passed_in()
    {
        var unix = Fake("unix", null, "/home/u", null, null, null);
        var windows = Fake("windows", null, null, null, "/Users/u/AppData/Local", null);

        // The name is lowercased on unix but keeps its capitals on Windows.
        Assert.Equal(Host("/home/u/.local/state/othergame"), StateDirectory.Resolve("OtherGame", null, unix));
        Assert.Equal(Host("/Users/u/AppData/Local/OtherGame"), StateDirectory.Resolve("OtherGame", null, windows));
        Assert.Throws<ArgumentException>(() => StateDirectory.Resolve(" ", null, unix));
    }

    [Fact]
    public void A_chosen_data_folder_holds_the_log_too()
    {
        var unix = Fake("unix", "/xdg", "/home/u", null, null, null, "/state");
        var chosen = Host("/games/saves")!;

        // A chosen folder wins over XDG_STATE_HOME and gets no application subfolder.
        Assert.Equal(chosen, StateDirectory.Resolve("RoboTidy", chosen, unix));
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "saves"), StateDirectory.Resolve("RoboTidy", "./x/../saves", unix));
    }

    [Fact]
    public void Without_an_absolute_home_the_error_says_to_pass_data_dir()
    {
        // Both values are relative, so neither can anchor a path.
        var host = Fake("unix", null, "home", null, null, null, "state");

        var error = Assert.Throws<InvalidOperationException>(() => StateDirectory.Resolve("RoboTidy", null, host));
        Assert.Contains("--data-dir", error.Message);
    }
}
