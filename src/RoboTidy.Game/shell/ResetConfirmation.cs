/*
 * Puts a yes-or-no question on a panel and passes the answer to the shell: one button closes the
 * topmost screen, the other asks for the reset. No progress is touched here.
 */
using System.Numerics;
using RoboTidy.Platform.Scene;

namespace RoboTidy.Game;

/// <summary>The question "reset progress" asks before it forgets anything.</summary>
/// <remarks>The keyboard's ring starts on the answer that keeps the progress.</remarks>
public sealed class ResetConfirmation : ShellScreen
{
    internal static ResetConfirmation Build(GameShell shell, GameObject canvas)
    {
        var (screen, panel) = Make<ResetConfirmation>(shell, canvas, "ResetConfirmation", "ui/dialog_panel");
        ShellParts.Label(panel, "question", "Start again?", new Vector2(0f, 150f), 44f, ShellParts.White, new Vector2(560f, 60f), ShellParts.Coral);
        ShellParts.Label(panel, "detail", "Every room you have cleaned is forgotten\nand only the bathroom stays open.", new Vector2(0f, 45f), 26f, ShellParts.Ink, new Vector2(560f, 80f));
        // The two pills are 240 wide and centred at -130 and 130, so their inner edges lie at -10
        // and 10; a wider pill would close that gap of 20.
        screen.First = ShellParts.Pill(panel, "ResetCancel", "Keep my rooms", new Vector2(-130f, -90f), screen, nameof(cancel), width: 240f);
        ShellParts.Pill(panel, "ResetConfirm", "Reset", new Vector2(130f, -90f), screen, nameof(confirm), red: true, width: 240f);
        return screen;
    }

    public void confirm() => Shell.ConfirmReset();

    public void cancel() => Shell.CloseTop();
}
