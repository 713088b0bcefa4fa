using RoboTidy.Platform.Scene;
using RoboTidy.Platform.UI;

namespace RoboTidy.Game;

/// <summary>The room selection screen: unlocks the rooms up to the stored progress and loads the chosen room.</summary>
public sealed class SelectionScene : Component
{
    /// <summary>The four room buttons in room order.</summary>
    public Button[] levels = Array.Empty<Button>();

    /// <summary>The room number of the room being played (1 bathroom … 4 TV lounge); 0 before any choice.</summary>
    public static int currentLevel;

    protected override void Start()
    {
        this.SetCameraAspect(1.5f);
        Log.Write(this.GetPref(ProgressKeys.LevelCompleted).ToString(System.Globalization.CultureInfo.InvariantCulture));
        var game = GameManager.Instance;
        game.washroom_bool = false;
        game.bedroom_bool = false;
        game.kitchen_bool = false;
        game.tvlounge_bool = false;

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
    }

    public void washrom_button() => Choose(Rooms.Bathroom);

    public void bedroom_button() => Choose(Rooms.Bedroom);

    public void kitchen_button() => Choose(Rooms.Kitchen);

    public void tvlounge_button() => Choose(Rooms.TvLounge);

    private void Choose(RoomInfo room)
    {
        room.SelectFlag(GameManager.Instance);
        currentLevel = room.Number;
        if (room.Interstitial)
        {
            OrvaneAds.instance?.Show_Interstatial();
        }

        this.PlaySound("Clik_1");
        World.LoadScene(room.Scene);
    }
}
