using RoboTidy.Game;
using RoboTidy.Platform.App;
using RoboTidy.Platform.Store;

namespace RoboTidy.Desktop.Window;

/// <summary>
/// The window as the player left it: the windowed size and position are read back from the settings at start and
/// written there when the window closes (the last windowed ones, also when it closes fullscreen); fullscreen itself
/// is a setting of its own, switched through <see cref="DesktopWindowMode"/>.
/// </summary>
internal sealed class WindowMemory(UserSettings settings, SdlWindow window)
{
    private ScreenRect? _last;

    /// <summary>The windowed window's last place and size, or null the first time.</summary>
    public ScreenRect? Saved =>
        settings.Get(ShellSettings.WindowX) is { } x && settings.Get(ShellSettings.WindowY) is { } y
        && settings.Get(ShellSettings.WindowWidth) is { } w && settings.Get(ShellSettings.WindowHeight) is { } h
            ? new ScreenRect(x, y, w, h)
            : null;

    /// <summary>Once a loop: notes the window's place and size while it is an ordinary window.</summary>
    public void Track()
    {
        if (window.Fullscreen || window.Minimized || window.Maximized)
        {
            return;
        }

        var (x, y) = window.Position;
        var size = window.Size;
        var now = new ScreenRect(x, y, (int)size.X, (int)size.Y);
        if (now.Width > 0 && now.Height > 0)
        {
            _last = now;
        }
    }

    /// <summary>Writes the last windowed place and size into the settings (they are saved with the rest).</summary>
    public void Store()
    {
        if (_last is not { } r)
        {
            return;
        }

        Set(ShellSettings.WindowX, r.X);
        Set(ShellSettings.WindowY, r.Y);
        Set(ShellSettings.WindowWidth, r.Width);
        Set(ShellSettings.WindowHeight, r.Height);
    }

    private void Set(UserSetting setting, int value)
    {
        if (setting.Accepts(value))
        {
            settings.Set(setting, value);
        }
    }
}

/// <summary>The window's fullscreen switch: borderless fullscreen on the window's monitor, the same as F11.</summary>
internal sealed class DesktopWindowMode(SdlWindow window) : IWindowMode
{
    public bool Fullscreen
    {
        get => window.Fullscreen;
        set
        {
            if (value != window.Fullscreen)
            {
                window.Fullscreen = value;
            }
        }
    }
}
