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
/// Every key goes down and up as raylib's queue of pressed keys and its key states tell (the queue keeps a tap
/// between two polls), and the first gamepad's buttons as raylib reports them at each poll.
/// </summary>
internal sealed class RaylibWindowInput : IWindowInput, IDisposable
{
    // Raylib's queue of pressed keys holds at most this many keys a poll.
    private const int KeyQueueSize = 16;

    private readonly GlfwButtonTap? _tap;
    private readonly X11Display? _x11;
    private readonly int[] _pressed = new int[KeyQueueSize];
    private readonly IGamepad _pad = new RaylibGamepad();
    private readonly KeyChanges _keys = new();
    private readonly GamepadKeys _padKeys = new();
    private bool _down;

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

    public int TakeKeyChanges(Span<InputEvent> into)
    {
        var n = 0;
        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            if (n < _pressed.Length)
            {
                _pressed[n++] = key;
            }
        }

        var focused = Raylib.IsWindowFocused();
        var written = _keys.Read(_pressed.AsSpan(0, n), static code => Raylib.IsKeyDown((KeyboardKey)code), focused, into);
        return written + _padKeys.Read(_pad, focused, into[written..]);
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
