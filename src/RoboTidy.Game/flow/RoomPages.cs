using System.Numerics;
using RoboTidy.Platform.Scene;
using RoboTidy.Platform.UI;

namespace RoboTidy.Game;

/// <summary>
/// The pages of the room selection once there are players' rooms: the first page is the house's cards as the scene
/// lays them out, and each page after it holds up to four players' rooms' cards in the same places, in room order
/// (the rooms that cannot be played last). The round buttons beside the cards turn the pages, round from the last to
/// the first, so a pointer, the keys and a gamepad reach every card the same way: <see cref="NextButton"/> and
/// <see cref="PreviousButton"/>. The line under the cards says what a players' page holds.
/// </summary>
public sealed class RoomPages : Component
{
    /// <summary>The button that shows the next page.</summary>
    public const string NextButton = "RoomsNextPage";

    /// <summary>The button that shows the page before.</summary>
    public const string PreviousButton = "RoomsPreviousPage";

    /// <summary>Cards on one page, where the house's four stand.</summary>
    public const int PerPage = 4;

    /// <summary>The line under a players' page while the house is still to restore.</summary>
    public const string LockedHint = "Rooms made by players open once the whole house is restored";

    /// <summary>The line under a players' page once they are open.</summary>
    public const string OpenHint = "Rooms made by players";

    private static readonly float[] Slots = [-445f, -145f, 155f, 455f];
    private const float Row = 30f;
    private const float ArrowsAt = 628f;

    private readonly List<GameObject> _pages = new();
    private Text? _hint;
    private string _houseHint = "";
    private bool _open;

    /// <summary>The page showing: 0 for the house's.</summary>
    public int Page { get; private set; }

    /// <summary>How many pages there are.</summary>
    public int PageCount => _pages.Count;

    /// <summary>
    /// Lays out the players' cards on pages after <paramref name="housePage"/>, with the page buttons, and shows the
    /// page of the room <paramref name="showing"/> (the one just played) or the first. The cards of the rooms to play
    /// are added to <paramref name="cards"/>.
    /// </summary>
    internal static RoomPages Build(SelectionScene selection, GameObject housePage, RoomTable table, RoomProgress progress, int showing, List<RoomCard> cards)
    {
        var canvas = selection.gameObject;
        var pages = canvas.AddComponent<RoomPages>();
        pages._hint = selection.hint;
        pages._houseHint = selection.hint?.text ?? "";
        pages._open = progress.HouseRestored;
        pages._pages.Add(housePage);
        var shown = 0;
        var slot = PerPage;
        GameObject? page = null;
        GameObject NextSlot(out Vector2 at)
        {
            if (slot == PerPage)
            {
                page = canvas.World.CreateObject($"PlayersRooms{pages._pages.Count}", canvas, active: false);
                pages._pages.Add(page);
                slot = 0;
            }

            at = new Vector2(Slots[slot++], Row);
            return page!;
        }

        foreach (var room in table.Players)
        {
            var (card, picture) = PlayersCards.Playable(NextSlot(out var at), selection, room, at, progress.IsOpen(room));
            cards.Add(new RoomCard(card, picture, room));
            if (room.Number == showing)
            {
                shown = pages._pages.Count - 1;
            }
        }

        foreach (var broken in table.Broken)
        {
            PlayersCards.Broken(NextSlot(out var at), broken, at);
        }

        pages.Arrow(PreviousButton, "select/page_previous", -ArrowsAt, nameof(previous_page));
        pages.Arrow(NextButton, "select/page_next", ArrowsAt, nameof(next_page));
        pages.Show(shown);
        return pages;
    }

    /// <summary>The next page button: the next page, or the first after the last.</summary>
    public void next_page() => Turn(1);

    /// <summary>The previous page button: the page before, or the last before the first.</summary>
    public void previous_page() => Turn(-1);

    private void Turn(int by)
    {
        this.PlaySound(RoomController.Names.Click);
        Show((Page + by + _pages.Count) % _pages.Count);
    }

    private void Show(int page)
    {
        Page = page;
        for (var i = 0; i < _pages.Count; i++)
        {
            _pages[i].SetActive(i == page);
        }

        if (_hint is not null)
        {
            _hint.text = page == 0 ? _houseHint : _open ? OpenHint : LockedHint;
        }
    }

    private void Arrow(string name, string icon, float x, string method)
    {
        var obj = ShellParts.Picture(gameObject, name, "ui/button_round", new Vector2(x, Row), new Vector2(80f), catchesPresses: true);
        ShellParts.Picture(obj, "icon", icon, new Vector2(0f, 2f), new Vector2(44f));
        obj.AddComponent<Button>().AddBinding(new ButtonBinding(gameObject, nameof(RoomPages), method, null));
    }
}

/// <summary>A room's card on the room selection: its button, the picture that shows the room (the card itself for the house's), and its room.</summary>
public readonly record struct RoomCard(Button Card, GameObject Picture, RoomDefinition Room)
{
    /// <summary>The card's name, as automation reports the selection screen's cards.</summary>
    public override string ToString() => Card.gameObject.name;
}
