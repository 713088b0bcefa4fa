using System.Numerics;
using RoboTidy.Platform.Input;

namespace RoboTidy.Desktop.Window;

/// <summary>A press (down) or release of the left button at a window position, as the window system reported it.</summary>
internal readonly record struct ButtonChange(bool Down, Vector2 Position);

/// <summary>A key going down or up, as the window system reported it.</summary>
internal readonly record struct KeyChange(Key Key, bool Down);

/// <summary>A gamepad button going down or up.</summary>
internal readonly record struct PadChange(PadButton Button, bool Down);

/// <summary>Where the feed puts the events it makes: the shell's input queue, or a test's list.</summary>
internal interface IInputQueue
{
    void Enqueue(InputEvent e);
}

/// <summary>The shell's (or a world's) input queue as the feed's destination.</summary>
internal readonly struct QueueOf(PointerInput input) : IInputQueue
{
    public void Enqueue(InputEvent e) => input.Enqueue(e);
}

/// <summary>What the window tells of the pointer, the keys and the gamepad; read once a loop.</summary>
internal interface IWindowInput
{
    /// <summary>The pointer's position in window pixels, top-left origin.</summary>
    Vector2 PointerPosition { get; }

    /// <summary>Whether the window has the keyboard and pointer focus.</summary>
    bool Focused { get; }

    /// <summary>Copies the left button's presses and releases since the last call, oldest first, and forgets them.</summary>
    int TakeButtonChanges(Span<ButtonChange> into);

    /// <summary>Whether the left button is down at this moment, wherever the pointer is (asked only during a press).</summary>
    bool ButtonDownNow();

    /// <summary>Copies the keys that went down and up since the last call, in order, and forgets them.</summary>
    int TakeKeyChanges(Span<KeyChange> into);

    /// <summary>Copies the gamepad's button changes since the last call, in order, and forgets them.</summary>
    int TakePadChanges(Span<PadChange> into);
}

/// <summary>
/// Turns what the window reports each loop into the game's input events, in window coordinates. Every press
/// reaches the game: one released before the game stepped still goes down for one step, and its release follows
/// in the next loop; several clicks between two loops are played out one step each, never merged or doubled. A
/// press also ends when the window loses the focus or the button is found up (its release went to another window),
/// so nothing stays held with no button down. Keys and pad buttons go down and up in the order they were pressed,
/// each down for at least one step (a tap between two loops is held for one step, and what came after it waits with
/// its release), and every one still down goes up when the window loses the focus, which may never tell of the
/// releases. Until the shell maps keys and pad buttons to actions itself, F11 and Alt+Enter are taken here as the
/// fullscreen key (<see cref="TakeFullscreenToggle"/>) and the pad also works the menus as the keys do: the D-pad as
/// the arrows, A as Enter, B as Escape.
/// </summary>
internal sealed class PointerFeed
{
    private const int Capacity = 64;

