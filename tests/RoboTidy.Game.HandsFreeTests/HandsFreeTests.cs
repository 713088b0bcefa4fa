using RoboTidy.Ads;
using RoboTidy.Game.Tests.Shell;

namespace RoboTidy.Game.Tests.Visits;

/// <summary>Every room from its card to its end without holding a button: keys only, gamepad buttons only, short clicks only.</summary>
public sealed class HandsFreeTests
{
    public static TheoryData<string, int, Hands> Rooms()
    {
        var rows = new TheoryData<string, int, Hands>();
        foreach (var hands in Enum.GetValues<Hands>())
        {
            rows.Add("BathroomButton", 1, hands);
            rows.Add("BedroomButton", 2, hands);
            rows.Add("KitchenButton", 3, hands);
            rows.Add("TVloungeButton", 4, hands);
        }

        return rows;
    }

    [Theory]
    [MemberData(nameof(Rooms))]
    public void A_room_is_played_to_its_end(string card, int room, Hands hands)
    {
        var f = new ShellFixture(SceneNames.Selection, levelCompleted: room - 1, ads: AdNetworkMode.Online);

        // Keys play with the player's drop help, the pad with the rules' own areas, clicks with click-to-move.
        f.Settings.SetOn(ShellSettings.DropHelp, hands == Hands.Keys);
        f.Settings.SetOn(ShellSettings.ClickToMove, hands == Hands.Clicks);
        f.Step(3);
        new HandsFreePlayer(f, hands).PlayRoom(card);
    }
}
