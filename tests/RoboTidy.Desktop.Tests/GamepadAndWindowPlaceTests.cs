using Raylib_cs;
using RoboTidy.Desktop.Window;
using RoboTidy.Platform.Input;

namespace RoboTidy.Desktop.Tests;

/// <summary>A gamepad's buttons as the game's pad buttons, and where a remembered window comes back.</summary>
public sealed class GamepadAndWindowPlaceTests
{
    /// <summary>A pad whose presses and releases the test sets before each poll.</summary>
    private sealed class FakePad : IGamepad
    {
        public bool Available { get; set; } = true;

        public HashSet<GamepadButton> Down { get; } = new();

        public HashSet<GamepadButton> Up { get; } = new();

        public bool Pressed(GamepadButton button) => Down.Contains(button);

        public bool Released(GamepadButton button) => Up.Contains(button);
    }

    public static TheoryData<GamepadButton, PadButton> Buttons() => new()
    {
        { GamepadButton.RightFaceDown, PadButton.A }, { GamepadButton.RightFaceRight, PadButton.B },
        { GamepadButton.RightFaceLeft, PadButton.X }, { GamepadButton.RightFaceUp, PadButton.Y },
        { GamepadButton.MiddleRight, PadButton.Start }, { GamepadButton.LeftFaceUp, PadButton.Up },
        { GamepadButton.LeftTrigger1, PadButton.LeftShoulder },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void A_pad_button_goes_down_and_up_as_the_pad_reports_it(GamepadButton raw, PadButton button)
    {
        var pad = new FakePad();
        var keys = new GamepadKeys();
        var into = new InputEvent[16];
        pad.Down.Add(raw);
        Assert.Equal(1, keys.Read(pad, focused: true, into));
        Assert.Equal((InputEventKind.PadDown, button), (into[0].Kind, into[0].Pad));
        Assert.Equal(0, keys.Read(pad, focused: true, into)); // still reported pressed: no second down
        pad.Down.Clear();
        pad.Up.Add(raw);
        Assert.Equal(1, keys.Read(pad, focused: true, into));
        Assert.Equal((InputEventKind.PadUp, button), (into[0].Kind, into[0].Pad));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_pad_that_goes_away_or_a_window_that_loses_the_focus_lets_go_of_every_button(bool available, bool focused)
    {
        var pad = new FakePad();
        var keys = new GamepadKeys();
        var into = new InputEvent[16];
        pad.Down.UnionWith([GamepadButton.RightFaceDown, GamepadButton.RightFaceLeft]);
        Assert.Equal(2, keys.Read(pad, focused: true, into));
        pad.Available = available;
        Assert.Equal(2, keys.Read(pad, focused, into));
        Assert.All(into[..2], e => Assert.Equal(InputEventKind.PadUp, e.Kind));
        Assert.Equal(0, keys.Read(pad, focused, into)); // nothing comes while it is away
    }

    private static readonly ScreenRect Left = new(0, 0, 1920, 1080);
    private static readonly ScreenRect Right = new(1920, 0, 1280, 1024);

    [Theory]
    //          saved window               monitors     comes back at
    [InlineData("100,80,1200,800",         "left",      "100,80,1200,800")]   // where it was
    [InlineData("2000,100,1000,700",       "both",      "2000,100,1000,700")] // on the second monitor
    [InlineData("2000,100,1000,700",       "left",      "460,190,1000,700")]  // that monitor is gone: centred on the first
    [InlineData("-900,300,1000,700",       "left",      "-900,300,1000,700")] // half off the left edge, title bar still reachable
    [InlineData("-990,300,1000,700",       "left",      "460,190,1000,700")]  // only a sliver left: brought back
    [InlineData("300,-500,1000,700",       "left",      "460,190,1000,700")]  // title bar above every screen
    [InlineData("100,80,3000,2000",        "left",      "100,80,1920,1080")]  // larger than the monitor: shrunk to it
    [InlineData("100,80,200,100",          "left",      "100,80,480,320")]    // smaller than the game allows
    public void A_remembered_window_comes_back_on_a_monitor(string saved, string monitors, string expected)
    {
        static ScreenRect Parse(string s)
        {
            var n = s.Split(',').Select(int.Parse).ToArray();
            return new ScreenRect(n[0], n[1], n[2], n[3]);
        }

        var screens = monitors == "both" ? new[] { Left, Right } : new[] { Left };
        Assert.Equal(Parse(expected), WindowPlacement.Restore(Parse(saved), screens, 480, 320));
    }
}
