/*
 * Builds a round button under an inactive holder object and forwards its press to the shell's
 * Pause. The button is a child of the holder, so Show hides or reveals both together.
 */
using System.Numerics;
using RoboTidy.Platform.Scene;
using RoboTidy.Platform.UI;

namespace RoboTidy.Game;

/// <summary>The small pause button in a room's top right corner.</summary>
public sealed class PauseCorner : Component
{
    private GameShell _shell = null!;

    internal Button Button { get; private set; } = null!;

    internal static PauseCorner Build(GameShell shell, GameObject canvas)
    {
        var root = canvas.World.CreateObject("PauseCornerHolder", canvas, active: false);
        var corner = root.AddComponent<PauseCorner>();
        corner._shell = shell;
        // The binding stores the method name as a string, so pause must stay callable by name on
        // this component.
        corner.Button = ShellParts.Round(root, "PauseCorner", "shell/icon_pause", new Vector2(618f, 395f), 78f, corner, nameof(pause));
        return corner;
    }

    /// <summary>Shows or hides the button.</summary>
    internal void Show(bool shown) => gameObject.SetActive(shown);

    public void pause() => _shell.Pause(fromKeyboard: false);
}
