using RoboTidy.Platform.Scene;
using RoboTidy.Platform.Store;

namespace RoboTidy.Game;

/// <summary>
/// The room selection's record of the rooms restored: a room counts as restored once the stored progress has
/// reached its number, or (for the last room of the house, whose rule stores nothing) once the player's settings
/// say it was finished. A restored room's card shows its picture restored, with a badge. It only reads the game.
/// </summary>
public sealed class RoomCards
{
    private readonly World _game;
    private readonly UserSettings _settings;
    private readonly List<(GameObject Card, RoomDefinition Room)> _restored = new();
    private string? _scene;
    private SelectionScene? _selection;

    public RoomCards(World game, UserSettings settings)
    {
        _game = game;
        _settings = settings;
    }

    /// <summary>The cards of the rooms restored, with their rooms, while the selection screen shows.</summary>
    public IReadOnlyList<(GameObject Card, RoomDefinition Room)> Restored => _restored;

    /// <summary>Whether the room of that number has been restored, by the stored progress and the settings.</summary>
    public static bool IsRestored(int room, int storedProgress, UserSettings settings) =>
        room >= 1 && (storedProgress >= room || settings.Number(ShellSettings.RoomsRestored) >= room);

    /// <summary>The picture a card shows now in place of its own, or null (its own).</summary>
    public string? PictureOf(GameObject card)
    {
        foreach (var (c, room) in _restored)
        {
            if (ReferenceEquals(c, card))
            {
                return room.Guide.RestoredCard;
            }
        }

        return null;
    }

    /// <summary>Finds the cards of the rooms restored; once a step, outside a frame of the game's.</summary>
    public void Observe()
    {
        if (!ReferenceEquals(_game.SceneName, _scene))
        {
            _scene = _game.SceneName;
            _selection = null;
            if (_game.SceneName == SceneNames.Selection)
            {
                foreach (var obj in _game.Roots)
                {
                    _selection ??= obj.GetComponentInChildren<SelectionScene>();
                }
            }
        }

        _restored.Clear();
        if (_selection is not { IsRemoved: false } selection || RoomTable.Of(_game) is not { } table)
        {
            return;
        }

        var stored = _game.Store.GetInt(ProgressKeys.LevelCompleted);
        for (var k = 0; k < selection.levels.Length; k++)
        {
            if (selection.levels[k] is { } card && table.Number(k + 1) is { } room && IsRestored(room.Number, stored, _settings))
            {
                _restored.Add((card.gameObject, room));
            }
        }
    }

    /// <summary>The card of the first room that can be played and is not restored yet (the first card when all are), or null off the selection screen.</summary>
    public GameObject? FirstToPlay()
    {
        if (_selection is not { IsRemoved: false } selection)
        {
            return null;
        }

        var stored = _game.Store.GetInt(ProgressKeys.LevelCompleted);
        for (var k = 0; k < selection.levels.Length; k++)
        {
            if (selection.levels[k] is { interactable: true } card && !IsRestored(k + 1, stored, _settings))
            {
                return card.gameObject;
            }
        }

        return selection.levels.FirstOrDefault(b => b is not null)?.gameObject;
    }
}
