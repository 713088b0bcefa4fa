using RoboTidy.Platform.Store;

namespace RoboTidy.Game.Tests.Visits;

/// <summary>Whatever a player presses or drags, and whenever, every room can still be finished.</summary>
public sealed class RestlessPlayerTests
{
    private const int PressesPerVisit = 400;

    // Fixed, so that a failure replays exactly; three a room keep the whole run near a second and a half.
    private static readonly int[] Seeds = { 4, 6, 7 };

    public static TheoryData<string, string, int> Visits()
    {
        var data = new TheoryData<string, string, int>();
        foreach (var (card, next) in new[]
        {
            ("BathroomButton", SceneNames.Selection), ("BedroomButton", SceneNames.Selection),
            ("KitchenButton", SceneNames.Selection), ("TVloungeButton", SceneNames.MainMenu),
        })
        {
            foreach (var seed in Seeds)
            {
                data.Add(card, next, seed);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Visits))]
    public void A_room_pressed_and_dragged_at_random_can_still_be_finished(string card, string next, int seed)
    {
        var store = new MemoryIntStore();
        store.SetInt(ProgressKeys.LevelCompleted, 3);
        var s = new AutomationSession(new GameFixture(store).Start(SceneNames.Selection));
        s.Step(2);
        s.Click(card);
        var room = s.Scene;
        var player = new RestlessPlayer(s, seed);

        player.Fidget(PressesPerVisit);
        if (s.Scene == room)
        {
            RestlessPlayer.Finish(s, $"seed {seed}, after {player.Presses} restless presses");
        }

        Assert.Equal(next, s.Scene);
        var errors = s.Game.LogTexts().Where(l => l.StartsWith("error in", StringComparison.Ordinal)).ToList();
        Assert.Empty(errors);
    }
}
