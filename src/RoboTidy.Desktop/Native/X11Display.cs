using System.Runtime.InteropServices;

namespace RoboTidy.Desktop.Native;

/// <summary>A connection of our own to the X server (libX11), apart from the window library's.</summary>
internal sealed unsafe class X11Display : IDisposable
{
    private const string Library = "libX11.so.6";
    private const uint Button1Mask = 1 << 8;

    private nint _display;

    private X11Display(nint display) => _display = display;

    /// <summary>What came of trying to connect.</summary>
    public enum Outcome
    {
        Connected,
        NoLibrary,
        NoServer,
    }

    /// <summary>Connects to the display DISPLAY names; null (with the reason) when the library is missing or no server answers.</summary>
    public static X11Display? Open(out Outcome outcome)
    {
        if (!NativeLibrary.TryLoad(Library, out _))
        {
            outcome = Outcome.NoLibrary;
            return null;
        }

        var display = XOpenDisplay(0);
        outcome = display == 0 ? Outcome.NoServer : Outcome.Connected;
        return display == 0 ? null : new X11Display(display);
    }

    /// <summary>Whether the left button is down now, wherever the pointer is (the server's own state of the device).</summary>
    public bool LeftButtonDown()
    {
        if (_display == 0)
        {
            return false;
        }

        nuint root, child;
        int rootX, rootY, x, y;
        uint mask;
        return XQueryPointer(_display, XDefaultRootWindow(_display), &root, &child, &rootX, &rootY, &x, &y, &mask) != 0
            && (mask & Button1Mask) != 0;
    }

    public void Dispose()
    {
        if (_display != 0)
        {
            _ = XCloseDisplay(_display);
            _display = 0;
        }
    }

    [DllImport(Library)]
    private static extern nint XOpenDisplay(nint name);

    [DllImport(Library)]
    private static extern int XCloseDisplay(nint display);

    [DllImport(Library)]
    private static extern nuint XDefaultRootWindow(nint display);

    [DllImport(Library)]
    private static extern int XQueryPointer(nint display, nuint window, nuint* root, nuint* child, int* rootX, int* rootY, int* x, int* y, uint* mask);
}
