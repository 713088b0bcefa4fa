namespace RoboTidy.Desktop.Tests;

[LongRun]
public sealed class WindowTests
{
    internal const string Screen = "-screen 0 1600x1100x24";

    internal static string NeedXvfb()
    {
        var xvfb = ProgramRunner.Which("xvfb-run");
        Assert.SkipWhen(xvfb is null, "no xvfb-run to make a display; install xvfb to run the window tests");
        return xvfb!;
    }

    [Fact]
    public void Frames_alone_play_that_many_frames_in_the_window_and_exit()
    {
        var xvfb = NeedXvfb();
        var dir = ProgramRunner.TempDir();

        var r = ProgramRunner.Run(new[] { "--frames", "30", "--mute", "--verbose", "--data-dir", dir }, wrapper: xvfb, wrapperArgs: new[] { "-a", "-s", Screen }, timeoutMs: 90_000);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.Matches(@"\d+ frames drawn", r.Stderr);
    }
}

/// <summary>A screenshot of the window: a class of its own, so it runs beside the other window tests.</summary>
[LongRun]
public sealed class WindowScreenshotTests
{
    [Fact]
    public void A_screenshot_of_the_main_menu_has_the_window_size_and_shows_the_art()
    {
        var dir = ProgramRunner.TempDir();
        var png = Path.Combine(dir, "menu.png");
        var r = ProgramRunner.RunInWindow(new[] { "--screenshot", png, "--frames", "45", "--mute", "--data-dir", dir });

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        var match = System.Text.RegularExpressions.Regex.Match(r.Stderr, @"screenshot (\d+)x(\d+) written");
        Assert.True(match.Success, r.Stderr);
        var image = PngImage.Read(png);
        Assert.Equal(int.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), image.Width);
        Assert.Equal(int.Parse(match.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture), image.Height);
        Assert.True(image.DistinctColours() > 50, $"the screenshot shows only {image.DistinctColours()} colours");
    }
}

/// <summary>The window as a player gets it (its art prepared in the background), apart from the screenshot test so both run at once.</summary>
[LongRun]
public sealed class InteractiveWindowTests
{
    [Fact]
    public void The_main_menu_comes_up_whole_with_its_art_made_in_the_background()
    {
        var r = ProgramRunner.RunInWindow(new[] { "--mute", "--verbose", "--data-dir", ProgramRunner.TempDir() }, new Dictionary<string, string?> { ["ROBOTIDY_FIRST_FRAME"] = "exit" });

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.Matches(@"art for MainMenu: \d+ sprites rasterised in \d+ ms \(\d+ in the scene", r.Stderr);
        Assert.DoesNotContain("shown before all of it was in", r.Stderr, StringComparison.Ordinal);
        Assert.Matches(@"start-up: .*first frame presented \d+ ms, .*first complete frame presented \d+ ms after process start", r.Stderr);
    }
}

/// <summary>Real X input in the window: a class of its own, so its long runs go on beside the other window tests.</summary>
[LongRun]
public sealed class WindowClickTests
{
    [Fact]
    public void A_click_quicker_than_a_frame_on_Play_opens_the_room_choice() => PointerInWindow.ClickPlay(WindowDriver.Session.X11);

    [Fact]
    public void A_release_outside_the_window_ends_the_drag() => PointerInWindow.ReleaseOutside(WindowDriver.Session.X11);
}

/// <summary>
/// The same input through a Wayland compositor to the game as a native Wayland client. Weston keeps its pointer on
/// the output the press began on, which the game's window fills, so there the drag is let go at the window's edge
/// with the pointer carried on past it: the release still has to reach the game and end the drag.
/// </summary>
[LongRun]
public sealed class WaylandClickTests
{
    [Fact]
    public void A_click_quicker_than_a_frame_on_Play_opens_the_room_choice() => PointerInWindow.ClickPlay(WindowDriver.Session.Wayland);

