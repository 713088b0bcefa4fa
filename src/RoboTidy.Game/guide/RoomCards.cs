using RoboTidy.Platform.Scene;
using RoboTidy.Platform.Store;

namespace RoboTidy.Game;

/// <summary>
/// The room selection's record of the rooms restored (see <see cref="RoomProgress"/>): a house's room once the stored
/// progress has reached its number, or (for the last room of the house, whose rule stores nothing) once the player's
/// settings say it was finished; a player's room by its own key. A restored room's card shows its picture restored,
/// with a badge. It only reads the game.
/// </summary>
public sealed class RoomCards
{
    private readonly World _game;
    private readonly UserSettings _settings;
    private readonly List<(GameObject Card, RoomDefinition Room)> _restored = new();
    private readonly List<GameObject> _pictures = new();
    private string? _scene;
    private SelectionScene? _selection;

    public RoomCards(World game, UserSettings settings)
    {
        _game = game;
        _settings = settings;
    }

    /// <summary>The cards of the rooms restored, with their rooms, while the selection screen shows (those on the page showing).</summary>
    public IReadOnlyList<(GameObject Card, RoomDefinition Room)> Restored => _restored;

    /// <summary>Whether the room of that number has been restored, by the stored progress and the settings.</summary>
    public static bool IsRestored(int room, int storedProgress, UserSettings settings) =>
        room >= 1 && (storedProgress >= room || settings.Number(ShellSettings.RoomsRestored) >= room);

    /// <summary>The picture a card (or a player's card's picture) shows now in place of its own, or null (its own).</summary>
    public string? PictureOf(GameObject card)
    {
        for (var i = 0; i < _restored.Count; i++)
        {
            if (ReferenceEquals(_pictures[i], card))
            {
                return _restored[i].Room.Guide.RestoredCard;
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
        _pictures.Clear();
        if (_selection is not { IsRemoved: false } selection || RoomTable.Of(_game) is not { } table)
        {
            return;
        }

        var progress = new RoomProgress(_game.Store, _settings, table);
        var cards = selection.Cards;
        for (var k = 0; k < cards.Count; k++)
        {
            var (card, picture, room) = cards[k];
            if (card.gameObject.activeInHierarchy && progress.IsRestored(room))
            {
                _restored.Add((card.gameObject, room));
                _pictures.Add(picture);
            }
        }
    }

    /// <summary>
    /// The card of the first room on the page showing that can be played and is not restored yet (the first card
    /// there when all are), or null off the selection screen.
    /// </summary>
    public GameObject? FirstToPlay()
    {
        if (_selection is not { IsRemoved: false } selection || RoomTable.Of(_game) is not { } table)
        {
            return null;
        }

        var progress = new RoomProgress(_game.Store, _settings, table);
        GameObject? first = null;
        foreach (var (card, _, room) in selection.Cards)
        {
            if (!card.gameObject.activeInHierarchy)
            {
                continue;
            }

            first ??= card.gameObject;
            if (card.interactable && !progress.IsRestored(room))
            {
                return card.gameObject;
            }
        }

        return first ?? selection.levels.FirstOrDefault(b => b is not null)?.gameObject;
    }
}
