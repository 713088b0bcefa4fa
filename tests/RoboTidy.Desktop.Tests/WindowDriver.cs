namespace RoboTidy.Desktop.Tests;

/// <summary>
/// Plays the game in a window under Xvfb while a bash script acts on it with real X input (xdotool); or, on
/// <see cref="Session.Wayland"/>, as a native Wayland client of a Weston compositor that itself runs in a window under
/// Xvfb, the game with no X display, so that the same X input reaches it through Weston and the Wayland protocol. The
/// script moves the pointer with <c>move X Y</c>, X and Y in the game's window; <c>move $outside</c> takes it off the
/// game's window (and still onto the screen). The script's
/// actions start once the menu shows whole, or once the first frame is presented for actions on the window alone (the
/// window's measurement script marks it on standard error), with $window the game's window; the run ends as soon as
/// they are done, or as a measurement script of the test's own says, and after <c>frames</c> steps at most. The frames
/// run at the display's pace, as in play. A game that never shows its window leaves $window empty after 30 s, so the
/// test fails with the game's output instead of waiting out its time limit.
/// </summary>
internal static class WindowDriver
{
    /// <summary>Where the game's window is: an X window of its own, or a Wayland surface filling Weston's output.</summary>
    public enum Session
    {
        X11,
        Wayland,
    }

    private const string Prologue = """
        log=$(mktemp)
        "$@" 2> >(tee "$log" >&2) & game=$!
        for i in $(seq 600); do grep -q 'mark at .*: actions may start' "$log" && break; sleep 0.05; done
        window=$(timeout 30 xdotool search --sync --name '^RoboTidy$' | head -n 1)
        move() { xdotool mousemove --window "$window" -- "$1" "$2"; }
        outside="1300 300"

        """;

    // Weston with two 1200x800 outputs side by side, each a window of the X server, its kiosk shell giving the game
    // the whole of the first; the game is given the Wayland socket and no X display. $window is the first output's
    // window, whose points are the game's; past its right edge the pointer is on the second output, off the game.
    private const string WaylandPrologue = """
        log=$(mktemp)
        export XDG_RUNTIME_DIR=$(mktemp -d)
        weston --backend=x11-backend.so --shell=kiosk-shell.so --output-count=2 --socket=robotidy-wayland --width=1200 --height=800 --use-pixman --idle-time=0 --no-config > "$XDG_RUNTIME_DIR/weston.log" 2>&1 & weston=$!
        for i in $(seq 200); do [ -S "$XDG_RUNTIME_DIR/robotidy-wayland" ] && break; sleep 0.05; done
        WAYLAND_DISPLAY=robotidy-wayland env -u DISPLAY "$@" 2> >(tee "$log" >&2) & game=$!
        for i in $(seq 600); do grep -q 'mark at .*: actions may start' "$log" && break; sleep 0.05; done
        window=; second=
        for i in $(seq 200); do
          for w in $(xdotool search --class '^weston'); do
            case "$(xdotool getwindowname "$w")" in *screen0) window=$w ;; *screen1) second=$w ;; esac
          done
          [ -n "$window" ] && [ -n "$second" ] && break; sleep 0.05
        done
        xdotool windowmove "$second" 1200 0
        move() { xdotool mousemove --window "$window" -- "$1" "$2"; }
        outside="1500 300"

        """;

    private const string WaylandEpilogue = """

        touch "$ROBOTIDY_TEST_DONE"
        wait "$game"
        kill "$weston"; wait "$weston"
        rm -rf "$log" "$XDG_RUNTIME_DIR"
        """;

    private const string Epilogue = """

        touch "$ROBOTIDY_TEST_DONE"
        wait "$game"
        rm -f "$log"
        """;

    /// <summary>Runs the game (with these options, data in <paramref name="dataDir"/> or a new folder) and the actions; gives their output.</summary>
    /// <param name="actions">Bash lines acting on <c>$window</c>.</param>
    /// <param name="frames">The most steps the game runs.</param>
    /// <param name="dataDir">The game's data folder (a new one when null).</param>
    /// <param name="probe">
    /// The measurement script's lines after the menu shows; by default it waits for the actions to be done, then quits
    /// ($ROBOTIDY_TEST_DONE in a line is the file that says the actions are done).
    /// </param>
    /// <param name="framesAfterActions">With the default lines, the frames the game plays after the actions are done before it quits.</param>
    /// <param name="atFirstFrame">
    /// Whether the actions start once the first frame is presented (they act on the window, not on the menu's art)
    /// rather than once the menu shows whole.
    /// </param>
    /// <param name="prelude">Measurement lines played once the menu shows, before the actions may start (to tell them where things are).</param>
    /// <param name="session">An X window of the game's own, or a Wayland surface.</param>
    /// <param name="args">More options for the game.</param>
    public static ProgramRunner.Result Run(string actions, int frames, string? dataDir = null, IReadOnlyList<string>? probe = null, bool atFirstFrame = false, int framesAfterActions = 0,
        IReadOnlyList<string>? prelude = null, Session session = Session.X11, params string[] args)
    {
        var xvfb = WindowTests.NeedXvfb();
        Assert.SkipWhen(ProgramRunner.Which("xdotool") is null, "no xdotool to act in the window; install xdotool to run this test");
        Assert.SkipWhen(session == Session.Wayland && ProgramRunner.Which("weston") is null, "no weston to be the Wayland compositor; install weston to run this test");
        var work = ProgramRunner.TempDir();
        var done = Path.Combine(work, "actions-done");
        var script = Path.Combine(work, "probe.jsonl");
        string[] afterActions = framesAfterActions > 0 ? [$$"""{"probe":"wait","frames":{{framesAfterActions}}}"""] : [];
        File.WriteAllLines(script, [atFirstFrame ? """{"probe":"wait","frames":1}""" : """{"probe":"wait","until":"shown"}""", .. prelude ?? [], """{"probe":"mark","text":"actions may start"}""",
            .. probe?.Select(l => l.Replace("$ROBOTIDY_TEST_DONE", done, StringComparison.Ordinal)) ?? [$$"""{"probe":"wait","until":"file","path":"{{done}}"}""", .. afterActions, """{"probe":"quit"}"""]]);
        string[] all = ["--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--mute", "--ads", "off", "--data-dir", dataDir ?? ProgramRunner.TempDir(), .. args];
        return ProgramRunner.Run(
            all,
            env: new Dictionary<string, string?> { ["ROBOTIDY_FRAME_CAP"] = null, ["ROBOTIDY_PROBE_SCRIPT"] = script, ["ROBOTIDY_TEST_DONE"] = done },
            wrapper: xvfb,
            wrapperArgs: ["-a", "-s", session == Session.Wayland ? "-screen 0 2600x1100x24" : WindowTests.Screen, "bash", "-c", session == Session.Wayland ? WaylandPrologue + actions + WaylandEpilogue : Prologue + actions + Epilogue, "robotidy"],
            timeoutMs: 120_000);
    }
}
