/*
 * Builds a hidden panel with four pills and passes each press straight on to the shell, so the
 * screen keeps no state of its own beyond what its base class holds. The pills find the public
 * handlers by method name, which is why nothing here calls them directly.
 */
using System.Numerics;
using RoboTidy.Platform.Scene;

namespace RoboTidy.Game;

/// <summary>The pause screen over a held room: Resume, Settings, Back to rooms, Quit.</summary>
public sealed class PauseScreen : ShellScreen
{
    internal static PauseScreen Build(GameShell shell, GameObject canvas)
    {
        var (screen, panel) = Make<PauseScreen>(shell, canvas, "PauseScreen", "shell/panel_pause");
        ShellParts.Picture(panel, "mascot", "menu/robot_mascot", new Vector2(-262f, -215f), new Vector2(150f, 180f));
        ShellParts.Label(panel, "title", "Paused", new Vector2(0f, 260f), 46f, ShellParts.White, new Vector2(360f, 60f), ShellParts.Coral);
        ShellParts.Label(panel, "detail", "The room stands still until you go on.", new Vector2(0f, 168f), 26f, ShellParts.Ink, new Vector2(440f, 36f));
        // Pills stand 100 apart from 85 down to -215; at width 236 each is 236 * 80 / 220, about
        // 86 high, which leaves roughly 14 between them.
        screen.First = ShellParts.Pill(panel, "PauseResume", "Resume", new Vector2(0f, 85f), screen, nameof(resume), width: 236f);
        ShellParts.Pill(panel, "PauseSettings", "Settings", new Vector2(0f, -15f), screen, nameof(settings), width: 236f);
        ShellParts.Pill(panel, "PauseRooms", "Back to rooms", new Vector2(0f, -115f), screen, nameof(rooms), width: 236f);
        ShellParts.Pill(panel, "PauseQuit", "Quit", new Vector2(0f, -215f), screen, nameof(quit), red: true, width: 236f);
        return screen;
    }

    public void resume() => Shell.Resume();

    public void settings() => Shell.OpenSettings();

    public void rooms() => Shell.AskBackToRooms();

    public void quit() => Shell.AskQuit();
}
