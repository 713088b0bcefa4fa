/*
 * Starts a private Weston compositor, runs the game against it with DISPLAY removed, and checks
 * the game's error output and a screenshot. Both processes meet through a socket in a temporary
 * runtime folder, so the compositor must have opened it before the game starts. A probe script
 * handed over in an environment variable drives the game from the menu to the room choice, and the
 * compositor is killed however the test ends.
 */
using System.Diagnostics;

namespace RoboTidy.Desktop.Tests;

/// <summary>
/// The game on a Wayland-only session: Weston's headless compositor and no X server at all (no DISPLAY, no Xvfb), the
/// game a native Wayland client drawing through OpenGL on EGL.
/// </summary>
[LongRun]
public sealed class WaylandSessionTests
{
    // At scale 2 (a high-density display) the window keeps its size in the compositor's units and its picture has
    // twice the pixels each way, drawn at that size.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Without_any_X_server_the_window_opens_plays_the_menu_and_takes_a_screenshot(int scale)
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "Wayland sessions are a Linux thing");
        var weston = ProgramRunner.Which("weston");
        Assert.SkipWhen(weston is null, "no weston to be the Wayland compositor; install weston to run this test");
        var dir = ProgramRunner.TempDir();
        var runtime = Path.Combine(dir, "runtime");
        Directory.CreateDirectory(runtime);
        if (OperatingSystem.IsLinux())
        {
            // Access for the owner alone (0700), which the XDG rules require of a runtime folder.
            File.SetUnixFileMode(runtime, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        // The output size is given in pixels, so it grows with the scale and stays 1600 x 1100 in
        // the compositor's units, room enough for the 1200 x 800 window.
        using var compositor = Process.Start(new ProcessStartInfo(weston!)
        {
            ArgumentList = { "--backend=headless-backend.so", "--socket=robotidy-headless", $"--width={1600 * scale}", $"--height={1100 * scale}", $"--scale={scale}", "--idle-time=0", "--no-config" },
            Environment = { ["XDG_RUNTIME_DIR"] = runtime },
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        })!;
        try
        {
            var socket = Path.Combine(runtime, "robotidy-headless");
            // Weston needs a moment to start; this waits at most 200 x 25 ms, about 5 seconds.
            for (var i = 0; i < 200 && !File.Exists(socket); i++)
            {
                Thread.Sleep(25);
            }

            Assert.True(File.Exists(socket), "weston did not open its socket");
            var png = Path.Combine(dir, "menu.png");
            var probe = Path.Combine(dir, "probe.jsonl");
            // The order matters: the screenshot is asked for before the click on Play, so it shows
            // the menu, and the button's place is asked for only once Selection_scene is shown.
            File.WriteAllLines(probe,
            [
                """{"probe":"wait","until":"shown"}""",
                $$"""{"probe":"screenshot","file":"{{png}}"}""",
                """{"cmd":"click","name":"PlayButton"}""",
                """{"probe":"wait","until":"active","name":"LoadingPanel"}""",
                """{"cmd":"step","frames":260}""",
                """{"probe":"wait","until":"shown","scene":"Selection_scene"}""",
                """{"probe":"where","name":"BathroomButton"}""",
                """{"probe":"quit"}""",
            ]);

            // A null value removes the variable from the child's environment, so the game cannot
            // fall back on an X display. The Wayland name is looked up in XDG_RUNTIME_DIR, so both
            // must match what Weston was given.
            var r = ProgramRunner.Run(
                ["--mute", "--verbose", "--ads", "off", "--frames", "1200", "--data-dir", dir],
                env: new Dictionary<string, string?>
                {
                    ["DISPLAY"] = null,
                    ["WAYLAND_DISPLAY"] = "robotidy-headless",
                    ["XDG_RUNTIME_DIR"] = runtime,
                    ["ROBOTIDY_PROBE_SCRIPT"] = probe,
                },
                timeoutMs: 120_000);

            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
            Assert.Contains("window through SDL's wayland driver", r.Stderr, StringComparison.Ordinal);
            Assert.Matches(@"where BathroomButton: \d+ \d+", r.Stderr); // the room choice came up after Play
            var image = PngImage.Read(png);
            // At scale 2 the picture must be 2400 x 1600 pixels, not a 1200 x 800 one.
            Assert.Equal((1200 * scale, 800 * scale), (image.Width, image.Height));
            Assert.True(image.DistinctColours() > 50, $"the screenshot shows only {image.DistinctColours()} colours");
            // The point is given in window units and scaled to pixels: at scale 2 it is (880,
            // 790).
            var play = image.At(440 * scale, 395 * scale);
            Assert.True(play.G > play.R + 60, $"the Play button is {play}");
        }
        finally
        {
            // Weston does not exit by itself when the test is done, and a failed assertion also
            // passes through here.
            compositor.Kill();
            compositor.WaitForExit();
        }
    }
}
