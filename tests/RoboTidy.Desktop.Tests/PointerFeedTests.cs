/*
 * Plays scripted mouse and key reports through a PointerFeed and checks what the game receives,
 * and in which step. ScriptedWindow stands for the real window: a test changes it,
 * PointerFeed.Poll reads it into the input, the world or shell steps, and PointerFeed.Stepped
 * tells the feed that steps have run. In the pointer tests Loop does this in order and PressLog
 * records the frame and position of each press and release. The key test makes the same round by
 * hand with a ShellLayer between feed and world, and checks the focused button and the Escape key.
 */
using System.Numerics;
using RoboTidy.Desktop.Window;
using RoboTidy.Platform.Input;
using RoboTidy.Platform.Physics;
using RoboTidy.Platform.Rendering;
using RoboTidy.Platform.Scene;
using RoboTidy.Platform.Shell;
using RoboTidy.Platform.UI;

namespace RoboTidy.Desktop.Tests;

/// <summary>
/// What the game hears of the window's pointer: the feed is fed by a scripted window and drives a real world the
/// way the window loop does (poll, then none, one or several steps), and an object covering the screen notes each
/// press and release it gets, with the frame and the pointer position.
/// </summary>
public sealed class PointerFeedTests
{
    private static readonly Vector2 A = new(100f, 100f);
    private static readonly Vector2 B = new(300f, 200f);

    /// <summary>A window whose reports the test writes before each loop.</summary>
    private sealed class ScriptedWindow : IWindowInput
    {
        /// <summary>
        /// Button changes wait here in order, each with its own position, which may differ from
        /// PointerPosition.
        /// </summary>
        public Queue<ButtonChange> Heard { get; } = new();

        public Vector2 PointerPosition { get; set; } = A;

        public bool Focused { get; set; } = true;

        /// <summary>The button as the system has it, whatever was heard.</summary>
        public bool Down { get; set; }

        /// <summary>The keys' and pad buttons' changes to report at the next poll.</summary>
        public List<InputEvent> Keys { get; } = new();

        public int TakeKeyChanges(Span<InputEvent> into)
        {
            // Copies what fits in the span and then empties the list, so a test must not queue
            // more keys for one poll than the feed has room for.
            var n = Math.Min(Keys.Count, into.Length);
            for (var i = 0; i < n; i++)
            {
                into[i] = Keys[i];
            }

            Keys.Clear();
            return n;
        }

        public int TakeButtonChanges(Span<ButtonChange> into)
        {
            var n = 0;
            // The length is tested before dequeuing, so a change that does not fit stays queued
            // for the next call.
            while (n < into.Length && Heard.TryDequeue(out var c))
            {
                into[n++] = c;
            }

            return n;
        }

        public bool ButtonDownNow() => Down;
    }

    /// <summary>
    /// Writes entries such as "1 down &lt;100, 100&gt;": the world's frame, the event, and the
    /// position the input holds at that moment. The expected lists compare this text exactly.
    /// </summary>
    private sealed class PressLog : Component
    {
        public List<string> Seen { get; } = new();

        protected override void OnPointerDown() => Seen.Add($"{World.Frame} down {World.Input.mousePosition}");

        protected override void OnPointerUp() => Seen.Add($"{World.Frame} up {World.Input.mousePosition}");
    }

    private sealed class Loop
    {
        private readonly ScriptedWindow _window = new();
        private readonly PointerFeed _feed;
        private readonly World _world = new(new WorldOptions { CanvasSize = Game.GameSetup.CanvasSize });
        private readonly PressLog _log;

        public Loop()
        {
            _feed = new PointerFeed(_window);
            var target = _world.CreateObject("everything");
            // Large enough to lie under both A and B, so a missing entry in the log means the
            // event was not delivered, not that the pointer missed.
            target.AddComponent<Collider>().size = new Vector2(4000f, 4000f);
            _log = target.AddComponent<PressLog>();
        }

        public List<string> Seen => _log.Seen;

        public World World => _world;

        /// <summary>One pass of the window loop: the window reports, the feed polls, the game steps.</summary>
        public Loop Run(int steps = 1, Action<ScriptedWindow>? before = null)
        {
            before?.Invoke(_window);
            _feed.Poll(_world.Input);
            for (var i = 0; i < steps; i++)
            {
                _world.Step();
            }

            // The feed hears of steps only when the world took some. A loop with steps: 0 polls
            // without this call, so a press polled there still has to wait for a step before its
            // release may follow.
            if (steps > 0)
            {
                _feed.Stepped();
            }

            return this;
        }
    }

