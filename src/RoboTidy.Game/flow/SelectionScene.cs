using RoboTidy.Platform.Scene;
using RoboTidy.Platform.UI;

namespace RoboTidy.Game;

/// <summary>
/// The room selection screen: unlocks the rooms up to the stored progress and loads the chosen room. The rooms, their
/// numbers, flags and scenes come from the room table; a card binds one of the four rooms' handlers, or
/// <see cref="ChooseRoom"/> with its room's number. The players' rooms get cards of their own, on pages after the
/// house's (<see cref="RoomPages"/>), open once the house is restored.
/// </summary>
public sealed class SelectionScene : Component
{
    /// <summary>The house's room cards in room order (the card at index k is room k + 1's).</summary>
    public Button[] levels = Array.Empty<Button>();

    /// <summary>The line under the cards; once every room is open it no longer speaks of unlocking the next.</summary>
    public Text? hint;

    private readonly List<RoomCard> _cards = new();

    /// <summary>What the line says once every room is open.</summary>
    public const string AllOpenHint = "Every room is open: clean any of them again";

    /// <summary>The room number of the room being played (1 bathroom … 4 TV lounge); 0 before any choice.</summary>
    public static int currentLevel;

    protected override void Start()
    {
        this.SetCameraAspect(1.5f);
        Log.Write(this.GetPref(ProgressKeys.LevelCompleted).ToString(System.Globalization.CultureInfo.InvariantCulture));
        var game = GameManager.Instance;
        foreach (var room in RoomTable.Of(World)?.Rooms ?? [])
        {
            game.RoomFlag(room.Flag) = false;
        }

        // Unlocks only: locked buttons stay as the scene lays them out.
        for (var k = 0; k <= this.GetPref(ProgressKeys.LevelCompleted) && k < levels.Length; k++)
        {
            var button = levels[k];
            if (button is null)
            {
                continue;
            }

            button.interactable = true;
            if (button.transform.childCount > 0)
            {
                button.transform.GetChild(0).gameObject.SetActive(false);
            }

            Log.Write("testing");
        }

        if (hint is not null && levels.Length > 0 && this.GetPref(ProgressKeys.LevelCompleted) >= levels.Length - 1)
        {
            hint.text = AllOpenHint;
        }

        _cards.Clear();
        var table = RoomTable.Of(World);
        for (var k = 0; k < levels.Length; k++)
        {
            if (levels[k] is { } card && table?.Number(k + 1) is { } room)
            {
                _cards.Add(new RoomCard(card, card.gameObject, room));
            }
        }

        if (table is { Players.Count: > 0 } or { Broken.Count: > 0 } && RoomProgress.Of(World) is { } progress)
        {
            var housePage = levels.FirstOrDefault(b => b is not null)?.transform.parent?.gameObject ?? World.CreateObject("HouseRooms", gameObject);
            Pages = RoomPages.Build(this, housePage, table, progress, currentLevel, _cards);
        }
    }

    /// <summary>Every room's card, the house's then the players', once the screen has started.</summary>
    internal IReadOnlyList<RoomCard> Cards => _cards;

    /// <summary>The pages of the cards, or null while there are no players' rooms.</summary>
    public RoomPages? Pages { get; private set; }

    public void washrom_button() => ChooseRoom(1);

    public void bedroom_button() => ChooseRoom(2);

    public void kitchen_button() => ChooseRoom(3);

    public void tvlounge_button() => ChooseRoom(4);

    /// <summary>Plays the room of that number: its flag, the room number, its interstitial if it has one, the click, its scene.</summary>
    public void ChooseRoom(int number)
    {
        if (RoomTable.Of(World)?.Number(number) is not { } room)
        {
            Log.WriteOnce($"there is no room number {number} in the room table ({RoomTable.FileName}); the card does nothing");
            return;
        }

        if (room.Player is not null && RoomProgress.Of(World) is { } progress && !progress.IsOpen(room))
        {
            Log.WriteOnce($"the players' room '{room.Name}' opens once the house is restored; its card does nothing until then");
            return;
        }

        GameManager.Instance.RoomFlag(room.Flag) = true;
        currentLevel = room.Number;
        if (room.Interstitial)
        {
            OrvaneAds.instance?.Show_Interstatial();
        }

        this.PlaySound("Clik_1");
        World.LoadScene(room.Scene);
    }
}