    private readonly IWindowInput _window;
    private readonly ButtonChange[] _taken = new ButtonChange[Capacity];
    private readonly ButtonChange[] _waiting = new ButtonChange[Capacity];
    private readonly KeyChange[] _keysTaken = new KeyChange[Capacity];
    private readonly PadChange[] _padsTaken = new PadChange[Capacity];
    private readonly List<Change> _pending = new(Capacity);
    private readonly bool[] _keyDown = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] _keyUnstepped = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] _padDown = new bool[Enum.GetValues<PadButton>().Length];
    private readonly bool[] _padUnstepped = new bool[Enum.GetValues<PadButton>().Length];
    private readonly bool[] _menuKeyFromPad = new bool[Enum.GetValues<PadButton>().Length];
    private int _waitingStart;
    private int _waitingCount;
    private bool _held;
    private bool _pressUnstepped;
    private bool _focused = true;
    private Vector2 _told = new(float.NaN, float.NaN);
    private bool _fullscreenToggle;

    /// <param name="window">Where the input comes from.</param>
    /// <param name="padAsMenuKeys">Whether the pad's D-pad, A and B also go in as the arrows, Enter and Escape.</param>
    public PointerFeed(IWindowInput window, bool padAsMenuKeys = true)
    {
        _window = window;
        PadAsMenuKeys = padAsMenuKeys;
    }

    /// <summary>Whether the pad's D-pad, A and B also go in as the arrows, Enter and Escape.</summary>
    public bool PadAsMenuKeys { get; }

    /// <summary>Whether the button is down once every change heard so far has reached the game.</summary>
    private bool DownAfterWaiting => _waitingCount > 0 ? _waiting[(_waitingStart + _waitingCount - 1) % Capacity].Down : _held;

    /// <summary>Queues what changed since the last poll.</summary>
    public void Poll(PointerInput input) => Poll(new QueueOf(input));

    /// <summary>Queues what changed since the last poll into any queue.</summary>
    public void Poll<TQueue>(TQueue input)
        where TQueue : IInputQueue
    {
        var position = _window.PointerPosition;
        var n = _window.TakeButtonChanges(_taken);
        for (var i = 0; i < n; i++)
        {
            Hear(_taken[i]);
        }

        var focused = _window.Focused;
        var lostFocus = _focused && !focused;
        if (lostFocus)
        {
            Hear(new ButtonChange(false, position));
        }

        _focused = focused;
        if (_held && _waitingCount == 0 && !_window.ButtonDownNow())
        {
            Hear(new ButtonChange(false, position));
        }

        Deliver(input);
        if (position != _told)
        {
            _told = position;
            input.Enqueue(new InputEvent(InputEventKind.PointerMove, position));
        }

        HearKeys(lostFocus);
        DeliverKeys(input, position);
    }

    /// <summary>Called after a loop ran at least one step: everything queued so far has been seen by the game.</summary>
    public void Stepped()
    {
        _pressUnstepped = false;
        Array.Clear(_keyUnstepped);
        Array.Clear(_padUnstepped);
    }

    /// <summary>Whether F11 or Alt+Enter went down since the last call.</summary>
    public bool TakeFullscreenToggle()
    {
        var toggle = _fullscreenToggle;
        _fullscreenToggle = false;
        return toggle;
    }

    /// <summary>Keeps a change for the game; one that repeats the state it leads to (a release already made up) is dropped.</summary>
    private void Hear(ButtonChange change)
    {
        if (change.Down == DownAfterWaiting || _waitingCount == Capacity)
        {
            return;
        }

        _waiting[(_waitingStart + _waitingCount) % Capacity] = change;
        _waitingCount++;
    }

    /// <summary>Passes waiting changes on, up to and including one press: its release must wait for a step.</summary>
    private void Deliver<TQueue>(TQueue input)
        where TQueue : IInputQueue
    {
        while (_waitingCount > 0 && !_pressUnstepped)
        {
            var change = _waiting[_waitingStart];
            _waitingStart = (_waitingStart + 1) % Capacity;
            _waitingCount--;
            _held = change.Down;
            _pressUnstepped = change.Down;
            _told = change.Position;
            input.Enqueue(new InputEvent(change.Down ? InputEventKind.PointerDown : InputEventKind.PointerUp, change.Position));
        }
    }

    /// <summary>Adds the keys' and the pad's changes since the last poll to those waiting, and, with the focus gone, the release of all still down.</summary>
    private void HearKeys(bool lostFocus)
    {
        var n = _window.TakeKeyChanges(_keysTaken);
        for (var i = 0; i < n && _pending.Count < Capacity; i++)
        {
            _pending.Add(new Change(_keysTaken[i].Key, null, _keysTaken[i].Down));
        }

        n = _window.TakePadChanges(_padsTaken);
        for (var i = 0; i < n && _pending.Count < Capacity; i++)
        {
            _pending.Add(new Change(null, _padsTaken[i].Button, _padsTaken[i].Down));
        }

        if (!lostFocus)
        {
            return;
        }

        for (var k = 0; k < _keyDown.Length; k++)
        {
            if (DownAfterPending((Key)k, null))
            {
                _pending.Add(new Change((Key)k, null, false));
            }
        }

        for (var b = 0; b < _padDown.Length; b++)
        {
            if (DownAfterPending(null, (PadButton)b))
            {
                _pending.Add(new Change(null, (PadButton)b, false));
            }
        }
    }

    /// <summary>Whether a key or button is down once every waiting change has been passed on.</summary>
    private bool DownAfterPending(Key? key, PadButton? pad)
    {
        var down = key is { } k ? _keyDown[(int)k] : _padDown[(int)pad!.Value];
        foreach (var c in _pending)
        {
            if (c.Key == key && c.Pad == pad)
            {
                down = c.Down;
            }
        }

        return down;
    }

    /// <summary>
    /// Passes the waiting key and pad changes on in order, up to the release of one pressed since the last step: it,
    /// and what came after it, wait for the next loop after a step. A change that repeats the state (a second press of
    /// a key that is down) is dropped.
    /// </summary>
    private void DeliverKeys<TQueue>(TQueue input, Vector2 position)
        where TQueue : IInputQueue
    {
        var delivered = 0;
        for (; delivered < _pending.Count; delivered++)
        {
            var c = _pending[delivered];
            if (c.Key is { } key)
            {
                var k = (int)key;
                if (c.Down == _keyDown[k])
                {
                    continue;
                }

                if (!c.Down && _keyUnstepped[k])
                {
                    break;
                }

                _keyDown[k] = c.Down;
                _keyUnstepped[k] = c.Down;
                SendKey(input, position, key, c.Down);
            }
            else if (c.Pad is { } pad)
            {
                var b = (int)pad;
                if (c.Down == _padDown[b])
                {
                    continue;
                }

                if (!c.Down && _padUnstepped[b])
                {
                    break;
                }

                _padDown[b] = c.Down;
                _padUnstepped[b] = c.Down;
                input.Enqueue(new InputEvent(c.Down ? InputEventKind.PadDown : InputEventKind.PadUp, position, Pad: pad));
                SendPadAsKey(input, position, pad, c.Down);
            }
        }

        _pending.RemoveRange(0, delivered);
    }

    private void SendKey<TQueue>(TQueue input, Vector2 position, Key key, bool down)
        where TQueue : IInputQueue
    {
        // F11 and Alt+Enter are the window's fullscreen key; that Enter is not also a press of the focused button.
        var fullscreen = down && (key == Key.F11 || (key == Key.Enter && _keyDown[(int)Key.Alt]));
        if (fullscreen)
        {
            _fullscreenToggle = true;
            if (key == Key.Enter)
            {
                _keyDown[(int)key] = false;
                _keyUnstepped[(int)key] = false;
                return;
            }
        }

        input.Enqueue(new InputEvent(down ? InputEventKind.KeyDown : InputEventKind.KeyUp, position, key));
    }

    /// <summary>The pad working the menus as the keys do, while the shell does not take its buttons itself.</summary>
    private void SendPadAsKey<TQueue>(TQueue input, Vector2 position, PadButton pad, bool down)
        where TQueue : IInputQueue
    {
        if (!PadAsMenuKeys)
        {
            return;
        }

        Key? key = pad switch
        {
            PadButton.Up => Key.Up,
            PadButton.Down => Key.Down,
            PadButton.Left => Key.Left,
            PadButton.Right => Key.Right,
            PadButton.A => Key.Enter,
            PadButton.B => Key.Escape,
            _ => null,
        };
        if (key is not { } k || (down && _keyDown[(int)k]) || (!down && !_menuKeyFromPad[(int)pad]))
        {
            return; // the key is held on the keyboard already, or its press did not come from the pad
        }

        _menuKeyFromPad[(int)pad] = down;
        input.Enqueue(new InputEvent(down ? InputEventKind.KeyDown : InputEventKind.KeyUp, position, k));
    }

    private readonly record struct Change(Key? Key, PadButton? Pad, bool Down);
}
