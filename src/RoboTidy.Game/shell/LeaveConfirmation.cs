using System.Numerics;
using RoboTidy.Platform.Scene;
using RoboTidy.Platform.UI;

namespace RoboTidy.Game;

/// <summary>
/// The question asked before a room under way is left (back to the rooms, quit, or the window's close button): the
/// room starts again next time, so nothing is thrown away unasked. The keyboard's ring starts on staying.
/// </summary>
public sealed class LeaveConfirmation : ShellScreen
{
    private Text _question = null!;
    private Text _leave = null!;
    private Action? _then;

    internal static LeaveConfirmation Build(GameShell shell, GameObject canvas)
    {
        var (screen, panel) = Make<LeaveConfirmation>(shell, canvas, "LeaveConfirmation", "ui/dialog_panel");
        screen._question = ShellParts.Label(panel, "LeaveQuestion", "", new Vector2(0f, 150f), 44f, ShellParts.White, new Vector2(560f, 60f), ShellParts.Coral);
        ShellParts.Label(panel, "detail", "It starts again next time.", new Vector2(0f, 45f), 28f, ShellParts.Ink, new Vector2(560f, 80f));
        screen.First = ShellParts.Pill(panel, "LeaveCancel", "Stay", new Vector2(-130f, -90f), screen, nameof(stay), width: 240f);
        var confirm = ShellParts.Pill(panel, "LeaveConfirm", "Leave", new Vector2(130f, -90f), screen, nameof(LeaveConfirmation.leave), red: true, width: 240f);
        screen._leave = confirm.transform.GetChild(0).gameObject.GetComponent<Text>()!;
        return screen;
    }

    /// <summary>Asks about leaving the room of that name; <paramref name="then"/> leaves (to the rooms, or out of the game).</summary>
    internal void Ask(string room, bool quitting, Action then)
    {
        _question.text = $"Leave the {room}?";
        _leave.text = quitting ? "Quit" : "Leave";
        _then = then;
    }

    public void leave()
    {
        var then = _then;
        _then = null;
        then?.Invoke();
    }

    public void stay() => Shell.CloseTop();
}
