namespace RoboTidy.Desktop.Window;

/// <summary>
/// Makes sure a window can be opened before anything else starts: SDL looks for the session's Wayland display, then
/// its X display (on Linux), or the system's own window service elsewhere, and says why when it finds none.
/// </summary>
internal static class DisplayCheck
{
    private const string Instead = "or use --automation, which needs no display";

    /// <summary>Null when a window can be opened; otherwise one line saying why not and what to try.</summary>
    public static string? Problem()
    {
        if (SdlVideo.Start(out var problem))
        {
            return null;
        }

        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return $"no display could be opened ({problem}); {Instead}";
        }

        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(wayland) && string.IsNullOrEmpty(x))
        {
            return $"no display could be opened (neither WAYLAND_DISPLAY nor DISPLAY is set); start it from a desktop session, {Instead}";
        }

        var where = string.Join(" or ", new[] { ("WAYLAND_DISPLAY", wayland), ("DISPLAY", x) }
            .Where(v => !string.IsNullOrEmpty(v.Item2)).Select(v => $"{v.Item1}={v.Item2}"));
        return $"no display could be opened: no Wayland compositor or X server answers at {where} ({problem}); start it from a desktop session, {Instead}";
    }
}
