using RoboTidy.Platform.Input;
using SDL;

namespace RoboTidy.Desktop.Window;

/// <summary>
/// Turns SDL's key events, in the order SDL reports them, into every game key's down and up: repeats of a held key
/// are left out, either Shift (Alt, Ctrl) is one key, down with the first and up with the last, and a key the game
/// has no name for is left out. When the window loses the focus, every key still down goes up (the other keys first,
/// Shift, Alt and Ctrl last), since the releases may never reach the window.
/// </summary>
internal sealed class HeldKeys
{
    private readonly HashSet<SDL_Keycode> _held = new();
    private readonly int[] _count = new int[Enum.GetValues<Key>().Length];
    private readonly List<SDL_Keycode> _letGo = new();

    /// <summary>One key event; writes the game's change, if it makes one, and returns whether it did.</summary>
    public bool Hear(SDL_Keycode code, bool down, bool repeat, out InputEvent change)
    {
        change = default;
        if (repeat || SdlKeys.Of(code) is not { } key)
        {
            return false;
        }

        if (down)
        {
            if (!_held.Add(code) || _count[(int)key]++ > 0)
            {
                return false;
            }

            change = new InputEvent(InputEventKind.KeyDown, default, key);
            return true;
        }

        if (!_held.Remove(code) || --_count[(int)key] > 0)
        {
            return false;
        }

        change = new InputEvent(InputEventKind.KeyUp, default, key);
        return true;
    }

    /// <summary>The window lost the focus: every key still down goes up; returns how many changes were written.</summary>
    public int LetGoOfAll(Span<InputEvent> into)
    {
        var n = 0;
        foreach (var modifiers in new[] { false, true })
        {
            _letGo.Clear();
            foreach (var code in _held)
            {
                if ((SdlKeys.Of(code) is Key.Shift or Key.Alt or Key.Control) == modifiers)
                {
                    _letGo.Add(code);
                }
            }

            _letGo.Sort();
            foreach (var code in _letGo)
            {
                if (Hear(code, down: false, repeat: false, out var change) && n < into.Length)
                {
                    into[n++] = change;
                }
            }
        }

        return n;
    }
}