    /// <summary>
    /// Queues the change and sets Down together, as a button really held would look.
    /// PointerPosition is left alone, so the position logged for a press comes from the change
    /// itself.
    /// </summary>
    private static Action<ScriptedWindow> Press(Vector2 at) => w =>
    {
        w.Heard.Enqueue(new ButtonChange(true, at));
        w.Down = true;
    };

    private static Action<ScriptedWindow> Release(Vector2 at) => w =>
    {
        w.Heard.Enqueue(new ButtonChange(false, at));
        w.Down = false;
    };

    /// <summary>
    /// Queues a press and a release for each place but leaves Down as it was, normally false: by
    /// the time the feed polls, the button is already up again.
    /// </summary>
    private static Action<ScriptedWindow> Click(params Vector2[] at) => w =>
    {
        foreach (var p in at)
        {
            w.Heard.Enqueue(new ButtonChange(true, p));
            w.Heard.Enqueue(new ButtonChange(false, p));
        }
    };

    /// <summary>
    /// The number in each entry is the world frame. With three steps a loop, a quick click goes
    /// down in frame 1 and comes up in frame 4, because the release waits for the next poll after a
    /// step. Two quick clicks overlap in frame 2: the first one's release comes just before the
    /// second one's press.
    /// </summary>
    public static TheoryData<string, string[]> Clicks() => new()
    {
        { "held over several loops", ["1 down <100, 100>", "3 up <100, 100>"] },
        { "pressed and released between two loops", ["1 down <100, 100>", "2 up <100, 100>"] },
        { "pressed and released between two loops that run several steps", ["1 down <100, 100>", "4 up <100, 100>"] },
        { "pressed and released between loops that run no step", ["1 down <100, 100>", "2 up <100, 100>"] },
        { "released at one place after the pointer moved on", ["1 down <100, 100>", "2 up <100, 100>"] },
        { "two quick clicks between two loops", ["1 down <100, 100>", "2 up <100, 100>", "2 down <300, 200>", "3 up <300, 200>"] },
        { "pressed again while held, its release unheard", ["1 down <100, 100>", "3 up <300, 200>"] },
    };

    [Theory]
    [MemberData(nameof(Clicks))]
    public void Every_press_reaches_the_game_once_and_its_release_comes_in_a_later_step(string click, string[] expected)
    {
        var loop = new Loop();
        switch (click)
        {
            case "held over several loops":
                loop.Run(before: Press(A)).Run().Run(before: Release(A)).Run();
                break;
            case "pressed and released between two loops":
                loop.Run(before: Click(A)).Run().Run();
                break;
            case "pressed and released between two loops that run several steps":
                loop.Run(steps: 3, before: Click(A)).Run(steps: 3).Run();
                break;
            case "pressed and released between loops that run no step":
                // The press is polled in a loop without steps and reaches the game in frame 1, the
                // first step taken. The next stepless loop does not use up the release, which
                // comes in frame 2.
                loop.Run(steps: 0, before: Click(A)).Run(steps: 0).Run().Run(steps: 0).Run();
                break;
            case "released at one place after the pointer moved on":
                // The release was reported at A, so it must be logged at A although the window's
                // pointer is at B by then.
                loop.Run(before: Click(A)).Run(before: w => w.PointerPosition = B).Run();
                break;
            case "two quick clicks between two loops":
                loop.Run(before: Click(A, B)).Run().Run().Run();
                break;
            case "pressed again while held, its release unheard":
                // The second press arrives while the game still holds the first, so it adds no
                // second down; the one release at B ends the press in frame 3.
                loop.Run(before: Press(A)).Run(before: Press(B)).Run(before: Release(B)).Run();
                break;
        }

        Assert.Equal(expected, loop.Seen);
        Assert.False(loop.World.Input.PointerHeld);
    }

