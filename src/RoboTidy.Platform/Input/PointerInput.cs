using System.Numerics;

namespace RoboTidy.Platform.Input;

/// <summary>
/// The keys of a keyboard as the backend reports them, each pressed and released on its own (the shell turns them
/// into the player's actions through the control bindings; the game itself sees only the keys the shell passes
/// on). The first members are the ones the game and its shell have always listened to; automation names every key
/// by its name in lower case ("escape", "tab", "f11", "digit1").
/// </summary>
public enum Key
{
    Escape,
    Tab,

    /// <summary>Either shift key, held with another key (Shift+Tab goes back).</summary>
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

    /// <summary>Either Alt key, held with another key (Alt+Enter is the window's fullscreen key).</summary>
    Alt,

    /// <summary>Either Ctrl key.</summary>
    Control,
    A,
    B,
    C,
    D,
    E,
    G,
    H,
    I,
    J,
    K,
    L,
    N,
    O,
    P,
    Q,
    R,
    S,
    T,
    U,
    V,
    W,
    X,
    Y,
    Z,
    Digit0,
    Digit1,
    Digit2,
    Digit3,
    Digit4,
    Digit5,
    Digit6,
    Digit7,
    Digit8,
    Digit9,
    F1,
    F2,
    F3,
    F4,
    F5,
    F6,
    F7,
    F8,
    F9,
    F10,
    F11,
    F12,
    Backspace,
    Insert,
    Delete,
    Home,
    End,
    PageUp,
    PageDown,
    Minus,
    Equals,
    LeftBracket,
    RightBracket,
    Semicolon,
    Apostrophe,
    Comma,
    Period,
    Slash,
    Backslash,
    Grave,
}

/// <summary>
/// A gamepad's buttons, named by their place as on the common pad layout: <see cref="A"/> is the bottom face button
/// (cross on some pads), <see cref="B"/> the right one, <see cref="X"/> the left one, <see cref="Y"/> the top one.
/// </summary>
public enum PadButton
{
    A,
    B,
    X,
    Y,
    Start,

    /// <summary>The small button left of the middle (back, select, view or share).</summary>
    Select,
    LeftShoulder,
    RightShoulder,
    Up,
    Down,
    Left,
    Right,
}

/// <summary>How the connected pad labels its face buttons, so that hints name them as the player sees them.</summary>
public enum PadStyle
{
    /// <summary>A, B, X, Y by their places (the common layout, and the default with no pad or an unknown one).</summary>
    Letters,

    /// <summary>Cross, circle, square and triangle.</summary>
    Shapes,

    /// <summary>The letters in the other places: B at the bottom, A on the right, Y on the left, X on top.</summary>
    SwappedLetters,
}

/// <summary>What happened to the pointer, a key or a gamepad button, queued by the backend and handled at the start of a frame.</summary>
public enum InputEventKind
{
    PointerDown,
    PointerMove,
    PointerUp,
    KeyDown,
    KeyUp,
    PadDown,
    PadUp,
}

/// <summary>One queued input event; positions are screen pixels, top-left origin; a pad event names its button.</summary>
public readonly record struct InputEvent(InputEventKind Kind, Vector2 Position, Key Key = Key.Escape, PadButton Pad = PadButton.A);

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
