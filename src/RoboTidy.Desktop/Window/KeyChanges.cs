using RoboTidy.Platform.Input;

namespace RoboTidy.Desktop.Window;

/// <summary>
/// Turns what the window library tells of the keyboard at each poll, the keys pressed since the last poll (in the
/// order they went down, a tap included) and each key's state now, into every key's down and up in order: the
/// downs first, then the ups of keys found up (Shift, Alt and Ctrl last), so a key tapped between two polls goes
/// down and up, and a key held with another (Shift with Tab, Alt with Enter) is down before it and up after it. Either Shift (Alt, Ctrl) is one key: down with
/// the first, up with the last. When the window loses the focus, every key still down goes up.
/// </summary>
internal sealed class KeyChanges
{
    private readonly bool[] _heldCodes = new bool[512];
    private readonly int[] _heldKeys = new int[Enum.GetValues<Key>().Length];
    private int _heldCount;

    /// <summary>Writes the changes of one poll; returns how many were written (a full span drops the rest).</summary>
    public int Read(ReadOnlySpan<int> pressed, Func<int, bool> isDown, bool focused, Span<InputEvent> into)
    {
        var n = 0;
        if (focused)
        {
            foreach (var code in pressed)
            {
                if (RaylibKeys.Of(code) is { } key && code < _heldCodes.Length && !_heldCodes[code])
                {
                    _heldCodes[code] = true;
                    _heldCount++;
                    if (_heldKeys[(int)key]++ == 0)
                    {
                        Add(into, ref n, InputEventKind.KeyDown, key);
                    }
                }
            }
        }

        // The other keys' ups first, the modifiers' last: a key let go with Shift still down was pressed with it.
        LetGo(isDown, focused, modifiers: false, into, ref n);
        LetGo(isDown, focused, modifiers: true, into, ref n);
        return n;
    }

    private void LetGo(Func<int, bool> isDown, bool focused, bool modifiers, Span<InputEvent> into, ref int n)
    {
        for (var code = 0; code < _heldCodes.Length && _heldCount > 0; code++)
        {
            if (!_heldCodes[code] || RaylibKeys.Of(code) is not { } key || (key is Key.Shift or Key.Alt or Key.Control) != modifiers)
            {
                continue;
            }

            if (!focused || !isDown(code))
            {
                _heldCodes[code] = false;
                _heldCount--;
                if (--_heldKeys[(int)key] == 0)
                {
                    Add(into, ref n, InputEventKind.KeyUp, key);
                }
            }
        }
    }

    private static void Add(Span<InputEvent> into, ref int n, InputEventKind kind, Key key)
    {
        if (n < into.Length)
        {
            into[n++] = new InputEvent(kind, default, key);
        }
    }
}