    [Fact]
    public void A_release_with_the_pointer_carried_past_the_window_edge_ends_the_drag() => PointerInWindow.ReleaseOutside(WindowDriver.Session.Wayland);
}

/// <summary>Quick clicks and drags with real input, the same on every kind of window.</summary>
internal static class PointerInWindow
{
    public static void ClickPlay(WindowDriver.Session session)
    {
        // Once the menu shows, xdotool clicks Play (press and release back to back, well inside one frame) at its place
        // in the 1200 x 800 window. Once the click has opened the loading panel, the measurement script plays the
        // loading bar's frames of game time in one go, and ends the run when the room choice shows.
        var r = WindowDriver.Run(
            """move 332 387; xdotool click 1""",
            frames: 480,
            probe:
            [
                """{"probe":"wait","until":"active","name":"LoadingPanel"}""",
                """{"cmd":"step","frames":260}""",
                """{"probe":"wait","until":"shown","scene":"Selection_scene"}""",
                """{"probe":"quit"}""",
            ],
            session: session,
            args: "--verbose");

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.Contains($"window through SDL's {(session == WindowDriver.Session.Wayland ? "wayland" : "x11")} driver", r.Stderr, StringComparison.Ordinal);

        // The room choice writes the player's progress to the log as it opens: 0 for a new player.
        Assert.True(r.Stderr.Split('\n', StringSplitOptions.TrimEntries).Contains("0"), r.Stderr);
    }

    public static void ReleaseOutside(WindowDriver.Session session)
    {
        // In the bathroom, a piece of junk is picked up, carried out of the window across the top of the room (away
        // from the bins) and let go there; then the pointer comes back to the middle of the window with no button down.
        // The drag must have ended where the button came up: the junk glides back to its place instead of following
        // the pointer, and it did follow the pointer while the button was down.
        const string actions = """
            read x y < <(sed -n 's/^where junk_tissue: //p' "$log" | head -n 1)
            move "$x" "$y"; xdotool mousedown 1
            sleep 0.3
            move $((x + 40)) $((y - 30))
            sleep 0.3
            touch "$ROBOTIDY_TEST_DONE.held"
            for i in $(seq 100); do [ "$(grep -c '^where junk_tissue: ' "$log")" -ge 2 ] && break; sleep 0.05; done
            move $outside
            sleep 0.3
            xdotool mouseup 1
            sleep 0.3
            move 600 400
            sleep 0.5
            """;
        var r = WindowDriver.Run(
            actions,
            frames: 3000,
            prelude: ["""{"probe":"wait","frames":300}""", """{"probe":"where","name":"junk_tissue"}"""],
            probe:
            [
                """{"probe":"wait","until":"file","path":"$ROBOTIDY_TEST_DONE.held"}""",
                """{"probe":"wait","frames":3}""",
                """{"probe":"where","name":"junk_tissue"}""",
                """{"probe":"wait","until":"file","path":"$ROBOTIDY_TEST_DONE"}""",
                """{"probe":"wait","frames":90}""",
                """{"probe":"where","name":"junk_tissue"}""",
                """{"probe":"quit"}""",
            ],
            session: session,
            args: ["--verbose", "--scene", "bathroom_scene"]);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        var places = System.Text.RegularExpressions.Regex.Matches(r.Stderr, @"^where junk_tissue: (\d+) (\d+)$", System.Text.RegularExpressions.RegexOptions.Multiline)
            .Select(m => (X: int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), Y: int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture))).ToList();
        Assert.True(places.Count == 3, r.Stderr);
        var (start, held, after) = (places[0], places[1], places[2]);
        Assert.True(Math.Abs(held.X - start.X - 40) <= 6 && Math.Abs(held.Y - start.Y + 30) <= 6, $"the junk did not follow the pointer: from {start} to {held}");
        Assert.True(Math.Abs(start.X - after.X) <= 3 && Math.Abs(start.Y - after.Y) <= 3, $"the junk went from {start} to {after}, not back to its place");
    }
}

