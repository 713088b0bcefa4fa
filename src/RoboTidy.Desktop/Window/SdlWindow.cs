using System.Numerics;
using System.Runtime.InteropServices;
using RoboTidy.Desktop.Rendering.Gl;
using SDL;
using static SDL.SDL3;

namespace RoboTidy.Desktop.Window;

/// <summary>
/// The game's one window through SDL3, with its OpenGL context: a native Wayland window where the session offers
/// Wayland, an X11 one otherwise, a Win32 or Cocoa one elsewhere. Sizes and positions are in the window system's
/// units (what the pointer reports); the picture is drawn at the window's real pixel size. Main thread only.
/// </summary>
internal sealed unsafe class SdlWindow : IDisposable
{
    private readonly SDL_Window* _window;
    private readonly SDL_GLContextState* _context;
    private SDL_Cursor* _arrow;
    private SDL_Cursor* _hand;
    private bool _disposed;

    private SdlWindow(SDL_Window* window, SDL_GLContextState* context, GlApi gl)
    {
        _window = window;
        _context = context;
        Gl = gl;
        Textures = new GlTextures(gl);
    }

    /// <summary>The context's OpenGL functions.</summary>
    public GlApi Gl { get; }

    public GlTextures Textures { get; }

    /// <summary>The video driver in use ("wayland", "x11", "windows", "cocoa").</summary>
    public static string VideoDriver => SDL_GetCurrentVideoDriver() ?? "none";

