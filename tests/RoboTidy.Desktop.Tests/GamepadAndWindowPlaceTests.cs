using Raylib_cs;
using RoboTidy.Desktop.Window;
using RoboTidy.Platform.Input;

namespace RoboTidy.Desktop.Tests;

/// <summary>A gamepad's buttons as the menus' keys, and where a remembered window comes back.</summary>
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

    [Theory]
    [InlineData(GamepadButton.LeftFaceUp, Key.Up)]
    [InlineData(GamepadButton.LeftFaceDown, Key.Down)]
    [InlineData(GamepadButton.LeftFaceLeft, Key.Left)]
    [InlineData(GamepadButton.LeftFaceRight, Key.Right)]
    [InlineData(GamepadButton.RightFaceDown, Key.Enter)]
    public void The_d_pad_moves_like_the_arrows_and_a_presses_like_enter(GamepadButton button, Key key)
    {
        var pad = new FakePad();
        pad.Down.Add(button);
        var keys = new Key[8];
        Assert.Equal(1, GamepadKeys.TakePresses(pad, keys));
        Assert.Equal(key, keys[0]);
        Assert.Equal((false, false), GamepadKeys.TakeBack(pad));
    }

    [Fact]
    public void B_is_the_back_key_other_buttons_do_nothing_and_without_a_pad_nothing_comes()
    {
        var pad = new FakePad();
        pad.Down.Add(GamepadButton.RightFaceRight);
        pad.Down.Add(GamepadButton.RightFaceUp);
        pad.Down.Add(GamepadButton.MiddleRight);
        Assert.Equal(0, GamepadKeys.TakePresses(pad, new Key[8]));
        Assert.Equal((true, false), GamepadKeys.TakeBack(pad));
        pad.Down.Clear();
        pad.Up.Add(GamepadButton.RightFaceRight);
        Assert.Equal((false, true), GamepadKeys.TakeBack(pad));

        pad.Available = false;
        pad.Down.Add(GamepadButton.LeftFaceUp);
        Assert.Equal(0, GamepadKeys.TakePresses(pad, new Key[8]));
        Assert.Equal((false, false), GamepadKeys.TakeBack(pad));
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
