/*
 * Checks three pure pieces of the window layer by calling them directly with plain values: the
 * translation of SDL's gamepad buttons and labels, the record of which pad buttons are held, and
 * the placing of a remembered window. The translations and the placing are tables of input and
 * expected answer. The held buttons carry state from call to call, so those tests make a fresh
 * HeldPadButtons and depend on the order of their calls.
 */
using RoboTidy.Desktop.Window;
using RoboTidy.Platform.Input;
using SDL;

namespace RoboTidy.Desktop.Tests;

/// <summary>A gamepad's buttons and labels as SDL names them, and where a remembered window comes back.</summary>
public sealed class GamepadAndWindowPlaceTests
{
    /// <summary>
    /// The mapping goes by position, so the south button is PadButton.A whatever is printed on it.
    /// A null row means the button has no counterpart and must yield no value rather than a default
    /// one.
    /// </summary>
    [Theory]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH, PadButton.A)]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_EAST, PadButton.B)]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_WEST, PadButton.X)]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_NORTH, PadButton.Y)]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_START, PadButton.Start)]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_BACK, PadButton.Select)]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_LEFT_SHOULDER, PadButton.LeftShoulder)]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_RIGHT_SHOULDER, PadButton.RightShoulder)]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_UP, PadButton.Up)]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_DOWN, PadButton.Down)]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_LEFT, PadButton.Left)]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_RIGHT, PadButton.Right)]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_GUIDE, null)]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_LEFT_STICK, null)]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_TOUCHPAD, null)]
    public void Each_button_is_named_by_its_place_and_those_the_game_has_no_use_for_are_left_out(SDL_GamepadButton button, PadButton? expected) =>
        Assert.Equal(expected, SdlGamepads.Button(button));

    /// <summary>
    /// Only the bottom button's label decides the style: B at the bottom means the letters are
    /// swapped, and an unknown label falls back to Letters.
    /// </summary>
    [Theory]
    [InlineData(SDL_GamepadButtonLabel.SDL_GAMEPAD_BUTTON_LABEL_A, PadStyle.Letters)]
    [InlineData(SDL_GamepadButtonLabel.SDL_GAMEPAD_BUTTON_LABEL_CROSS, PadStyle.Shapes)]
    [InlineData(SDL_GamepadButtonLabel.SDL_GAMEPAD_BUTTON_LABEL_B, PadStyle.SwappedLetters)]
    [InlineData(SDL_GamepadButtonLabel.SDL_GAMEPAD_BUTTON_LABEL_UNKNOWN, PadStyle.Letters)]
    public void The_hints_name_the_face_buttons_as_the_bottom_one_is_labelled(SDL_GamepadButtonLabel bottom, PadStyle expected) =>
        Assert.Equal(expected, SdlGamepads.StyleOf(bottom));

    [Fact]
    public void A_pad_button_goes_down_and_up_once_each_and_not_down_without_the_focus()
    {
        var pad = new HeldPadButtons();
        Assert.True(pad.Hear(PadButton.A, down: true, focused: true, out var down));
        Assert.Equal((InputEventKind.PadDown, PadButton.A), (down.Kind, down.Pad));
        // A is still held from the first call, so a repeated down reports false and yields no
        // event.
        Assert.False(pad.Hear(PadButton.A, down: true, focused: true, out _)); // no second down
        Assert.True(pad.Hear(PadButton.A, down: false, focused: true, out var up));
        Assert.Equal((InputEventKind.PadUp, PadButton.A), (up.Kind, up.Pad));
        Assert.False(pad.Hear(PadButton.B, down: true, focused: false, out _));
    }

    [Fact]
    public void A_pad_that_goes_away_or_a_window_that_loses_the_focus_lets_go_of_every_button()
    {
        var pad = new HeldPadButtons();
        pad.Hear(PadButton.A, down: true, focused: true, out _);
        pad.Hear(PadButton.Left, down: true, focused: true, out _);
        // LetGoOfAll fills the caller's buffer and returns how many events it wrote, so only the
        // first n entries are meaningful.
        var into = new InputEvent[16];
        var n = pad.LetGoOfAll(into);
        // The comparison is ordered: the release of A must come before that of Left.
        Assert.Equal([(InputEventKind.PadUp, PadButton.A), (InputEventKind.PadUp, PadButton.Left)], into[..n].Select(e => (e.Kind, e.Pad)));
        // The first call emptied the record, so a second finds nothing to release.
        Assert.Equal(0, pad.LetGoOfAll(into));
        Assert.False(pad.Hear(PadButton.A, down: false, focused: true, out _)); // its real release changes nothing
    }

    private static readonly ScreenRect Left = new(0, 0, 1920, 1080);
    /// <summary>
    /// Starts at x = 1920, where Left ends, so a saved x of 2000 is on a screen only when this
    /// monitor is present.
    /// </summary>
    private static readonly ScreenRect Right = new(1920, 0, 1280, 1024);

    /// <summary>
    /// Centring gives 460,190 for a 1000 by 700 window: (1920 - 1000) / 2 and (1080 - 700) / 2. At
    /// x = -900 a strip 100 wide stays visible and the place is kept; at -990 only 10 remain and it
    /// is not. Changing the size alone leaves the corner at 100,80.
    /// </summary>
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
        // Rectangles travel as "x,y,width,height" text because attribute arguments must be
        // compile-time constants.
        static ScreenRect Parse(string s)
        {
            var n = s.Split(',').Select(int.Parse).ToArray();
            return new ScreenRect(n[0], n[1], n[2], n[3]);
        }

        var screens = monitors == "both" ? new[] { Left, Right } : new[] { Left };
        Assert.Equal(Parse(expected), WindowPlacement.Restore(Parse(saved), screens, 480, 320));
    }
}
