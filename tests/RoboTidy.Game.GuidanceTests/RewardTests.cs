using RoboTidy.Game.Tests.Shell;
using RoboTidy.Game.Tests.Visits;
using RoboTidy.Platform.Rendering;
using RoboTidy.Platform.Store;

namespace RoboTidy.Game.Tests.Guidance;

/// <summary>
/// A finished room is marked: its celebration over the loading bar, with the room before and after from its own
/// sprites, and on the room selection its card restored with a badge, from the stored progress (and, for the last
/// room, whose rule stores nothing, from the settings).
/// </summary>
public sealed class RewardTests
{
    [Fact]
    public void A_finished_room_is_celebrated_with_the_room_before_and_after_and_remembered_as_restored()
    {
        var f = new ShellFixture(SceneNames.Selection, levelCompleted: 3);
        var overlay = f.Content.Guide;
        f.Session.Step(2);
        f.Session.Click("TVloungeButton");
        var junk = RoomTable.Of(f.World)!.InScene(SceneNames.TvLounge)!;
        AutomationRoomPlayer.PlayToItsEnd(f.Session);
        f.Session.Step(10);

        Assert.Equal("TV lounge restored!", overlay.Celebration.Showing);
        var before = Sprites(overlay.Guide.Before);
        var after = Sprites(overlay.Guide.After);

        // Before: the junk on the floor and the dirt each job fades; after: the dirt gone, the room's own art still there.
        string SpriteOf(string name) => f.Game.Object(name).GetComponent<SpriteRenderer>()!.sprite!;
        var dirt = junk.Jobs.SelectMany(j => j.Sprites).Select(SpriteOf).ToList();
        var bin = RoomTable.Of(f.World)!.Dustbin.Into;
        Assert.NotEqual(bin, overlay.Guide.Before.Single(i => i.Sprite == "tvlounge/junk_pizza").Center);
        Assert.Equal(bin, overlay.Guide.After.Single(i => i.Sprite == "tvlounge/junk_pizza").Center); // in the bin
        Assert.Contains(dirt, before.Contains);
        Assert.DoesNotContain(dirt, after.Contains);
        Assert.Contains(SpriteOf("room"), after);
        static int InView(IReadOnlyList<DrawItem> items) => items.Count(i => MathF.Abs(i.Center.X) <= 4.8f && MathF.Abs(i.Center.Y) <= 3.2f);
        Assert.Equal((InView(overlay.Guide.Before), InView(overlay.Guide.After)), overlay.Celebration.PictureCounts);

        // The last room's rule stores nothing, so the settings remember it.
        Assert.Equal(3, f.Store.GetInt(ProgressKeys.LevelCompleted));
        Assert.Equal(4, f.Settings.Number(ShellSettings.RoomsRestored));

        // The last room leads to the finale on the title screen: every room before and after, until the player goes on.
        f.Session.StepUntil(() => f.Scene == SceneNames.MainMenu, 400, "the main menu");
        f.Session.Step();
        Assert.Null(overlay.Celebration.Showing);
        Assert.True(overlay.Finale.Showing);
        Assert.Equal(4, overlay.Finale.RoomsShown);
        f.Session.Step(60 * 20);
        Assert.True(overlay.Finale.Showing);
        Assert.DoesNotContain(f.Layer.Focus.ReachableObjects(), o => o.name == "PlayButton"); // the menu waits under it
        f.Tap(Platform.Input.Key.Tab);
        Assert.Equal("GuideFinaleContinue", f.Layer.Focus.FocusedObject?.name);
        f.Tap(Platform.Input.Key.Enter);
        Assert.False(overlay.Finale.Showing);
        f.Tap(Platform.Input.Key.Tab);
        Assert.Equal("PlayButton", f.Layer.Focus.FocusedObject?.name);
    }

