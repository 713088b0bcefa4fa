using System.Numerics;
using RoboTidy.Platform.Input;

namespace RoboTidy.Desktop.Window;

/// <summary>A press (down) or release of the left button at a window position, as the window system reported it.</summary>
internal readonly record struct ButtonChange(bool Down, Vector2 Position);

/// <summary>What the window tells of the pointer and the Escape key; read once a loop.</summary>
internal interface IWindowInput
{
    /// <summary>The pointer's position in window pixels, top-left origin.</summary>
    Vector2 PointerPosition { get; }

    /// <summary>Whether the window has the keyboard and pointer focus.</summary>
    bool Focused { get; }

    /// <summary>Every key's and pad button's downs and ups since the last call, in order (positions are left unset).</summary>
    int TakeKeyChanges(Span<InputEvent> into);

    /// <summary>Copies the left button's presses and releases since the last call, oldest first, and forgets them.</summary>
    int TakeButtonChanges(Span<ButtonChange> into);

    /// <summary>Whether the left button is down at this moment, wherever the pointer is (asked only during a press).</summary>
    bool ButtonDownNow();
}

/// <summary>
/// Turns what the window reports each loop into the game's input events, in window coordinates. Every press
/// reaches the game: one released before the game stepped still goes down for one step, and its release follows
/// in the next loop; several clicks between two loops are played out one step each, never merged or doubled. A
/// press also ends when the window loses the focus or the button is found up (its release went to another window),
/// so nothing stays held with no button down. Keys and pad buttons go down and up as the window reports them (the
/// shell reads them as the player's actions).
/// </summary>
internal sealed class PointerFeed
{
    private const int Capacity = 16;

    private readonly IWindowInput _window;
    private readonly ButtonChange[] _taken = new ButtonChange[Capacity];
    private readonly ButtonChange[] _waiting = new ButtonChange[Capacity];
    private int _waitingStart;
    private int _waitingCount;
    private bool _held;
    private bool _pressUnstepped;
    private bool _focused = true;
    private Vector2 _told = new(float.NaN, float.NaN);
    private readonly InputEvent[] _keys = new InputEvent[Capacity * 2];

    public PointerFeed(IWindowInput window) => _window = window;

    /// <summary>Whether the button is down once every change heard so far has reached the game.</summary>
    private bool DownAfterWaiting => _waitingCount > 0 ? _waiting[(_waitingStart + _waitingCount - 1) % Capacity].Down : _held;

    /// <summary>Queues what changed since the last poll.</summary>
    public void Poll(PointerInput input)
    {
        var position = _window.PointerPosition;
        var n = _window.TakeButtonChanges(_taken);
        for (var i = 0; i < n; i++)
        {
            Hear(_taken[i]);
        }

        var focused = _window.Focused;
        if (_focused && !focused)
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

        PollKeys(input, position);
    }

    /// <summary>Called after a loop ran at least one step: everything queued so far has been seen by the game.</summary>
    public void Stepped()
    {
        _pressUnstepped = false;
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
    private void Deliver(PointerInput input)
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

    private void PollKeys(PointerInput input, Vector2 position)
    {
        var n = _window.TakeKeyChanges(_keys);
        for (var i = 0; i < n; i++)
        {
            input.Enqueue(_keys[i] with { Position = position });
        }
    }
}
