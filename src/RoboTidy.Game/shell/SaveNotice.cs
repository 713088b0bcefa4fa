using System.Numerics;
using RoboTidy.Platform.Scene;
using RoboTidy.Platform.Store;
using RoboTidy.Platform.UI;

namespace RoboTidy.Game;

/// <summary>
/// A small notice at the foot of the view while the game cannot save: "Progress can't be saved: the disk is full"
/// (or the settings, when only they cannot). It goes as soon as a save works again. The reasons come from the store
/// and the settings in a player's words; their details stay in the log.
/// </summary>
public sealed class SaveNotice : Component
{
    private Text _words = null!;
    private SaveProblem? _shown;

    internal static SaveNotice Build(GameObject canvas)
    {
        var root = canvas.World.CreateObject("SaveNotice", canvas, active: false);
        root.transform.localPosition = new Vector3(0f, -300f, 0f);
        var notice = root.AddComponent<SaveNotice>();
        ShellParts.Picture(root, "plate", "shell/caption_plate", Vector2.Zero);
        notice._words = ShellParts.Label(root, "SaveNoticeText", "", new Vector2(0f, 2f), 28f, ShellParts.White, new Vector2(940f, 44f), ShellParts.Hex("#3b2a3a"));
        return notice;
    }

    /// <summary>The words shown now, or null.</summary>
    public string? Showing => gameObject.activeSelf ? _words.text : null;

    /// <summary>Once a step: shows the progress's problem first, else the settings', else nothing.</summary>
    internal void Follow(SaveProblem? progress, SaveProblem? settings)
    {
        var problem = progress ?? settings;
        if (ReferenceEquals(problem, _shown))
        {
            return;
        }

        _shown = problem;
        if (problem is not null)
        {
            _words.text = $"{(progress is not null ? "Progress" : "Settings")} can't be saved: {problem.Reason}";
        }

        gameObject.SetActive(problem is not null);
    }
}
