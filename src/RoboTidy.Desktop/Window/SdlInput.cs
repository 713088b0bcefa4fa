using System.Numerics;
using RoboTidy.Platform.Input;
using SDL;
using static SDL.SDL3;

namespace RoboTidy.Desktop.Window;

/// <summary>
/// Reads SDL's event queue once a loop: every press and release of the left button with the place it happened,
/// every key and the first gamepad's buttons as they went down and up, in order (<see cref="HeldKeys"/>; a pad
/// plugged in or out while the game runs), the window's focus and its close button. SDL hands over every event in
/// order on every platform, so a tap shorter than a frame and a release outside the window (SDL keeps the pointer
/// while a button is held) arrive like any other. When the window loses the focus every key and pad button still
/// down goes up.
/// </summary>
internal sealed unsafe class SdlInput : IWindowInput, IDisposable
{
    private const int Capacity = 64;

    private readonly SdlGamepads _pads = new();
    private readonly ButtonChange[] _buttons = new ButtonChange[Capacity];
    private readonly InputEvent[] _keys = new InputEvent[Capacity];
    private readonly HeldKeys _heldKeys = new();
    private readonly HeldPadButtons _heldPad = new();
    private int _buttonCount;
    private int _keyCount;
    private Vector2 _pointer;
    private bool _focused = true;
    private bool _leftDown;

    /// <summary>
    /// Starts the gamepads where they can be had (SDL looks through the devices, a few milliseconds): once the window
    /// shows its first frame. A pad plugged in before then is found here, one plugged in later is an event.
    /// </summary>
    public void StartGamepads()
    {
        if (SdlVideo.StartGamepads())
        {
            _pads.OpenFirst();
        }
    }

    private bool _closeRequested;

    /// <summary>Whether the player asked the window to close (its close button, or the system's quit) since the last call.</summary>
    public bool TakeCloseRequest()
    {
        var asked = _closeRequested;
        _closeRequested = false;
        return asked;
    }

    /// <summary>How the connected pad labels its face buttons.</summary>
    public PadStyle PadStyle => _pads.Style;

    public Vector2 PointerPosition => _pointer;

    /// <summary>Whether the pointer is over the window.</summary>
    public bool PointerInside { get; private set; }

    public bool Focused => _focused;

    /// <summary>Takes every event SDL has queued since the last call.</summary>
    public void Poll()
    {
        SDL_Event e;
        while (SDL_PollEvent(&e))
        {
            Handle(in e);
        }
    }

    private void Handle(in SDL_Event e)
    {
        switch (e.Type)
        {
            case SDL_EventType.SDL_EVENT_QUIT:
            case SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
                _closeRequested = true;
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_GAINED:
                _focused = true;
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST:
                _focused = false;
                _keyCount += _heldKeys.LetGoOfAll(_keys.AsSpan(_keyCount));
                _keyCount += _heldPad.LetGoOfAll(_keys.AsSpan(_keyCount));
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_MOUSE_ENTER:
                PointerInside = true;
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_MOUSE_LEAVE:
                PointerInside = false;
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
                _pointer = new Vector2(e.motion.x, e.motion.y);
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN or SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP when e.button.button == SDL_BUTTON_LEFT:
                _pointer = new Vector2(e.button.x, e.button.y);
                _leftDown = e.button.down;
                Add(_buttons, ref _buttonCount, new ButtonChange(e.button.down, _pointer));
                break;
            case SDL_EventType.SDL_EVENT_KEY_DOWN or SDL_EventType.SDL_EVENT_KEY_UP:
                if (_heldKeys.Hear(e.key.key, e.key.down, e.key.repeat, out var change))
                {
                    Add(_keys, ref _keyCount, change);
                }

                break;
            case SDL_EventType.SDL_EVENT_GAMEPAD_ADDED:
                _pads.Added(e.gdevice.which);
                break;
            case SDL_EventType.SDL_EVENT_GAMEPAD_REMOVED:
                if (_pads.Removed(e.gdevice.which))
                {
                    _keyCount += _heldPad.LetGoOfAll(_keys.AsSpan(_keyCount));
                }

                break;
            case SDL_EventType.SDL_EVENT_GAMEPAD_BUTTON_DOWN or SDL_EventType.SDL_EVENT_GAMEPAD_BUTTON_UP when _pads.IsOpen(e.gbutton.which):
                if (SdlGamepads.Button((SDL_GamepadButton)e.gbutton.button) is { } pad && _heldPad.Hear(pad, e.gbutton.down, _focused, out var press))
                {
                    Add(_keys, ref _keyCount, press);
                }

                break;
        }
    }

    private static void Add<T>(T[] list, ref int count, T item)
    {
        if (count < list.Length)
        {
            list[count++] = item;
        }
    }

    public int TakeButtonChanges(Span<ButtonChange> into) => Take(_buttons, ref _buttonCount, into);

    public int TakeKeyChanges(Span<InputEvent> into) => Take(_keys, ref _keyCount, into);

    private static int Take<T>(T[] list, ref int count, Span<T> into)
    {
        var n = Math.Min(count, into.Length);
        list.AsSpan(0, n).CopyTo(into);
        list.AsSpan(n, count - n).CopyTo(list);
        count -= n;
        return n;
    }

    /// <summary>The left button as the events have left it (SDL sends its release even outside the window).</summary>
    public bool ButtonDownNow() => _leftDown;

    public void Dispose() => _pads.Dispose();
}
