namespace RoboTidy.Desktop.Window;

/// <summary>A rectangle of the desktop in screen units: a monitor, or a window.</summary>
internal readonly record struct ScreenRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;

    public int Bottom => Y + Height;
}

/// <summary>
/// Where a remembered window goes at the next start, kept apart from the window library so it can be checked on its own: its
/// size, shrunk to fit the monitor it lands on, and its position, unless so little of its title bar would be on any
/// monitor (one that was unplugged, a resolution that shrank) that the player could not take hold of it; then it
/// is centred on the first monitor.
/// </summary>
internal static class WindowPlacement
{
    /// <summary>How much of the title bar's strip must show on a monitor to count as reachable, in screen units.</summary>
    public const int MinVisible = 64;

    /// <summary>The height of the strip along the window's top edge that must show.</summary>
    private const int TitleStrip = 24;

    public static ScreenRect Restore(ScreenRect saved, IReadOnlyList<ScreenRect> monitors, int minWidth, int minHeight)
    {
        if (monitors.Count == 0)
        {
            return saved;
        }

        var home = monitors.FirstOrDefault(m => Reachable(saved, m), monitors[0]);
        var width = Math.Clamp(saved.Width, minWidth, Math.Max(minWidth, home.Width));
        var height = Math.Clamp(saved.Height, minHeight, Math.Max(minHeight, home.Height));
        var placed = saved with { Width = width, Height = height };
        if (monitors.Any(m => Reachable(placed, m)))
        {
            return placed;
        }

        return new ScreenRect(home.X + ((home.Width - width) / 2), home.Y + ((home.Height - height) / 2), width, height);
    }

    /// <summary>Whether enough of the window's title bar shows on the monitor to take hold of it.</summary>
    private static bool Reachable(ScreenRect window, ScreenRect monitor) =>
        Overlap(window with { Height = TitleStrip }, monitor) >= MinVisible * TitleStrip;

    private static long Overlap(ScreenRect a, ScreenRect b)
    {
        long w = Math.Min(a.Right, b.Right) - Math.Max(a.X, b.X);
        long h = Math.Min(a.Bottom, b.Bottom) - Math.Max(a.Y, b.Y);
        return w > 0 && h > 0 ? w * h : 0;
    }
}