    [Fact]
    public void A_finished_rooms_celebration_stays_over_the_room_selection_until_the_player_moves_on()
    {
        var f = new ShellFixture(SceneNames.Selection, levelCompleted: 3);
        var overlay = f.Content.Guide;
        f.Enter("KitchenButton", frames: 2);
        AutomationRoomPlayer.Play(f.Session);
        Assert.Equal(SceneNames.Selection, f.Scene);
        f.Session.Step(60 * 10);
        Assert.Equal("Kitchen restored!", overlay.Celebration.Showing);
        Assert.True(overlay.Celebration.Staying);
        Assert.False(overlay.Finale.Showing); // not the last room
        Assert.DoesNotContain(f.Layer.Focus.ReachableObjects(), o => o.name == "TVloungeButton"); // the cards wait under it
        f.Tap(Platform.Input.Key.Escape); // the back key moves on, as Continue does
        Assert.Null(overlay.Celebration.Showing);
        Assert.Equal(SceneNames.Selection, f.Scene); // and does not leave the room selection
        Assert.Contains(f.Layer.Focus.ReachableObjects(), o => o.name == "TVloungeButton");
    }

    [Theory]
    [InlineData(false, 48)]
    [InlineData(true, 14)]
    public void Reduce_motion_lays_fewer_pieces_of_confetti_and_keeps_them_still(bool reduce, int pieces)
    {
        var f = new ShellFixture(SceneNames.Selection, levelCompleted: 3);
        f.Settings.SetOn(ShellSettings.ReduceMotion, reduce);
        f.Enter("KitchenButton", frames: 2);
        AutomationRoomPlayer.PlayToItsEnd(f.Session);
        f.Session.Step(10);
        var celebration = f.Content.Guide.Celebration;
        Assert.Equal(pieces, celebration.ConfettiShown);
        var confetti = f.Layer.Overlay.AllObjects().First(o => o.name == "GuideConfetti0");
        var at = confetti.transform.localPosition;
        f.Session.Step(20);
        Assert.Equal(reduce, at == confetti.transform.localPosition);
    }

    public static TheoryData<int, int, string> Progress() => new()
    {
        { 0, 0, "" },
        { 1, 0, "bathroom" },
        { 3, 0, "bathroom bedroom kitchen" },
        { 3, 4, "bathroom bedroom kitchen tvlounge" },
        { 0, 2, "bathroom bedroom" },
        { 4, 0, "bathroom bedroom kitchen tvlounge" },
    };

    [Theory]
    [MemberData(nameof(Progress))]
    public void The_room_selection_shows_each_restored_rooms_card_restored_with_its_badge(int stored, int restored, string expected)
    {
        var settings = UserSettings.InMemory(ShellSettings.All);
        settings.Set(ShellSettings.RoomsRestored, restored);
        var f = new ShellFixture(SceneNames.Selection, levelCompleted: stored, settings: settings);
        f.Session.Step(2);
        var overlay = f.Content.Guide;

        Assert.Equal(expected, string.Join(" ", overlay.Cards.Restored.Select(c => c.Room.Name)));
        Assert.Equal(overlay.Cards.Restored.Count, overlay.BadgesShowing);

        // The card shows its restored picture in the game's picture; the card itself is as the scene made it.
        var list = new DrawList { Decoration = f.Content.Decoration };
        list.Build(f.World);
        foreach (var room in RoomTable.Of(f.World)!.Rooms)
        {
            var card = f.World.AllObjects().Single(o => o.GetComponent<SelectionScene>() is not null).GetComponent<SelectionScene>()!.levels[room.Number - 1];
            var own = card.GetComponent<Platform.UI.Image>()!.sprite;
            var drawn = expected.Split(' ').Contains(room.Name) ? room.Guide.RestoredCard : own;
            Assert.Contains(list.Items, i => i.Sprite == drawn && i.Ui);
            Assert.Equal($"select/card_{room.Name}", own);
        }
    }

    private static HashSet<string> Sprites(IReadOnlyList<DrawItem> items) => items.Select(i => i.Sprite!).ToHashSet(StringComparer.Ordinal);
}
