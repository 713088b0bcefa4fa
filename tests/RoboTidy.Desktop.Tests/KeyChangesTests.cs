/*
 * Feeds written-out SDL key events to HeldKeys and checks which key changes come back. Event turns
 * each word of a script into a keycode, a down flag and a repeat flag; Hear takes them one at a
 * time, and LetGoOfAll releases whatever is still down. What an event yields depends on those
 * heard before it, so each test starts with its own HeldKeys.
 */
using RoboTidy.Desktop.Window;
using RoboTidy.Platform.Input;
using SDL;

namespace RoboTidy.Desktop.Tests;

/// <summary>SDL's key events, in the order SDL reports them, as every game key's downs and ups.</summary>
public sealed class KeyChangesTests
{
    /// <summary>An event: "+" a key going down, "-" going up, "*" a repeat of a held key.</summary>
    private static (SDL_Keycode Code, bool Down, bool Repeat) Event(string e) =>
        (Enum.Parse<SDL_Keycode>("SDLK_" + e[1..]), e[0] != '-', e[0] == '*');

    /// <summary>
    /// Label, events in order, expected changes. An event that yields no change has no entry on the
    /// right: "+F *F *F -F" is four events but two changes.
    /// </summary>
    public static TheoryData<string, string, string> Events() => new()
    {
        { "a tap goes down and up", "+ESCAPE -ESCAPE", "down Escape, up Escape" },
        { "a key held down repeats, and the repeats are not keys of their own", "+F *F *F -F", "down F, up F" },
        { "Shift held over a tap of Tab: down before it, up after it", "+LSHIFT +TAB -TAB -LSHIFT", "down Shift, down Tab, up Tab, up Shift" },
        { "Alt+Enter in the order it was pressed", "+RALT +RETURN -RALT -RETURN", "down Alt, down Enter, up Alt, up Enter" },
        { "both Shifts are one key: down with the first, up with the last", "+LSHIFT +RSHIFT -LSHIFT -RSHIFT", "down Shift, up Shift" },
        { "both Ctrls as well", "+RCTRL +LCTRL -RCTRL -LCTRL", "down Control, up Control" },
        { "letters, digits, function keys and the keypad's Enter; a key the game does not know is left out", "+Q +1 +F11 +KP_ENTER +CAPSLOCK", "down Q, down Digit1, down F11, down Enter" },
        { "a release of a key never pressed here (pressed before the window had the focus) is left out", "-M +M -M", "down M, up M" },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void Each_key_event_reads_as_the_game_keys_down_or_up(string what, string events, string expected)
    {
        var keys = new HeldKeys();
        var seen = new List<string>();
        foreach (var (code, down, repeat) in events.Split(' ').Select(Event))
        {
            // The change is read only when Hear returns true; repeats, unknown keys and unmatched
            // releases return false.
            if (keys.Hear(code, down, repeat, out var change))
            {
                seen.Add($"{(change.Kind == InputEventKind.KeyDown ? "down" : "up")} {change.Key}");
            }
        }

        Assert.True(expected == string.Join(", ", seen), $"{what}: {string.Join(", ", seen)}");
    }

    [Fact]
    public void Losing_the_focus_lets_go_of_every_key_still_down_the_modifiers_last()
    {
        var keys = new HeldKeys();
        foreach (var (code, down, repeat) in "+LSHIFT +F +M -M".Split(' ').Select(Event))
        {
            // After this script Shift and F are down; M has already gone up, so it must not be
            // released again below.
            keys.Hear(code, down, repeat, out _);
        }

        var into = new InputEvent[8];
        // The return value is how many slots were filled, so only that part of the buffer is
        // compared.
        var n = keys.LetGoOfAll(into);
        Assert.Equal([(InputEventKind.KeyUp, Key.F), (InputEventKind.KeyUp, Key.Shift)], into[..n].Select(e => (e.Kind, e.Key)));
        // The first call also forgot the keys, so a second finds none and F's late release yields
        // no second KeyUp.
        Assert.Equal(0, keys.LetGoOfAll(into));
        Assert.False(keys.Hear(SDL_Keycode.SDLK_F, down: false, repeat: false, out _)); // its real release, heard late
    }
}