/// <summary>Quick key taps in the window: a class of its own, so it runs beside the click test.</summary>
[LongRun]
public sealed class WindowKeyTapTests
{
    [Fact]
    public void A_tap_of_F11_or_Alt_Enter_quicker_than_a_frame_toggles_fullscreen()
    {
        // Once the menu shows, each key goes down and up back to back, well inside one frame; the window's size is
        // printed once it has changed (or after 5 s: a busy machine can take a while to change modes).
        const string actions = """
            size() { xdotool getwindowgeometry "$window" | sed -n 's/.*Geometry: //p'; }
            changed() { for i in $(seq 50); do sleep 0.1; [ "$(size)" != "$1" ] && break; done; size; }
            start=$(size)
            echo "start $start"
            xdotool key --delay 0 --window "$window" F11
            full=$(changed "$start")
            echo "F11 $full"
            xdotool key --delay 0 --window "$window" alt+Return
            echo "alt+Return $(changed "$full")"
            """;
        // At most 30 s of frames: each mode change may take up to 5 s on a busy machine, and the run ends as soon as
        // the keys are done; a bound of 5 s once ended the game before the second key's size was read.
        var r = WindowDriver.Run(actions, frames: 1800);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        var sizes = r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(l => l.Split(' ')).Where(p => p.Length == 2).ToDictionary(p => p[0], p => p[1]);
        Assert.True(sizes.ContainsKey("alt+Return"), r.Stdout);
        Assert.NotEqual("1600x1100", sizes["start"]);
        Assert.Equal("1600x1100", sizes["F11"]);
        Assert.Equal(sizes["start"], sizes["alt+Return"]);
    }
}

/// <summary>A window made much larger while the game runs: a class of its own, so it runs beside the other window tests.</summary>
[LongRun]
public sealed class WindowResizeTests
{
    // Every picture is made again for the new size on the art workers and sent up over the next frames; none may be
    // lost on the way. The frames give art a millisecond (a piece or two a frame), as busy frames do: a sprite's parsed
    // art was once let go when its pictures came in over more than one frame, and after a resize it drew nothing.
    [Fact]
    public void After_the_window_grows_the_menu_is_drawn_whole_at_the_new_size()
    {
        var xvfb = WindowTests.NeedXvfb();
        var dir = ProgramRunner.TempDir();
        var png = Path.Combine(dir, "grown.png");
        var probe = Path.Combine(dir, "probe.jsonl");
        File.WriteAllLines(probe,
        [
            """{"probe":"wait","until":"shown"}""",
            """{"probe":"resize","size":[1620,1080]}""",
            """{"probe":"wait","frames":20}""",
            """{"probe":"wait","until":"shown"}""",
            $$"""{"probe":"screenshot","file":"{{png}}"}""",
            """{"probe":"wait","frames":1}""",
            """{"probe":"quit"}""",
        ]);

        var r = ProgramRunner.Run(
            ["--mute", "--verbose", "--ads", "off", "--data-dir", dir],
            // The longest of the window tests, drawing the largest window, gets four threads of the software GL
            // driver rather than the one the others draw on: its frames, not the art's pace, set how long it runs.
            env: new Dictionary<string, string?> { ["ROBOTIDY_PROBE_SCRIPT"] = probe, ["ROBOTIDY_ART_BUDGET_MS"] = "1", ["LP_NUM_THREADS"] = "4" },
            wrapper: xvfb,
            wrapperArgs: ["-a", "-s", "-screen 0 1700x1150x24"],
            timeoutMs: 120_000);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        var image = PngImage.Read(png);
        Assert.Equal((1620, 1080), (image.Width, image.Height));

        // The sky of the menu's background (light), and the Play button (green): art, not the plain colour behind it.
        var sky = image.At(81, 54);
        Assert.True(Math.Min(sky.R, Math.Min(sky.G, sky.B)) > 120, $"the sky is {sky}");
        var play = image.At(486, 518);
        Assert.True(play.G > play.R + 60 && play.G > play.B + 20, $"the Play button is {play}");
    }
}
