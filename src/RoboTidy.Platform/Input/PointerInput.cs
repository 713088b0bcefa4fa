using System.Numerics;

namespace RoboTidy.Platform.Input;

/// <summary>The keys the game and its shell listen to (a gamepad's buttons arrive as these too).</summary>
public enum Key
{
    Escape,
    Tab,

    /// <summary>Either shift key, held with Tab to go back.</summary>
    Shift,
    Up,
    Down,
    Left,
    Right,
    Enter,
    Space,

    /// <summary>The mute key.</summary>
    M,

    /// <summary>The fast-forward key, held while the robot works.</summary>
    F,
}

/// <summary>What happened to the pointer or a key, queued by the backend and handled at the start of a frame.</summary>
public enum InputEventKind
{
    PointerDown,
    PointerMove,
    PointerUp,
    KeyDown,
    KeyUp,
}

/// <summary>One queued input event; positions are screen pixels, top-left origin.</summary>
public readonly record struct InputEvent(InputEventKind Kind, Vector2 Position, Key Key = Key.Escape);

/// <summary>Pointer and key state as the game sees it during a frame, plus the queue the backend fills.</summary>
public sealed class PointerInput
{
    private readonly Queue<InputEvent> _queue = new();
    private readonly bool[] _keys = new bool[Enum.GetValues<Key>().Length];
    private bool _cursorVisible = true;

    internal Action<bool>? CursorChanged { get; set; }

    /// <summary>The pointer's screen position in pixels, top-left origin.</summary>
    public Vector2 mousePosition { get; internal set; }

    public bool PointerHeld { get; internal set; }

    /// <summary>Whether the system cursor is shown over the game.</summary>
    public bool cursorVisible
    {
        get => _cursorVisible;
        set
        {
            if (_cursorVisible != value)
            {
                _cursorVisible = value;
                CursorChanged?.Invoke(value);
            }
        }
    }

    public bool GetKey(Key key) => _keys[(int)key];

    /// <summary>Queues an event; it takes effect in the next stepped frame.</summary>
    public void Enqueue(InputEvent e) => _queue.Enqueue(e);

    internal bool TryDequeue(out InputEvent e) => _queue.TryDequeue(out e);

    internal void SetKey(Key key, bool down) => _keys[(int)key] = down;

    /// <summary>
    /// Takes a held key away: it reads as up until it is pressed again, so handlers that run after the caller never
    /// see it (an overlay that covers the game keeps the key for itself).
    /// </summary>
    public void TakeKey(Key key) => SetKey(key, false);
}
