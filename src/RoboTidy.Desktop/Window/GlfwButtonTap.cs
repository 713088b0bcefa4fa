using System.Runtime.InteropServices;
using Raylib_cs;
using RoboTidy.Desktop.Native;

namespace RoboTidy.Desktop.Window;

/// <summary>
/// Hears every press and release of the left mouse button as the window library (GLFW, inside raylib) reports it.
/// Raylib keeps only the button's state at each poll, so a click pressed and released between two polls (a touchpad
/// tap, a quick click) leaves no trace in it. GLFW reports each change to one callback, which raylib sets; this
/// puts a callback in front of raylib's that notes the change and passes it on. The library exports no GLFW
/// function, so the setter is found in its symbol table (Linux only; elsewhere <see cref="TryInstall"/> gives null).
/// </summary>
internal sealed unsafe class GlfwButtonTap : IDisposable
{
    private const int Capacity = 32;

    private readonly nint _window;
    private readonly delegate* unmanaged[Cdecl]<nint, nint, nint> _setCallback;
    private readonly nint _previous;
    private readonly ButtonCallback _callback; // kept alive for as long as GLFW may call it
    private readonly ButtonChange[] _changes = new ButtonChange[Capacity];
    private int _count;
    private bool _disposed;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void ButtonCallback(nint window, int button, int action, int mods);

    private GlfwButtonTap(nint window, nint setCallback)
    {
        _window = window;
        _setCallback = (delegate* unmanaged[Cdecl]<nint, nint, nint>)setCallback;
        _callback = OnButton;
        _previous = _setCallback(window, Marshal.GetFunctionPointerForDelegate(_callback));
    }

    /// <summary>
    /// Starts looking for GLFW's callback setter in raylib's symbol table on a worker (reading the library's file
    /// takes 4 to 15 ms), so that it is found by the time the window is open; null where it cannot be done here.
    /// </summary>
    public static Task<nint?> FindSetter() => OperatingSystem.IsLinux() ? Task.Run(Setter) : Task.FromResult<nint?>(null);

    /// <summary>Puts the tap on the open window, or gives null where it cannot be done here.</summary>
    public static GlfwButtonTap? TryInstall(Task<nint?>? setter = null)
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        // On Linux raylib's window handle is GLFW's own window.
        var window = (nint)Raylib.GetWindowHandle();
        return window != 0 && (setter?.GetAwaiter().GetResult() ?? Setter()) is { } found ? new GlfwButtonTap(window, found) : null;
    }

    private static nint? Setter()
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var raylib)
            || !NativeLibrary.TryGetExport(raylib, "InitWindow", out var initWindow))
        {
            return null;
        }

        return ElfSymbols.Resolve(initWindow, "InitWindow", "glfwSetMouseButtonCallback") is { } found ? found[0] : null;
    }

    /// <summary>Copies the changes heard since the last call, oldest first, and forgets them; returns how many.</summary>
    public int Take(Span<ButtonChange> into)
    {
        var n = Math.Min(_count, into.Length);
        _changes.AsSpan(0, n).CopyTo(into);
        _count = 0;
        return n;
    }

    /// <summary>Gives raylib its own callback back.</summary>
    public void Dispose()
    {
        if (!_disposed)
        {
            _disposed = true;
            _setCallback(_window, _previous);
        }
    }

    private void OnButton(nint window, int button, int action, int mods)
    {
        if (_previous != 0)
        {
            ((delegate* unmanaged[Cdecl]<nint, int, int, int, void>)_previous)(window, button, action, mods);
        }

        // Left button, press (1) or release (0); raylib's position is the pointer's at this event.
        if (button == 0 && action is 0 or 1 && _count < Capacity)
        {
            _changes[_count++] = new ButtonChange(action == 1, Raylib.GetMousePosition());
        }
    }
}
