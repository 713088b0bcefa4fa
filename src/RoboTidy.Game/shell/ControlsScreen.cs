using System.Numerics;
using RoboTidy.Platform.Input;
using RoboTidy.Platform.Scene;
using RoboTidy.Platform.Store;
using RoboTidy.Platform.UI;

namespace RoboTidy.Game;

/// <summary>
/// The controls page: every action the player can bind, with its two keys and its gamepad button. Pressing a cell
/// waits for the next key (or pad button) and binds it there; one that another action has, or that cannot be bound,
/// is refused with a line that says why, and the binding stays. A click elsewhere, or five seconds, stop the wait.
/// Reset puts every binding back as a new player has them. Changes go through the player's settings.
/// </summary>
public sealed class ControlsScreen : ShellScreen
{
    /// <summary>Frames the page waits for a key before it gives up.</summary>
    public const int WaitFrames = 300;

    private const float RowStep = 52f;
    private const float FirstRow = 190f;
    private static readonly float[] CellX = [0f, 225f, 450f];
    private static readonly Vector2 CellSize = new(200f, 44f);

    private readonly List<Text> _cells = new();
    private UserSettings _settings = null!;
    private Text _message = null!;
    private int _waiting = -1;
    private int _waitLeft;

    /// <summary>The cell waiting for a key or button, or -1.</summary>
    internal int Waiting => _waiting;

    internal static ControlsScreen Build(GameShell shell, GameObject canvas, UserSettings settings)
    {
        var (screen, panel) = Make<ControlsScreen>(shell, canvas, "ControlsScreen", "shell/panel_wide");
        screen._settings = settings;
        ShellParts.Label(panel, "title", "Controls", new Vector2(0f, 328f), 46f, ShellParts.White, new Vector2(360f, 60f), ShellParts.Coral);
        string[] heads = ["Key", "Other key", "Gamepad"];
        for (var c = 0; c < heads.Length; c++)
        {
            ShellParts.Label(panel, "head" + c, heads[c], new Vector2(CellX[c], 245f), 26f, ShellParts.Coral, new Vector2(210f, 36f));
        }

        var actions = ControlBindings.Rebindable;
        for (var row = 0; row < actions.Count; row++)
        {
            var y = FirstRow - (row * RowStep);
            var name = ControlBindings.NameOf(actions[row]);
            ShellParts.Label(panel, name + "_label", Title(actions[row]), new Vector2(-385f, y), 28f, ShellParts.Ink, new Vector2(340f, 40f), align: TextAlign.Left);
            for (var c = 0; c < CellX.Length; c++)
            {
                var cell = ShellParts.Chip(panel, CellName(actions[row], c), new Vector2(CellX[c], y), CellSize, screen, nameof(bind), (row * CellX.Length) + c, out var label);
                screen._cells.Add(label);
                if (row == 0 && c == 0)
                {
                    screen.First = cell;
                }
            }
        }

        screen._message = ShellParts.Label(panel, "ControlsMessage", "", new Vector2(0f, -226f), 26f, ShellParts.Ink, new Vector2(1000f, 36f));
        ShellParts.Pill(panel, "ControlsReset", "Reset to defaults", new Vector2(-160f, -318f), screen, nameof(reset), red: true, width: 270f);
        ShellParts.Pill(panel, "ControlsDone", "Done", new Vector2(160f, -318f), screen, nameof(done), width: 270f);
        return screen;
    }

    /// <summary>The name of an action's cell: "pause_key", "pause_key2", "pause_pad", as the settings name them.</summary>
    public static string CellName(ShellAction action, int column) => column == 2 ? ControlSettings.PadOf(action).Name : ControlSettings.KeyOf(action, column).Name;

    /// <summary>Shows every binding as the player has it now.</summary>
    internal void Refresh(ControlBindings bindings, PadStyle style)
    {
        var actions = ControlBindings.Rebindable;
        for (var i = 0; i < _cells.Count; i++)
        {
            var (action, column) = (actions[i / CellX.Length], i % CellX.Length);
            _cells[i].text = i == _waiting ? (column == 2 ? "Press a button" : "Press a key")
                : column == 2 ? (bindings.PadOf(action) is { } b ? ControlBindings.Label(b, style) : "-")
                : bindings.KeyOf(action, column)?.Label ?? "-";
        }
    }

    /// <summary>A cell was pressed: it waits for the key or button to bind there.</summary>
    public void bind(int cell)
    {
        Shell.Click();
        _waiting = cell;
        _waitLeft = WaitFrames;
        var (action, column) = At(cell);
        _message.text = column == 2 ? $"Press the gamepad button for {Title(action).ToLowerInvariant()}." : $"Press the key for {Title(action).ToLowerInvariant()}.";
        Refresh(Shell.Controls, Shell.PadStyle);
    }

    public void reset()
    {
        Shell.Click();
        Stop();
        ControlSettings.Write(_settings, ControlBindings.Defaults);
        _message.text = "Every control is back as it was at first.";
    }

    public void done() => Shell.CloseTop();

    /// <summary>
    /// A key or pad button while a cell waits: bound there, or refused with the reason. True when the page took it
    /// (a key while a pad cell waits, or the other way round, stops the wait instead).
    /// </summary>
    internal bool Take(KeyChord? key, PadButton? pad)
    {
        if (_waiting < 0)
        {
            return false;
        }

        var (action, column) = At(_waiting);
        Stop();
        var bindings = Shell.Controls;
        (ControlBindings? Bindings, string? Refusal) result;
        if (column == 2 && pad is { } button)
        {
            result = bindings.WithPad(action, button, Shell.PadStyle);
        }
        else if (column < 2 && key is { } chord)
        {
            result = bindings.WithKey(action, column, chord);
        }
        else
        {
            _message.text = column == 2 ? "That was a key: press a cell of the keys for a key." : "That was a gamepad button: press a cell of the gamepad for it.";
            Refresh(bindings, Shell.PadStyle);
            return true;
        }

        if (result.Bindings is { } changed)
        {
            ControlSettings.Write(_settings, changed);
            var now = column == 2 ? ControlBindings.Label(pad!.Value, Shell.PadStyle) : key!.Value.Label;
            _message.text = $"{Title(action)} is now {now}.";
        }
        else
        {
            _message.text = result.Refusal + ".";
            Refresh(bindings, Shell.PadStyle);
        }

        return true;
    }

    /// <summary>Once a step: the wait runs out, or stops at a click (a press on the page that is not a key).</summary>
    internal void Tick(bool pointerPressed)
    {
        if (_waiting >= 0 && (pointerPressed || --_waitLeft <= 0))
        {
            Stop();
            _message.text = "";
            Refresh(Shell.Controls, Shell.PadStyle);
        }
    }

    /// <summary>Leaves the page with nothing waiting and no old message.</summary>
    internal void Opened()
    {
        Stop();
        _message.text = "Press a cell, then the key or button for it.";
        Refresh(Shell.Controls, Shell.PadStyle);
    }

    private static (ShellAction Action, int Column) At(int cell) => (ControlBindings.Rebindable[cell / CellX.Length], cell % CellX.Length);

    private static string Title(ShellAction action) => action switch
    {
        ShellAction.FastForward => "Fast-forward",
        ShellAction.FocusNext => "Next button",
        ShellAction.FocusPrevious => "Previous button",
        ShellAction.Press => "Press",
        _ => action.ToString(),
    };

    private void Stop() => _waiting = -1;
}
