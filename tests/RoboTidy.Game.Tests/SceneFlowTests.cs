namespace RoboTidy.Game.Tests;

[Collection(ContentOnly.Name)]
public sealed class SceneFlowTests
{
    // The window prepares the art of the scene named first; the selection's guess follows the progress the player has,
    // and a room's is where its loading bar leads (the game's room table).
    [Theory]
    [InlineData("MainMenu", 0, "Selection_scene")]
    [InlineData("Selection_scene", 0, "bathroom_scene")]
    [InlineData("Selection_scene", 1, "bedroom_scene")]
    [InlineData("Selection_scene", 2, "kitchen_scene")]
    [InlineData("Selection_scene", 3, "tv_lounge_scene")]
    [InlineData("Selection_scene", 4, "tv_lounge_scene")]
    [InlineData("Selection_scene", -5, "bathroom_scene")]
    [InlineData("bathroom_scene", 1, "Selection_scene")]
    [InlineData("bedroom_scene", 2, "Selection_scene")]
    [InlineData("kitchen_scene", 3, "Selection_scene")]
    [InlineData("tv_lounge_scene", 3, "MainMenu")]
    public void The_likely_next_scene_follows_the_game_flow(string scene, int levelCompleted, string next)
    {
        Assert.Equal([next], SceneFlow.LikelyNext(scene, levelCompleted, GameFixture.Rooms));
    }

    [Fact]
    public void A_scene_outside_the_flow_has_no_likely_next()
    {
        Assert.Empty(SceneFlow.LikelyNext("some_test_scene", 0, GameFixture.Rooms));
    }
}
