using System.Numerics;
using RoboTidy.Platform.Input;
using SDL;
using static SDL.SDL3;

namespace RoboTidy.Desktop.Window;

/// <summary>
/// Reads SDL's event queue once a loop: every press and release of the left button with the place it happened,
/// every key as it went down and up (repeats left out), the first gamepad's buttons with its plugging in and out,
/// the window's focus and its close button. SDL hands over every event in order on every platform, so a tap shorter
/// than a frame and a release outside the window (SDL keeps the pointer while a button is held) arrive like any other.
/// </summary>
internal sealed unsafe class SdlInput : IWindowInput, IDisposable
{
    private const int Capacity = 64;

    private readonly SdlWindow _window;
    private readonly SdlGamepads _pads = new();
    private readonly ButtonChange[] _buttons = new ButtonChange[Capacity];
    private readonly KeyChange[] _keys = new KeyChange[Capacity];
    private readonly PadChange[] _padChanges = new PadChange[Capacity];
    private readonly bool[] _padDown = new bool[Enum.GetValues<PadButton>().Length];
    private int _buttonCount;
    private int _keyCount;
    private int _padCount;
    private Vector2 _pointer;
    private bool _focused = true;
    private bool _leftDown;

    public SdlInput(SdlWindow window)
    {
        _window = window;
        if (SdlVideo.StartGamepads())
        {
            _pads.OpenFirst();
        }
    }

    /// <summary>Whether the player asked the window to close (its close button, or the system's quit).</summary>
    public bool CloseRequested { get; private set; }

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
                CloseRequested = true;
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_GAINED:
                _focused = true;
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST:
                _focused = false;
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
            case SDL_EventType.SDL_EVENT_KEY_DOWN or SDL_EventType.SDL_EVENT_KEY_UP when !e.key.repeat:
                if (SdlKeys.Of(e.key.key) is { } key)
                {
                    Add(_keys, ref _keyCount, new KeyChange(key, e.key.down));
                }

                break;
            case SDL_EventType.SDL_EVENT_GAMEPAD_ADDED:
                _pads.Added(e.gdevice.which);
                break;
            case SDL_EventType.SDL_EVENT_GAMEPAD_REMOVED:
                if (_pads.Removed(e.gdevice.which))
                {
                    ReleasePad();
                }

                break;
            case SDL_EventType.SDL_EVENT_GAMEPAD_BUTTON_DOWN or SDL_EventType.SDL_EVENT_GAMEPAD_BUTTON_UP when _pads.IsOpen(e.gbutton.which):
                if (SdlGamepads.Button((SDL_GamepadButton)e.gbutton.button) is { } pad && _padDown[(int)pad] != e.gbutton.down)
                {
                    _padDown[(int)pad] = e.gbutton.down;
                    Add(_padChanges, ref _padCount, new PadChange(pad, e.gbutton.down));
                }

                break;
        }
    }

    /// <summary>Every button of a pad that went away goes up.</summary>
    private void ReleasePad()
    {
        for (var i = 0; i < _padDown.Length; i++)
        {
            if (_padDown[i])
            {
                _padDown[i] = false;
                Add(_padChanges, ref _padCount, new PadChange((PadButton)i, false));
            }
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

    public int TakeKeyChanges(Span<KeyChange> into) => Take(_keys, ref _keyCount, into);

    public int TakePadChanges(Span<PadChange> into) => Take(_padChanges, ref _padCount, into);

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
