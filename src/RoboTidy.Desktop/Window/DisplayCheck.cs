using RoboTidy.Desktop.Native;

namespace RoboTidy.Desktop.Window;

/// <summary>
/// Makes sure a window can be opened before the window library tries: on Linux it needs an X display (the library
/// has no Wayland support, so a Wayland desktop serves it through Xwayland), and given none it crashes the process
/// instead of failing. Elsewhere the system's own window service is always there.
/// </summary>
internal static class DisplayCheck
{
    private const string Instead = "or use --automation, which needs no display";

    /// <summary>Null when a window can be opened; otherwise one line saying why not and what to try.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? $"no display could be opened (DISPLAY is not set); start it from a desktop session, {Instead}"
                : $"no display could be opened: the window needs an X display and this Wayland session offers none (WAYLAND_DISPLAY is set, DISPLAY is not); turn on Xwayland or set DISPLAY, {Instead}";
        }

        using var connection = X11Display.Open(out var outcome);
        return outcome switch
        {
            X11Display.Outcome.NoLibrary => $"no display could be opened: the X client library libX11.so.6 is not installed; install it (Debian and Ubuntu: libx11-6), {Instead}",
            X11Display.Outcome.NoServer => $"no display could be opened: no X server answers at DISPLAY={display} (a session that has ended?); start it from a desktop session, {Instead}",
            _ => null,
        };
    }
}
