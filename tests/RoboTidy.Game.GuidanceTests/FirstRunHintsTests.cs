using RoboTidy.Game.Tests.Shell;
using RoboTidy.Platform.Diagnostics;
using RoboTidy.Platform.Store;

namespace RoboTidy.Game.Tests.Guidance;

/// <summary>
/// The first-run hands: the first drag in the first room and the first ON, each shown until the player has done it,
/// remembered in the settings file, never shown again; a reset of the progress starts over as a new player.
/// </summary>
public sealed class FirstRunHintsTests
{
    [Fact]
    public void The_drag_hand_shows_in_the_bathroom_until_the_first_drop_and_is_remembered_in_the_settings_file()
    {
        var dir = Path.Combine(Path.GetTempPath(), "robotidy-guide-tests", Guid.NewGuid().ToString("N"));
        try
        {
            var f = new ShellFixture(SceneNames.Selection, settings: UserSettings.Open(dir, ShellSettings.All, new DebugLog()));
            var overlay = f.Content.Guide;
            f.Enter("BathroomButton", frames: 100);
            Assert.Null(overlay.HandShowing); // not over the banner
            f.Session.Step(120);
            Assert.Equal("drag", overlay.HandShowing);
            var (item, to) = overlay.Guide.DragHint!.Value;
            var rule = RoomTable.Of(f.World)!.Dustbin;
            Assert.Equal("dustbin", item.tag);
            Assert.Equal(new System.Numerics.Vector2((rule.MinX + rule.MaxX) / 2f, (rule.MinY + rule.MaxY) / 2f), to);

            // Held, the hand steps aside; a miss brings it back; the first drop ends it for good.
            f.Session.Send($$"""{"cmd":"press","name":"{{item.name}}"}""");
            f.Session.Step(2);
            Assert.Null(overlay.HandShowing);
            f.Session.Send("""{"cmd":"release"}""");
            f.Session.Step(2);
            Assert.Equal("drag", overlay.HandShowing);
            f.Session.DragTo(item.name, to.X, to.Y);
            f.Session.Step(2);
            Assert.Null(overlay.HandShowing);
            Assert.True(f.Settings.IsOn(ShellSettings.DragHintDone));
            f.Session.Step(40);
            Assert.True(UserSettings.Open(dir, ShellSettings.All, new DebugLog()).IsOn(ShellSettings.DragHintDone));

            // Never again, not even on the next visit.
            f.Click("PauseCorner");
            f.Click("PauseRooms");
            f.Click("LeaveConfirm");
            f.Enter("BathroomButton", frames: 300);
            Assert.Null(overlay.HandShowing);
        }
        finally
        {
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }

    [Theory]
    [InlineData("BathroomButton", true)]
    [InlineData("BedroomButton", false)]
    public void The_drag_hand_shows_in_the_first_room_only(string card, bool shown)
    {
        var f = new ShellFixture(SceneNames.Selection, levelCompleted: 3);
        f.Enter(card, frames: 260);
        Assert.Equal(shown, f.Content.Guide.HandShowing == "drag");
    }

    [Fact]
    public void The_on_hand_points_at_on_while_the_robot_first_waits_and_never_after_on_is_pressed()
    {
        var f = new ShellFixture(SceneNames.Selection, levelCompleted: 3);
        var overlay = f.Content.Guide;
        f.Enter("KitchenButton");
        while (Visits.AutomationRoomPlayer.SortOne(f.Session) is not null)
        {
        }

        f.Session.Step(70);
        f.Click("wiper");
        f.Session.Step(30);
        Assert.Null(overlay.HandShowing); // the robot is still coming in
        f.Session.Step(100);
        Assert.Equal("on", overlay.HandShowing);
        f.Click("ON");
        f.Session.Step(2);
        Assert.Null(overlay.HandShowing);
        Assert.True(f.Settings.IsOn(ShellSettings.OnHintDone));
        f.Session.StepUntil(() => f.Session.Counter == 1, 60 * 60, "the wiper's job");
        f.Click("brush");
        f.Session.Step(130);
        Assert.True(overlay.Guide.WaitingForOn); // ON still pulses, but the hand has done its work
        Assert.Null(overlay.HandShowing);
    }

    [Fact]
    public void Resetting_the_progress_brings_the_hands_back_and_forgets_the_rooms_restored()
    {
        var settings = UserSettings.InMemory(ShellSettings.All);
        settings.SetOn(ShellSettings.DragHintDone, true);
        settings.SetOn(ShellSettings.OnHintDone, true);
        settings.Set(ShellSettings.RoomsRestored, 4);
        var f = new ShellFixture(SceneNames.MainMenu, levelCompleted: 3, settings: settings);
        f.Session.Step(5);
        f.Click("SettingsGear");
        f.Click("ResetButton");
        f.Click("ResetConfirm");

        Assert.False(settings.IsOn(ShellSettings.DragHintDone));
        Assert.False(settings.IsOn(ShellSettings.OnHintDone));
        Assert.Equal(0, settings.Number(ShellSettings.RoomsRestored));
        Assert.Equal(0, f.Store.GetInt(ProgressKeys.LevelCompleted));
    }
}
