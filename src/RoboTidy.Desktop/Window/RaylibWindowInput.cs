using System.Numerics;
using Raylib_cs;
using RoboTidy.Desktop.Native;
using RoboTidy.Platform.Diagnostics;
using RoboTidy.Platform.Input;

namespace RoboTidy.Desktop.Window;

/// <summary>
/// The open window's input through raylib, with two additions where the system allows: every button change as GLFW
/// reports it (raylib alone keeps only the state at each poll), and the button's state asked of the X server (on
/// X11 a release outside the window is not sent to it once the cursor has been hidden during the press, because
/// hiding it gives up the pointer grab the press began). Without them the button's raylib state stands in for both.
/// The keys it acts on are read from raylib's queue of pressed keys, which keeps a tap between two polls; a
/// gamepad's D-pad, A and B come in as the arrows, Enter and Escape.
/// </summary>
internal sealed class RaylibWindowInput : IWindowInput, IDisposable
{
    // Raylib's queue of pressed keys holds at most this many keys a poll.
    private const int KeyQueueSize = 16;

    private readonly GlfwButtonTap? _tap;
    private readonly X11Display? _x11;
    private readonly int[] _pressed = new int[KeyQueueSize];
    private readonly IGamepad _pad = new RaylibGamepad();
    private readonly Key[] _keys = new Key[KeyQueueSize];
    private int _keyCount;
    private bool _down;
    private KeyTaps _taps;
    private AltAcrossPolls _alt;

    private RaylibWindowInput(GlfwButtonTap? tap, X11Display? x11)
    {
        _tap = tap;
        _x11 = x11;
    }

    /// <summary>Reads the open window's input; says once in the log when a quick click could be missed here.</summary>
    public static RaylibWindowInput Open(DebugLog log, Task<nint?>? tapSetter = null)
    {
        var tap = GlfwButtonTap.TryInstall(tapSetter);
        var x11 = OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? X11Display.Open(out _) : null;
        if (tap is null && OperatingSystem.IsLinux())
        {
            log.Write("input: the window library's button events cannot be reached, so a click shorter than a frame may be missed");
        }

        return new RaylibWindowInput(tap, x11);
    }

    public Vector2 PointerPosition => Raylib.GetMousePosition();

    public bool Focused => Raylib.IsWindowFocused();

    public bool ShiftHeld => Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);

    public bool FastForwardHeld => Raylib.IsKeyDown(KeyboardKey.F);

    public (bool Pressed, bool Released) TakeEscape()
    {
        HearKeys();
        var pressed = _taps.Escape;
        _taps = _taps with { Escape = false };
        var released = Raylib.IsKeyReleased(KeyboardKey.Escape) || (pressed && !Raylib.IsKeyDown(KeyboardKey.Escape));
        var (back, backUp) = GamepadKeys.TakeBack(_pad);
        _keyCount += GamepadKeys.TakePresses(_pad, _keys.AsSpan(_keyCount));
        return (pressed || back, released || backUp);
    }

    public int TakeKeyPresses(Span<Key> into)
    {
        HearKeys();
        var n = Math.Min(_keyCount, into.Length);
        _keys.AsSpan(0, n).CopyTo(into);
        _keyCount = 0;
        return n;
    }

    /// <summary>Whether F11 or Alt+Enter was pressed since the last call, a quick tap included.</summary>
    public bool TakeFullscreenToggle()
    {
        HearKeys();
        var toggle = _taps.Fullscreen;
        _taps = _taps with { Fullscreen = false };
        return toggle;
    }

    /// <summary>Empties raylib's queue of pressed keys into the taps not taken yet (the queue is read once for all keys).</summary>
    private void HearKeys()
    {
        var n = 0;
        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            if (n < _pressed.Length)
            {
                _pressed[n++] = key;
            }
        }

        var altHeld = _alt.Held(Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt));
        if (n > 0)
        {
            _taps = _taps.With(KeyTaps.Read(_pressed.AsSpan(0, n), altHeld));
            _keyCount += KeyTaps.MenuKeys(_pressed.AsSpan(0, n), altHeld, _keys.AsSpan(_keyCount));
        }
    }

    public int TakeButtonChanges(Span<ButtonChange> into)
    {
        if (_tap is not null)
        {
            return _tap.Take(into);
        }

        var down = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (down == _down || into.Length == 0)
        {
            return 0;
        }

        _down = down;
        into[0] = new ButtonChange(down, Raylib.GetMousePosition());
        return 1;
    }

    public bool ButtonDownNow() => _x11?.LeftButtonDown() ?? Raylib.IsMouseButtonDown(MouseButton.Left);

    public void Dispose()
    {
        _tap?.Dispose();
        _x11?.Dispose();
    }
}
