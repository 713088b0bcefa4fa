using RoboTidy.Platform.Input;

namespace RoboTidy.Desktop.Window;

/// <summary>
/// The pad's buttons as they go down and up: a press while the window has no focus is left out, a second down or up
/// of the same button is left out, and when the pad goes away or the window loses the focus every button still down
/// goes up.
/// </summary>
internal sealed class HeldPadButtons
{
    private readonly bool[] _down = new bool[Enum.GetValues<PadButton>().Length];

    /// <summary>One button event; writes the game's change, if it makes one, and returns whether it did.</summary>
    public bool Hear(PadButton button, bool down, bool focused, out InputEvent change)
    {
        change = default;
        if (_down[(int)button] == down || (down && !focused))
        {
            return false;
        }

        _down[(int)button] = down;
        change = new InputEvent(down ? InputEventKind.PadDown : InputEventKind.PadUp, default, Pad: button);
        return true;
    }

    /// <summary>Every button still down goes up; returns how many changes were written.</summary>
    public int LetGoOfAll(Span<InputEvent> into)
    {
        var n = 0;
        for (var i = 0; i < _down.Length; i++)
        {
            if (_down[i] && n < into.Length)
            {
                _down[i] = false;
                into[n++] = new InputEvent(InputEventKind.PadUp, default, Pad: (PadButton)i);
            }
        }

        return n;
    }
}
