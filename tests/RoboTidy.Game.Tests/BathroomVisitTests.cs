/*
 * Plays one whole bathroom visit through the automation driver: from the menu to the selection
 * screen, then junk, shelf items and the five tools, and back to the selection. The stages build
 * on each other within a single session, so a failure early on stops the rest. Progress is judged
 * from object state, the game's counter, the saved preferences and the log.
 */
using System.Text.Json;

namespace RoboTidy.Game.Tests;

public sealed class BathroomVisitTests
{
    private static readonly string[] Junk = { "junk_tissue", "junk_tube", "junk_razor", "junk_peel", "junk_can", "junk_paper", "junk_bottle" };
    private static readonly string[] ShelfItems = { "tooth-brush", "shelf_1", "shelf_3", "shelf_assets" };
    /// <summary>
    /// Listed in the order of use: the counter expected after a job is the tool's index plus one.
    /// </summary>
    private static readonly string[] Tools = { "broom", "plas", "wiper", "brush", "vicume" };

    [Fact]
    public void A_whole_bathroom_visit_from_the_menu_back_to_the_selection_unlocks_the_bedroom()
    {
        var s = new AutomationSession(new GameFixture().Start());
        s.Step(5);
        s.Click("PlayButton");
        s.StepUntil(() => s.Scene == SceneNames.Selection, 400, "the selection screen");
        s.Step(2);
        s.Click("BathroomButton");
        Assert.Equal(SceneNames.Bathroom, s.Scene);
        s.Step(200);

        foreach (var junk in Junk)
        {
            s.DragTo(junk, 4.15f, -2.15f);
            // Losing its Drag component is the sign that the item was accepted where it was
            // dropped.
            Assert.False(AutomationSession.HasComponent(s.Object(junk), "Drag"));
        }

        // Checked once all the junk is gone and before the first shelf item is moved, so that each
        // of them can still be picked up.
        Assert.All(ShelfItems, i => Assert.True(AutomationSession.HasComponent(s.Object(i), "Drag")));
        foreach (var item in ShelfItems)
        {
            s.DragTo(item, -2.5f, 1.62f);
        }

        s.Step(70);
        Assert.Equal(1.0, s.Object("Panel").GetProperty("localScale")[0].GetDouble(), 3);
        var log = s.Send("""{"cmd":"log"}""").GetProperty("lines").EnumerateArray().Select(l => l.GetProperty("text").GetString()).ToList();
        Assert.DoesNotContain(log, l => l!.StartsWith("no active object", StringComparison.Ordinal));

        for (var t = 0; t < Tools.Length; t++)
        {
            s.Click(Tools[t]);
            s.Step(130);
            s.Click("ON");
            var done = t + 1;
            // Waits up to 3600 frames, one minute of play. Leaving the bathroom also ends the
            // wait, because the last job leads back to the selection screen.
            s.StepUntil(() => s.Counter == done || s.Scene != SceneNames.Bathroom, 60 * 60, $"the {Tools[t]} job");
            var robot = s.Object("rebort").GetProperty("localPosition");
            // Only the first four jobs, t from 0 to 3, are followed by another tool in this scene.
            if (t < 4)
            {
                Assert.True(robot[0].GetDouble() > 700, $"the robot waits off screen after the {Tools[t]} job, not at {robot}");
            }
        }

        s.StepUntil(() => s.Scene == SceneNames.Selection, 400, "back to the selection screen");
        s.Step(2);
        // One completed level opens the bedroom and no more, so the kitchen must stay locked.
        Assert.Equal(1, s.Send("""{"cmd":"prefs"}""").GetProperty("prefs").GetProperty("LevelCompleted").GetInt32());
        Assert.True(AutomationSession.Interactable(s.Object("BedroomButton")));
        Assert.False(AutomationSession.Interactable(s.Object("KitchenButton")));
        var allLog = s.Game.Log.Drain();
        Assert.DoesNotContain(allLog, l => l.Text.StartsWith("no active object", StringComparison.Ordinal) || l.Text.StartsWith("error in", StringComparison.Ordinal));
        _ = JsonValueKind.Null;
    }
}
