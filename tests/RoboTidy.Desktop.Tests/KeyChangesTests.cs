using Raylib_cs;
using RoboTidy.Desktop.Window;
using RoboTidy.Platform.Input;

namespace RoboTidy.Desktop.Tests;

/// <summary>The window library's polls of the keyboard as every key's downs and ups, in order.</summary>
public sealed class KeyChangesTests
{
    /// <summary>Polls as (keys pressed since the last poll, keys down now) and what each should read as.</summary>
    public static TheoryData<string, KeyboardKey[][], KeyboardKey[][], string[]> Polls() => new()
    {
        {
            "a tap between two polls goes down and up",
            [[KeyboardKey.Escape]], [[]], ["down Escape, up Escape"]
        },
        {
            "a key held over polls goes up when it is found up",
            [[KeyboardKey.F], [], []], [[KeyboardKey.F], [KeyboardKey.F], []], ["down F", "", "up F"]
        },
        {
            "Shift then Tab tapped with Shift let go, all between two polls: Shift is down before the Tab",
            [[KeyboardKey.LeftShift, KeyboardKey.Tab]], [[]], ["down Shift, down Tab, up Tab, up Shift"]
        },
        {
            "Alt held at the last poll, Enter tapped and Alt let go before this one",
            [[KeyboardKey.LeftAlt], [KeyboardKey.Enter]], [[KeyboardKey.LeftAlt], []], ["down Alt", "down Enter, up Enter, up Alt"]
        },
        {
            "both Shifts are one key: down with the first, up with the last",
            [[KeyboardKey.LeftShift], [KeyboardKey.RightShift], [], []],
            [[KeyboardKey.LeftShift], [KeyboardKey.LeftShift, KeyboardKey.RightShift], [KeyboardKey.RightShift], []],
            ["down Shift", "", "", "up Shift"]
        },
        {
            "letters, digits, function keys and the keypad's Enter; a key the game does not know is left out",
            [[KeyboardKey.Q, KeyboardKey.One, KeyboardKey.F11, KeyboardKey.KpEnter, KeyboardKey.CapsLock]],
            [[KeyboardKey.Q, KeyboardKey.One, KeyboardKey.F11, KeyboardKey.KpEnter, KeyboardKey.CapsLock]],
            ["down Q, down Digit1, down F11, down Enter"]
        },
    };

    [Theory]
    [MemberData(nameof(Polls))]
    public void Each_poll_reads_as_its_keys_downs_then_ups(string what, KeyboardKey[][] pressed, KeyboardKey[][] downNow, string[] expected)
    {
        var keys = new KeyChanges();
        var into = new InputEvent[32];
        var seen = new List<string>();
        for (var i = 0; i < pressed.Length; i++)
        {
            var down = downNow[i].Select(k => (int)k).ToHashSet();
            var n = keys.Read(pressed[i].Select(k => (int)k).ToArray(), down.Contains, focused: true, into);
            seen.Add(string.Join(", ", into[..n].Select(e => $"{(e.Kind == InputEventKind.KeyDown ? "down" : "up")} {e.Key}")));
        }

        Assert.True(expected.SequenceEqual(seen), $"{what}: {string.Join(" | ", seen)}");
    }

    [Fact]
    public void Losing_the_focus_lets_go_of_every_key_still_down_and_hears_no_new_ones()
    {
        var keys = new KeyChanges();
        var into = new InputEvent[8];
        Assert.Equal(2, keys.Read([(int)KeyboardKey.F, (int)KeyboardKey.LeftShift], _ => true, focused: true, into));
        Assert.Equal(2, keys.Read([(int)KeyboardKey.M], _ => true, focused: false, into));
        Assert.All(into[..2], e => Assert.Equal(InputEventKind.KeyUp, e.Kind));
        Assert.Equal(0, keys.Read([], _ => true, focused: false, into));
    }
}
