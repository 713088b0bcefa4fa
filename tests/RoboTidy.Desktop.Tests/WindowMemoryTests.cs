using System.Text.Json;
using System.Text.RegularExpressions;

namespace RoboTidy.Desktop.Tests;

/// <summary>Runs of the game in a window driven with real X input, for the window's place and size found again.</summary>
internal static class WindowMemory
{
    /// <summary>
    /// Runs the game in a window under Xvfb while a shell script drives it with xdotool ($window is the game's window)
    /// from its first frame; once the script is done the game plays a few frames more, so that it has seen the
    /// window's last place and size too, and quits.
    /// </summary>
    /// <remarks>
    /// The frames are a safety net of 30 s, not a pace: each wait for the window's place may take 5 s on a busy machine,
    /// and the run ends once the script is done.
    /// </remarks>
    public static ProgramRunner.Result Drive(string dir, string actions) =>
        WindowDriver.Run(actions, 1800, dir, atFirstFrame: true, framesAfterActions: 5, args: "--verbose");

    /// <summary>Bash lines that wait until the window has this place and size (5 s at most; the test's checks then tell).</summary>
    public static string Until(string placeAndSize) => $$"""
        for i in $(seq 100); do
          [ "$(xdotool getwindowgeometry "$window" | sed -n 's/.*Position: \([-0-9]*,[-0-9]*\).*/\1/p;s/.*Geometry: //p' | paste -sd ' ')" = "{{placeAndSize}}" ] && break
          sleep 0.05
        done
        """;

    public static string Geometry(ProgramRunner.Result r)
    {
        var size = Regex.Match(r.Stderr, @"Geometry: (\d+x\d+)");
        var at = Regex.Match(r.Stderr, @"Position: (-?\d+,-?\d+)");
        Assert.True(size.Success && at.Success, r.Stderr);
        return at.Groups[1].Value + " " + size.Groups[1].Value;
    }

}

/// <summary>The window's place and size saved as the player leaves them: a class of its own, as its run is long.</summary>
[LongRun]
public sealed class WindowPlaceKeptTests
{
    [Fact]
    public void The_windows_place_and_size_are_kept_as_the_player_leaves_them()
    {
        var dir = ProgramRunner.TempDir();

        var run = WindowMemory.Drive(dir, "xdotool windowsize \"$window\" 900 600\nxdotool windowmove \"$window\" 150 90\n" + WindowMemory.Until("150,90 900x600"));
        Assert.True(run.ExitCode == 0, run.Stderr);
        var saved = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "settings.json"))).RootElement;
        Assert.Equal((150, 90, 900, 600), (saved.GetProperty("window_x").GetInt32(), saved.GetProperty("window_y").GetInt32(),
            saved.GetProperty("window_width").GetInt32(), saved.GetProperty("window_height").GetInt32()));
    }

}

/// <summary>
/// The window found again where the player left it, and fullscreen too: a class of its own beside the one that saves
/// the place (the same settings as it leaves them), so that their long runs go on side by side.
/// </summary>
[LongRun]
public sealed class WindowPlaceRestoredTests
{
    [Fact]
    public void The_window_comes_back_where_the_player_left_it_and_fullscreen_too()
    {
        var dir = ProgramRunner.TempDir();
        File.WriteAllText(Path.Combine(dir, "settings.json"), """{"window_x":150,"window_y":90,"window_width":900,"window_height":600}""");

        // The next start opens it there; F11 (a tap quicker than a frame) then goes fullscreen, which is remembered
        // with the window it left.
        var second = WindowMemory.Drive(dir, "xdotool getwindowgeometry \"$window\" >&2\nxdotool key --window \"$window\" F11\n" + WindowMemory.Until("0,0 1600x1100"));
        Assert.True(second.ExitCode == 0, second.Stderr);
        Assert.Equal("150,90 900x600", WindowMemory.Geometry(second));
        var saved = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "settings.json"))).RootElement;
        Assert.True(saved.GetProperty("fullscreen").GetBoolean());
        Assert.Equal(900, saved.GetProperty("window_width").GetInt32());

        var third = WindowMemory.Drive(dir, WindowMemory.Until("0,0 1600x1100") + "\nxdotool getwindowgeometry \"$window\" >&2");
        Assert.True(third.ExitCode == 0, third.Stderr);
        Assert.Equal("0,0 1600x1100", WindowMemory.Geometry(third));
    }
}
