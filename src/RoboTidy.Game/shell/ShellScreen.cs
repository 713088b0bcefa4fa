using System.Numerics;
using RoboTidy.Platform.Scene;
using RoboTidy.Platform.UI;

namespace RoboTidy.Game;

/// <summary>One of the shell's screens: a dim and a panel on the overlay's canvas, and the handlers of its buttons.</summary>
public abstract class ShellScreen : Component
{
    /// <summary>The shell the screen's buttons act on.</summary>
    protected GameShell Shell { get; private set; } = null!;

    /// <summary>The screen's first button, where the keyboard's ring starts when it opens.</summary>
    internal Button First { get; private protected set; } = null!;

    /// <summary>Makes a screen (hidden until the shell opens it) and its panel, for the screen to fill.</summary>
    internal static (T Screen, GameObject Panel) Make<T>(GameShell shell, GameObject canvas, string name, string panelSprite)
        where T : ShellScreen, new()
    {
        var root = ShellParts.Screen(canvas, name);
        var screen = root.AddComponent<T>();
        screen.Shell = shell;
        return (screen, ShellParts.Picture(root, "panel", panelSprite, Vector2.Zero));
    }
}
