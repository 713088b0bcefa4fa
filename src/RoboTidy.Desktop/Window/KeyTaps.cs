using Raylib_cs;
using RoboTidy.Platform.Input;

namespace RoboTidy.Desktop.Window;

/// <summary>
/// The keys the window acts on among those pressed since the last poll: Escape (the game's), and F11 or Alt+Enter
/// (the window's fullscreen toggle). They are read from raylib's queue of pressed keys, because a key's raylib state
/// is only its state at each poll and misses a tap whose press and release both fall between two polls.
/// </summary>
internal readonly record struct KeyTaps(bool Escape, bool Fullscreen)
{
    /// <summary>
    /// Reads one poll's pressed keys, in the order they went down. Enter counts with Alt held now, or with Alt
    /// pressed before it in the same poll (Alt+Enter tapped as a whole between two polls).
    /// </summary>
    public static KeyTaps Read(ReadOnlySpan<int> pressed, bool altHeld)
    {
        var escape = false;
        var fullscreen = false;
        var alt = altHeld;
        foreach (var key in pressed)
        {
            switch ((KeyboardKey)key)
            {
                case KeyboardKey.Escape:
                    escape = true;
                    break;
                case KeyboardKey.F11:
                    fullscreen = true;
                    break;
                case KeyboardKey.LeftAlt or KeyboardKey.RightAlt:
                    alt = true;
                    break;
                case KeyboardKey.Enter or KeyboardKey.KpEnter:
                    fullscreen |= alt;
                    break;
            }
        }

        return new KeyTaps(escape, fullscreen);
    }

    /// <summary>
    /// The menus' keys among one poll's pressed keys, in the order they went down: Tab, the arrows, Enter, Space and M.
    /// Enter that is the fullscreen key (with Alt, as <see cref="Read"/> counts it) is not one of them. Returns how
    /// many were written.
    /// </summary>
    public static int MenuKeys(ReadOnlySpan<int> pressed, bool altHeld, Span<Key> into)
    {
        var n = 0;
        var alt = altHeld;
        foreach (var key in pressed)
        {
            Key? menu = (KeyboardKey)key switch
            {
                KeyboardKey.Tab => Key.Tab,
                KeyboardKey.Up => Key.Up,
                KeyboardKey.Down => Key.Down,
                KeyboardKey.Left => Key.Left,
                KeyboardKey.Right => Key.Right,
                KeyboardKey.Enter or KeyboardKey.KpEnter when !alt => Key.Enter,
                KeyboardKey.Space => Key.Space,
                KeyboardKey.M => Key.M,
                _ => null,
            };
            alt |= (KeyboardKey)key is KeyboardKey.LeftAlt or KeyboardKey.RightAlt;
            if (menu is { } k && n < into.Length)
            {
                into[n++] = k;
            }
        }

        return n;
    }

    /// <summary>Both polls' taps, for taps heard but not taken yet.</summary>
    public KeyTaps With(KeyTaps later) => new(Escape || later.Escape, Fullscreen || later.Fullscreen);
}
