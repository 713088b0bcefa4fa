/*
 * Plays rooms to their end through the automation session, starting from the room's card on the
 * selection screen. The theory takes one row per complete room: it seeds the stored level, lets
 * AutomationRoomPlayer play, then checks the scene reached, the stored level, a button there and
 * the log. The fact plays the bathroom twice within one game, so whatever the first visit leaves
 * behind is met by the second.
 */
using RoboTidy.Platform.Store;
using RoboTidy.Platform.UI;

namespace RoboTidy.Game.Tests.Visits;

public sealed class RoomVisitTests
{
    public static TheoryData<string, int, int, string, string> Rooms()
    {
        var data = new TheoryData<string, int, int, string, string>();
        foreach (var (scene, level, stored, next, unlocked) in new[]
        {
            (SceneNames.Bathroom, 1, 1, SceneNames.Selection, "BedroomButton"),
            (SceneNames.Bedroom, 2, 2, SceneNames.Selection, "KitchenButton"),
            (SceneNames.Kitchen, 3, 3, SceneNames.Selection, "TVloungeButton"),
            (SceneNames.TvLounge, 4, 3, SceneNames.MainMenu, "PlayButton"),
        })
        {
            // HasScene is asked first, so IsFull reads a file only for a scene that is known. A
            // room failing either test gives no row.
            if (GameFixture.Scenes.HasScene(scene) && IsFull(scene))
            {
                data.Add(scene, level, stored, next, unlocked);
            }
        }

        return data;
    }

    // A room scene still being laid out has no robot yet; the visit covers the rooms that are complete.
    private static bool IsFull(string scene) => File.ReadAllText(Path.Combine(GameFixture.Folder.ScenesDir, scene + ".json")).Contains("\"rebort\"", StringComparison.Ordinal);

    [Theory]
    [MemberData(nameof(Rooms))]
    public void A_player_can_finish_the_room_and_its_progress_is_stored(string scene, int level, int expectedStored, string nextScene, string nextButton)
    {
        var store = new MemoryIntStore();
        // The store starts one level below the room's own: 0 for the bathroom, 3 for the TV
        // lounge.
        store.SetInt(ProgressKeys.LevelCompleted, level - 1 == 3 ? 3 : level - 1);
        var g = new GameFixture(store).Start(SceneNames.Selection);
        var s = new AutomationSession(g);
        s.Step(2);
        s.Click(scene switch
        {
            SceneNames.Bathroom => "BathroomButton",
            SceneNames.Bedroom => "BedroomButton",
            SceneNames.Kitchen => "KitchenButton",
            _ => "TVloungeButton",
        });
        Assert.Equal(scene, s.Scene);

        AutomationRoomPlayer.Play(s);

        Assert.Equal(nextScene, s.Scene);
        // The first three rooms raise the stored level by one; the TV lounge starts at 3 and stays
        // at 3.
        Assert.Equal(expectedStored, store.GetInt(ProgressKeys.LevelCompleted));
        g.Step(3);
        Assert.True(g.Object(nextButton).GetComponent<Button>()!.CanClick);
        var lines = s.Send("""{"cmd":"log"}""").GetProperty("lines").EnumerateArray().Select(l => l.GetProperty("text").GetString()!).ToList();
        // A room can reach its end although a script failed or missed an object on the way, so the
        // log is checked too.
        Assert.DoesNotContain(lines, l => l.StartsWith("no active object", StringComparison.Ordinal) || l.StartsWith("error in", StringComparison.Ordinal) || l.Contains(" has no ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_bathroom_played_twice_in_one_run_unfolds_its_stages_again()
    {
        var store = new MemoryIntStore();
        var g = new GameFixture(store).Start(SceneNames.Selection);
        var s = new AutomationSession(g);
        for (var visit = 0; visit < 2; visit++)
        {
            s.Step(3);
            s.Click("BathroomButton");
            AutomationRoomPlayer.Play(s);
            Assert.Equal(SceneNames.Selection, s.Scene);
        }

        // Finishing the same room again does not count as a further level.
        Assert.Equal(1, store.GetInt(ProgressKeys.LevelCompleted));
    }
}
