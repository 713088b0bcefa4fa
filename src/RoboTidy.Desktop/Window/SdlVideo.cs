using SDL;
using static SDL.SDL3;

namespace RoboTidy.Desktop.Window;

/// <summary>
/// Starts SDL's video, events and gamepad parts once for the process (SDL counts the starts), which is also how the
/// program learns whether any window can be opened here: SDL tries the session's Wayland display, then its X one.
/// </summary>
internal static class SdlVideo
{
    private const SDL_InitFlags Parts = SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_EVENTS;

    /// <summary>Starts the video part; false with SDL's reason when no display can be reached.</summary>
    public static bool Start(out string? problem)
    {
        problem = null;
        if (SDL_WasInit(Parts) == Parts)
        {
            return true;
        }

        // The game handles Ctrl+C and the window's close itself; SDL leaves the process's signals alone.
        SDL_SetHint(SDL_HINT_NO_SIGNAL_HANDLERS, "1");
        SDL_SetHint(SDL_HINT_APP_NAME, AppInfo.Name);

        // Wayland first where the session's compositor is there to answer (SDL's own order), else X11 alone: the
        // Wayland library asked to connect to no compositor prints its complaint on the terminal.
        if ((OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) && !WaylandSocketExists()
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SDL_VIDEO_DRIVER")))
        {
            SDL_SetHint(SDL_HINT_VIDEO_DRIVER, "x11");
        }
        if (!SDL_InitSubSystem(Parts))
        {
            problem = SDL_GetError() ?? "unknown reason";
            return false;
        }

        return true;
    }

    /// <summary>Whether the socket WAYLAND_DISPLAY names is there (a name alone lives in XDG_RUNTIME_DIR).</summary>
    private static bool WaylandSocketExists()
    {
        var display = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return false;
        }

        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        var path = Path.IsPathRooted(display) ? display : string.IsNullOrEmpty(runtime) ? null : Path.Combine(runtime, display);
        return path is not null && File.Exists(path);
    }

    /// <summary>Starts the gamepads (hot-plug, the mapping database); false where they cannot be had.</summary>
    public static bool StartGamepads() => SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_GAMEPAD);

    /// <summary>Stops every part started, at the very end of the run.</summary>
    public static void Stop() => SDL_Quit();
}
