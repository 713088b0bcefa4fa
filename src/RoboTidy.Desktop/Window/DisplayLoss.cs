using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static SDL.SDL3;

namespace RoboTidy.Desktop.Window;

/// <summary>
/// Notices the display going away under the window: the X server ending (or its connection breaking), or the Wayland
/// compositor. SDL reports a lost Wayland connection as a quit event and logs it; <see cref="Lost"/> tells that quit
/// from a player's. Xlib reports a lost X connection to a handler and then ends the process with exit(1) before SDL
/// or the game hear of it, so on X11 the handler given here runs instead, from inside the call that found the
/// connection gone (on the window's thread): it must save what it can and end the process, never return into SDL.
/// </summary>
internal sealed unsafe partial class DisplayLoss : IDisposable
{
    private readonly Action<string> _ended;
    private readonly nint _wayland;
    private GCHandle _self;

    private DisplayLoss(Action<string> ended, nint wayland)
    {
        _ended = ended;
        _wayland = wayland;
    }

    /// <summary>
    /// Watches the display of <paramref name="window"/>; on X11 <paramref name="ended"/> is called with what happened
    /// when the X connection breaks, and must not return. Returns null with the reason where the display cannot be
    /// watched (an Xlib older than 1.7); the process then ends as Xlib makes it, without saving.
    /// </summary>
    public static DisplayLoss? Watch(SdlWindow window, Action<string> ended, out string? problem)
    {
        problem = null;
        var props = window.Properties;
        switch (SdlWindow.VideoDriver)
        {
            case "x11":
                var display = (nint)SDL_GetPointerProperty(props, SDL_PROP_WINDOW_X11_DISPLAY_POINTER, IntPtr.Zero);
                if (display == 0)
                {
                    return null;
                }

                var watch = new DisplayLoss(ended, 0);
                watch._self = GCHandle.Alloc(watch);
                try
                {
                    // Xlib's own handler prints two lines and exits; this one says nothing and lets the exit handler run.
                    XSetIOErrorHandler(&Quiet);
                    XSetIOErrorExitHandler(display, &XConnectionLost, GCHandle.ToIntPtr(watch._self));
                }
                catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
                {
                    watch.Dispose();
                    problem = $"the X library cannot tell the game when the X server goes away ({e.Message}); if it does, the game ends without saving the window's place";
                    return null;
                }

                return watch;
            case "wayland":
                var wl = (nint)SDL_GetPointerProperty(props, SDL_PROP_WINDOW_WAYLAND_DISPLAY_POINTER, IntPtr.Zero);
                return wl == 0 ? null : new DisplayLoss(ended, wl);
            default:
                return null;
        }
    }

    /// <summary>Whether the Wayland compositor's connection is gone (checked after SDL's quit event).</summary>
    public bool Lost
    {
        get
        {
            if (_wayland == 0)
            {
                return false;
            }

            try
            {
                return wl_display_get_error(_wayland) != 0;
            }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
            {
                return false;
            }
        }
    }

    /// <summary>Says what happened and ends the game as a lost display does (the handler's work, on Wayland).</summary>
    public void End(string what) => _ended(what);

    public void Dispose()
    {
        // The X handler keeps its pointer to this watch for as long as the connection lives; the window is closed first.
        if (_self.IsAllocated)
        {
            _self.Free();
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Quiet(nint display) => 0;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void XConnectionLost(nint display, nint self)
    {
        try
        {
            if (GCHandle.FromIntPtr(self).Target is DisplayLoss watch)
            {
                watch._ended("the X server's display went away (its connection closed)");
            }
        }
        catch (Exception)
        {
            // Nothing may unwind into Xlib; the process ends below all the same.
        }

        Environment.Exit(1);
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XSetIOErrorHandler(delegate* unmanaged[Cdecl]<nint, int> handler);

    [LibraryImport("libX11.so.6")]
    private static partial void XSetIOErrorExitHandler(nint display, delegate* unmanaged[Cdecl]<nint, nint, void> handler, nint userData);

    [LibraryImport("libwayland-client.so.0")]
    private static partial int wl_display_get_error(nint display);
}
