/*
 * Checks which folder ConfigDirectory.Resolve picks for settings on each platform, when a folder
 * is chosen by hand, and when no usable home exists. Fake and Host come from DataDirectoryTests
 * through the static using, so a change to them there affects these tests too.
 */
using RoboTidy.Platform.Store;
using static RoboTidy.Platform.Tests.Store.DataDirectoryTests;

namespace RoboTidy.Platform.Tests.Store;

/// <summary>Where the settings file goes, worked out from a made-up environment so the real one is never touched.</summary>
public class ConfigDirectoryTests
{
    /// <summary>
    /// XDG_CONFIG_HOME counts only on unix and only when absolute; otherwise the folder is .config
    /// under HOME. The third row sets XDG_DATA_HOME to show that it has no say here.
    /// </summary>
    [Theory]
    //          os         XDG_CONFIG_HOME  XDG_DATA_HOME  HOME        LocalAppData folder       expected
    [InlineData("unix",    "/conf",         "/xdg",        "/home/u",  null,                     "/conf/robotidy")]
    [InlineData("unix",    "/c/a/../b/",    null,          "/home/u",  null,                     "/c/b/robotidy")]
    [InlineData("unix",    null,            "/xdg",        "/home/u",  null,                     "/home/u/.config/robotidy")]
    [InlineData("unix",    "rel/conf",      null,          "/home/u",  null,                     "/home/u/.config/robotidy")]
    [InlineData("mac",     "/conf",         null,          "/Users/u", null,                     "/Users/u/Library/Application Support/RoboTidy")]
    [InlineData("windows", "/conf",         null,          "/home/u",  "/Users/u/AppData/Local", "/Users/u/AppData/Local/RoboTidy")]
    public void Default_folder_follows_the_platform_conventions(string os, string? xdgConfig, string? xdgData, string? home, string? localAppData, string expected)
    {
        var host = Fake(os, xdgData, home, null, localAppData, null, xdgConfig: xdgConfig);

        Assert.Equal(Host(expected), ConfigDirectory.Resolve("RoboTidy", null, host));
    }

    [Fact]
    public void A_chosen_data_folder_holds_the_settings_too_and_a_missing_home_says_to_pass_data_dir()
    {
        var unix = Fake("unix", "/xdg", "/home/u", null, null, null, xdgConfig: "/conf");
        var chosen = Host("/games/saves")!;

        // The chosen folder comes back as given, with no application name added, even though
        // XDG_CONFIG_HOME is set.
        Assert.Equal(chosen, ConfigDirectory.Resolve("RoboTidy", chosen, unix));
        Assert.Equal(Host("/home/u/.config/othergame"), ConfigDirectory.Resolve("OtherGame", null, Fake("unix", null, "/home/u", null, null, null)));
        // The home is the relative path "home", which is refused just as a missing one would be.
        Assert.Contains("--data-dir", Assert.Throws<InvalidOperationException>(() => ConfigDirectory.Resolve("RoboTidy", null, Fake("unix", null, "home", null, null, null))).Message);
    }
}
