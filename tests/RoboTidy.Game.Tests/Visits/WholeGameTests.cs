/*
 * Plays the whole game in one session, from an empty store through the four rooms and back to the
 * main menu, with AutomationRoomPlayer playing each room. The rooms must come in this order, since
 * finishing one opens the next card.
 */
using RoboTidy.Platform.Audio;
using RoboTidy.Platform.Store;

namespace RoboTidy.Game.Tests.Visits;

public sealed class WholeGameTests
{
    [Fact]
    public void From_an_empty_store_through_all_four_rooms_in_order_back_to_the_main_menu()
    {
        var store = new MemoryIntStore();
        var g = new GameFixture(store).Start();
        var s = new AutomationSession(g);
        s.Step(5);
        s.Click("PlayButton");
        s.StepUntil(() => s.Scene == SceneNames.Selection, 400, "the selection screen");

        foreach (var (card, scene) in new[]
        {
            ("BathroomButton", SceneNames.Bathroom), ("BedroomButton", SceneNames.Bedroom),
            ("KitchenButton", SceneNames.Kitchen), ("TVloungeButton", SceneNames.TvLounge),
        })
        {
            s.Step(3);
            s.Click(card);
            Assert.Equal(scene, s.Scene);
            AutomationRoomPlayer.Play(s);
        }

        Assert.Equal(SceneNames.MainMenu, g.World.SceneName);
        g.Step(10);
        // Three, not four: this is the progress that opens the TV lounge, and finishing that last
        // room leaves it unchanged.
        Assert.Equal(3, store.GetInt(ProgressKeys.LevelCompleted));
        var music = g.World.AllObjects().Where(o => o.GetComponent<BgSoundScript>() is not null).ToList();
        // Exactly one music object may remain after all the scene changes; a second would mean
        // that a scene had added its own.
        Assert.Single(music);
        Assert.True(music[0].GetComponent<AudioSource>()!.isPlaying);
        Assert.Single(g.World.AllObjects(), o => o.GetComponent<OrvaneAds>() is not null);
        var lines = s.Send("""{"cmd":"log"}""").GetProperty("lines").EnumerateArray().Select(l => l.GetProperty("text").GetString()!).ToList();
        Assert.DoesNotContain(lines, l => l.StartsWith("no active object", StringComparison.Ordinal) || l.Contains(" has no ", StringComparison.Ordinal) || l.StartsWith("error in", StringComparison.Ordinal));
    }
}
