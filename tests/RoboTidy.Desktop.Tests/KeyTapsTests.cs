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

    // Polls in a row: each is the keys that went down since the last poll and whether Alt is down at the poll.
    [Theory]
    [InlineData("Alt+Enter across two polls: Alt down at the first, Enter down and Alt up by the second", true, "LeftAlt", true, "Enter", false)]
    [InlineData("Alt held over both polls", true, "RightAlt", true, "Enter", true)]
    [InlineData("Alt let go a whole poll before Enter", false, "LeftAlt", true, "", false, "Enter", false)]
    [InlineData("Enter alone after a poll without Alt", false, "Tab", false, "Enter", false)]
    public void Alt_down_at_the_last_poll_still_counts_for_an_Enter_of_this_poll(string what, bool toggles, params object[] polls)
    {
        var alt = new AltAcrossPolls();
        var toggled = false;
        for (var i = 0; i < polls.Length; i += 2)
        {
            var queue = ((string)polls[i]).Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(k => (int)Enum.Parse<KeyboardKey>(k)).ToArray();
            toggled |= KeyTaps.Read(queue, alt.Held((bool)polls[i + 1])).Fullscreen;
        }

        Assert.True(toggles == toggled, what);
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