    /// <summary>
    /// In each case frame 1 presses at A, frame 2 moves to B, and frame 3 brings the release at B,
    /// with no release report heard by then.
    /// </summary>
    public static TheoryData<string, string[]> Endings() => new()
    {
        { "the button is found up, its release sent elsewhere", ["1 down <100, 100>", "3 up <300, 200>"] },
        { "the window loses the focus", ["1 down <100, 100>", "3 up <300, 200>"] },
        { "the release is heard late, after it was made up", ["1 down <100, 100>", "3 up <300, 200>"] },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_press_ends_where_the_pointer_is_when_its_release_never_reaches_the_window(string ending, string[] expected)
    {
        var loop = new Loop();
        loop.Run(before: Press(A)).Run(before: w => w.PointerPosition = B);
        switch (ending)
        {
            case "the button is found up, its release sent elsewhere":
                loop.Run(before: w => w.Down = false);
                break;
            case "the window loses the focus":
                // Down stays true throughout, so the lost focus alone ends the press, and getting
                // the focus back must not begin a new one.
                loop.Run(before: w => w.Focused = false).Run(before: w => w.Focused = true);
                break;
            case "the release is heard late, after it was made up":
                // The first loop finds the button up and ends the press in frame 3; the real
                // release, heard one loop later, must not add a second up.
                loop.Run(before: w => w.Down = false).Run(before: Release(B));
                break;
        }

        // Two more loops give a stray or repeated event the chance to show up in the log.
        loop.Run().Run();

        Assert.Equal(expected, loop.Seen);
        Assert.False(loop.World.Input.PointerHeld);
    }

    [Fact]
    public void A_press_whose_button_is_still_down_is_not_ended()
    {
        var loop = new Loop();
        loop.Run(before: Press(A));
        for (var i = 0; i < 5; i++)
        {
            loop.Run(before: w => w.PointerPosition += new Vector2(10f, 0f));
        }

        Assert.Equal(["1 down <100, 100>"], loop.Seen);
        Assert.True(loop.World.Input.PointerHeld);
        // Five moves of 10 from x = 100 give 150, so the pointer keeps moving while the press is
        // held.
        Assert.Equal(new Vector2(150f, 100f), loop.World.Input.mousePosition);
    }

    /// <summary>A shell with nothing of its own to show: the game's buttons and the focus ring.</summary>
    private sealed class BareShell : IShellContent
    {
        /// <summary>
        /// With this false and TakeAction refusing each action, the content itself takes no part in
        /// the keys' handling.
        /// </summary>
        public bool HoldsGame => false;

        public void Build(ShellLayer layer)
        {
        }

        public bool TakeAction(ShellAction action) => false;

        public void BeforeStep()
        {
        }

        public void ToggleFullscreen()
        {
        }
    }

    private static InputEvent KeyDown(Key k) => new(InputEventKind.KeyDown, default, k);

    private static InputEvent KeyUp(Key k) => new(InputEventKind.KeyUp, default, k);

    [Fact]
    public void Keys_reach_the_shell_in_order_so_a_quick_shift_tab_goes_back_and_an_escape_tap_is_held_for_one_step()
    {
        var world = new World(new WorldOptions { CanvasSize = new Vector2(1350f, 900f) });
        world.CreateObject("camera").AddComponent<Camera>();
        var canvas = world.CreateObject("canvas");
        canvas.AddComponent<Canvas>();
        // Left to right on one row, which gives the Tab order A, B, C that the assertions below
        // count on.
        foreach (var (name, x) in new[] { ("A", -300f), ("B", 0f), ("C", 300f) })
        {
            var b = world.CreateObject(name, canvas);
            b.transform.localPosition = new Vector3(x, 0f, 0f);
            b.AddComponent<Image>().size = new Vector2(120f, 60f);
            b.AddComponent<Button>();
        }

        var shell = new ShellLayer(world, new BareShell());
        var window = new ScriptedWindow();
        var feed = new PointerFeed(window);
        string? Loop(params InputEvent[] keys)
        {
            window.Keys.AddRange(keys);
            feed.Poll(shell.Input);
            shell.Step();
            feed.Stepped();
            return shell.Focus.Focused?.name;
        }

        Assert.Equal("A", Loop(KeyDown(Key.Tab), KeyUp(Key.Tab))); // the first press shows the ring
        Assert.Equal("C", Loop(KeyDown(Key.Tab), KeyUp(Key.Tab), KeyDown(Key.Tab), KeyUp(Key.Tab))); // two taps between polls: two moves
        // Shift is not released here, so the next call starts with it still held.
        Assert.Equal("B", Loop(KeyDown(Key.Shift), KeyDown(Key.Tab), KeyUp(Key.Tab)));
        // From B the Tab still goes back to A, because Shift was down when Tab went down. Reading
        // only the final key state of the poll would have moved to C.
        Assert.Equal("A", Loop(KeyDown(Key.Tab), KeyUp(Key.Shift), KeyUp(Key.Tab))); // Shift went up after the Tab went down
        Assert.Equal("B", Loop(KeyDown(Key.Tab), KeyUp(Key.Tab)));

        var held = new List<bool>();
        // Press and release come in one poll, yet the key must read as down after this step and as
        // up after the next, empty one.
        Loop(KeyDown(Key.Escape), KeyUp(Key.Escape));
        held.Add(world.Input.GetKey(Key.Escape));
        Loop();
        held.Add(world.Input.GetKey(Key.Escape));
        Assert.Equal([true, false], held);
    }
}