    /// <summary>
    /// Opens a resizable window with an OpenGL 3.3 context; null with the reason when it cannot (no display, no
    /// OpenGL driver). With <paramref name="vsync"/> presents wait for the display's refresh where it paces them.
    /// </summary>
    public static SdlWindow? Open(string title, int width, int height, bool vsync, int msaa, out string? problem)
    {
        problem = null;
        if (!SdlVideo.Start(out problem))
        {
            return null;
        }

        SDL_GL_ResetAttributes();
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_MAJOR_VERSION, 3);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_MINOR_VERSION, 3);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_PROFILE_MASK, SDL_GL_CONTEXT_PROFILE_CORE);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_DOUBLEBUFFER, 1);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_DEPTH_SIZE, 0);
        if (msaa > 1)
        {
            SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_MULTISAMPLEBUFFERS, 1);
            SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_MULTISAMPLESAMPLES, msaa);
        }

        var flags = SDL_WindowFlags.SDL_WINDOW_OPENGL | SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY;
        var window = SDL_CreateWindow(title, width, height, flags);
        if (window is null)
        {
            problem = $"cannot open a window ({SDL_GetError()})";
            return null;
        }

        var context = SDL_GL_CreateContext(window);
        if (context is null)
        {
            problem = $"cannot make an OpenGL 3.3 context for the window ({SDL_GetError()})";
            SDL_DestroyWindow(window);
            return null;
        }

        SDL_GL_MakeCurrent(window, context);
        var gl = GlApi.Load(Proc, out var missing);
        if (gl is null)
        {
            problem = $"cannot draw in the window: {missing}";
            SDL_GL_DestroyContext(context);
            SDL_DestroyWindow(window);
            return null;
        }

        // Presents wait for the display's refresh where the driver can; one that cannot presents unpaced (the frame
        // cap then paces the loop).
        SDL_GL_SetSwapInterval(vsync ? 1 : 0);

        return new SdlWindow(window, context, gl);
    }

    private static nint Proc(string name) => SDL_GL_GetProcAddress(name);

    /// <summary>The window's size in the window system's units (the pointer's coordinates).</summary>
    public Vector2 Size
    {
        get
        {
            int w, h;
            SDL_GetWindowSize(_window, &w, &h);
            return new Vector2(w, h);
        }
    }

    /// <summary>The window's size in pixels of its picture (larger than <see cref="Size"/> on a scaled display).</summary>
    public (int Width, int Height) PixelSize
    {
        get
        {
            int w, h;
            SDL_GetWindowSizeInPixels(_window, &w, &h);
            return (w, h);
        }
    }

    public (int X, int Y) Position
    {
        get
        {
            int x, y;
            SDL_GetWindowPosition(_window, &x, &y);
            return (x, y);
        }
    }

    private SDL_WindowFlags Flags => SDL_GetWindowFlags(_window);

    public bool Minimized => (Flags & SDL_WindowFlags.SDL_WINDOW_MINIMIZED) != 0;

    public bool Maximized => (Flags & SDL_WindowFlags.SDL_WINDOW_MAXIMIZED) != 0;

    public bool Focused => (Flags & SDL_WindowFlags.SDL_WINDOW_INPUT_FOCUS) != 0;

    /// <summary>
    /// Borderless fullscreen on the window's display (the desktop's own mode, no mode change). Where no window manager
    /// carries the request out (a bare X server), the window is made borderless and laid over the whole display
    /// instead, and given its place and size back when it leaves.
    /// </summary>
    public bool Fullscreen
    {
        get => _covering is not null || (Flags & SDL_WindowFlags.SDL_WINDOW_FULLSCREEN) != 0;
        set
        {
            if (value == Fullscreen)
            {
                return;
            }

            if (!value)
            {
                Uncover();
                SDL_SetWindowFullscreen(_window, false);
                return;
            }

            var (x, y) = Position;
            var size = Size;
            SDL_SetWindowFullscreenMode(_window, null);
            SDL_SetWindowFullscreen(_window, true);
            SDL_SyncWindow(_window);
            if (CurrentDisplay is { } d && Size != new Vector2(d.Width, d.Height))
            {
                SDL_SetWindowFullscreen(_window, false);
                _covering = new ScreenRect(x, y, (int)size.X, (int)size.Y);
                SDL_SetWindowBordered(_window, false);
                SDL_SetWindowPosition(_window, d.X, d.Y);
                SDL_SetWindowSize(_window, d.Width, d.Height);
                SDL_SyncWindow(_window);
            }
        }
    }

    /// <summary>The windowed place and size to go back to, while the window lies over the display by hand.</summary>
    private ScreenRect? _covering;

    private void Uncover()
    {
        if (_covering is not { } r)
        {
            return;
        }

        _covering = null;
        SDL_SetWindowBordered(_window, true);
        SDL_SetWindowSize(_window, r.Width, r.Height);
        SDL_SetWindowPosition(_window, r.X, r.Y);
        SDL_SyncWindow(_window);
    }

    public void SetSize(int width, int height) => SDL_SetWindowSize(_window, width, height);

    public void SetPosition(int x, int y) => SDL_SetWindowPosition(_window, x, y);

    public void SetMinimumSize(int width, int height) => SDL_SetWindowMinimumSize(_window, width, height);

    /// <summary>Waits (briefly) until the window system has applied the sizes and places asked for.</summary>
    public void Sync() => SDL_SyncWindow(_window);

    /// <summary>The display the window is on, as its bounds in window-system units.</summary>
    public ScreenRect? CurrentDisplay
    {
        get
        {
            var id = SDL_GetDisplayForWindow(_window);
            SDL_Rect r;
            return id != 0 && SDL_GetDisplayBounds(id, &r) ? new ScreenRect(r.x, r.y, r.w, r.h) : null;
        }
    }

    /// <summary>The refresh rate of the window's display in hertz, 0 when unknown.</summary>
    public float RefreshRate
    {
        get
        {
            var id = SDL_GetDisplayForWindow(_window);
            var mode = id != 0 ? SDL_GetCurrentDisplayMode(id) : null;
            return mode is null ? 0f : mode->refresh_rate;
        }
    }

    /// <summary>Every display's bounds in window-system units.</summary>
    public static IReadOnlyList<ScreenRect> Displays()
    {
        var list = new List<ScreenRect>();
        int count;
        var ids = SDL_GetDisplays(&count);
        if (ids is null)
        {
            return list;
        }

        for (var i = 0; i < count; i++)
        {
            SDL_Rect r;
            if (SDL_GetDisplayBounds(ids[i], &r) && r.w > 0 && r.h > 0)
            {
                list.Add(new ScreenRect(r.x, r.y, r.w, r.h));
            }
        }

        SDL_free(ids);
        return list;
    }

    /// <summary>Presents the frame drawn.</summary>
    public void Swap() => SDL_GL_SwapWindow(_window);

    /// <summary>Gives the window its icon at several sizes (RGBA pixels, straight alpha), largest first.</summary>
    public void SetIcon(IReadOnlyList<(int Size, byte[] Pixels)> images)
    {
        if (images.Count == 0)
        {
            return;
        }

        var handles = new GCHandle[images.Count];
        var surfaces = new SDL_Surface*[images.Count];
        try
        {
            for (var i = 0; i < images.Count; i++)
            {
                handles[i] = GCHandle.Alloc(images[i].Pixels, GCHandleType.Pinned);
                surfaces[i] = SDL_CreateSurfaceFrom(images[i].Size, images[i].Size, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, handles[i].AddrOfPinnedObject(), images[i].Size * 4);
            }

            if (surfaces[0] is not null)
            {
                for (var i = 1; i < surfaces.Length; i++)
                {
                    if (surfaces[i] is not null)
                    {
                        SDL_AddSurfaceAlternateImage(surfaces[0], surfaces[i]);
                    }
                }

                // The window system copies the pixels before this returns.
                SDL_SetWindowIcon(_window, surfaces[0]);
            }
        }
        finally
        {
            foreach (var s in surfaces)
            {
                if (s is not null)
                {
                    SDL_DestroySurface(s);
                }
            }

            foreach (var h in handles)
            {
                if (h.IsAllocated)
                {
                    h.Free();
                }
            }
        }
    }

    public void ShowCursor(bool shown)
    {
        if (shown)
        {
            SDL_ShowCursor();
        }
        else
        {
            SDL_HideCursor();
        }
    }

    public static bool CursorShown => SDL_CursorVisible();

    /// <summary>The pointing hand over what can be pressed, the arrow elsewhere.</summary>
    public void SetHandCursor(bool hand)
    {
        if (hand)
        {
            _hand = _hand is null ? SDL_CreateSystemCursor(SDL_SystemCursor.SDL_SYSTEM_CURSOR_POINTER) : _hand;
            SDL_SetCursor(_hand);
        }
        else
        {
            _arrow = _arrow is null ? SDL_CreateSystemCursor(SDL_SystemCursor.SDL_SYSTEM_CURSOR_DEFAULT) : _arrow;
            SDL_SetCursor(_arrow);
        }
    }

    /// <summary>The window's SDL properties (its native handles).</summary>
    public SDL_PropertiesID Properties => SDL_GetWindowProperties(_window);

    /// <summary>The window's own id, which its events carry.</summary>
    public SDL_WindowID Id => SDL_GetWindowID(_window);

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (_hand is not null)
        {
            SDL_DestroyCursor(_hand);
        }

        if (_arrow is not null)
        {
            SDL_DestroyCursor(_arrow);
        }

        SDL_GL_MakeCurrent(_window, null);
        SDL_GL_DestroyContext(_context);
        SDL_DestroyWindow(_window);
    }
}
