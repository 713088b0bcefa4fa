using Raylib_cs;
using RoboTidy.Desktop.Window;

namespace RoboTidy.Desktop.Tests;

/// <summary>Which window keys one poll's queue of pressed keys holds, with and without Alt held at the poll.</summary>
public sealed class KeyTapsTests
{
    public static TheoryData<string, KeyboardKey[], bool, bool, bool> Polls() => new()
    {
        // what was pressed, the queue in order, Alt held at the poll, then Escape and the fullscreen toggle
        { "nothing", [], false, false, false },
        { "F11", [KeyboardKey.F11], false, false, true },
        { "Enter alone", [KeyboardKey.Enter], false, false, false },
        { "Enter while Alt is held", [KeyboardKey.Enter], true, false, true },
        { "keypad Enter while Alt is held", [KeyboardKey.KpEnter], true, false, true },
        { "Alt+Enter tapped within the poll, Alt up again", [KeyboardKey.LeftAlt, KeyboardKey.Enter], false, false, true },
        { "Enter, then Alt", [KeyboardKey.Enter, KeyboardKey.RightAlt], false, false, false },
        { "Escape and F11", [KeyboardKey.Escape, KeyboardKey.F11], false, true, true },
        { "Escape among letters", [KeyboardKey.A, KeyboardKey.Escape, KeyboardKey.B], false, true, false },
    };

    [Theory]
    [MemberData(nameof(Polls))]
    public void A_poll_of_pressed_keys_reads_as_its_taps(string what, KeyboardKey[] queue, bool altHeld, bool escape, bool fullscreen)
    {
        var codes = queue.Select(k => (int)k).ToArray();

        var taps = KeyTaps.Read(codes, altHeld);

        Assert.True(taps == new KeyTaps(escape, fullscreen), $"{what}: {taps}");
    }

    [Theory]
    //          the queue in order                                            Alt held  the menus' keys
    [InlineData(new[] { KeyboardKey.Tab, KeyboardKey.Down, KeyboardKey.Enter }, false, "Tab Down Enter")]
    [InlineData(new[] { KeyboardKey.Space, KeyboardKey.M, KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.Up }, false, "Space M Left Right Up")]
    [InlineData(new[] { KeyboardKey.KpEnter }, false, "Enter")]
    [InlineData(new[] { KeyboardKey.Enter }, true, "")]                              // Alt+Enter is the fullscreen key
    [InlineData(new[] { KeyboardKey.Enter, KeyboardKey.LeftAlt, KeyboardKey.Enter }, false, "Enter")] // only the Enter before Alt
    [InlineData(new[] { KeyboardKey.Escape, KeyboardKey.F11, KeyboardKey.A }, false, "")]
    public void The_menus_keys_are_read_from_the_same_poll_in_order(KeyboardKey[] queue, bool altHeld, string keys)
    {
        var into = new RoboTidy.Platform.Input.Key[16];
        var n = KeyTaps.MenuKeys(queue.Select(k => (int)k).ToArray(), altHeld, into);
        Assert.Equal(keys, string.Join(' ', into.Take(n)));
    }
}
