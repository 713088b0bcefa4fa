using RoboTidy.Ads;
using RoboTidy.Platform.Input;
using RoboTidy.Platform.UI;

namespace RoboTidy.Game.Tests.Shell;

/// <summary>Every menu and dialog with the keyboard alone: Tab reaches each of its buttons, Enter presses them as a click would.</summary>
public sealed class KeyboardTests
{
    /// <summary>Tab until the ring comes round again; the names of the buttons it was on, in order (from where it is, if it shows, else from where the first Tab puts it).</summary>
    private static List<string> TabRound(ShellFixture f)
    {
        var seen = new List<string>();
        // A menu may open with the ring already showing. Pause starts on PauseResume, so the first
        // Tab goes to PauseSettings; without this entry PauseResume would be listed last instead
        // of first.
        if (f.Layer.Focus.Visible && f.Layer.Focus.Focused is { } start)
        {
            seen.Add(start.name);
        }

        // The limit turns a ring that never repeats into a failure instead of an endless loop; the
        // longest list in Menus has eight names.
        for (var i = 0; i < 40; i++)
        {
            f.Tap(Key.Tab);
            var name = f.Layer.Focus.Focused?.name;
            Assert.True(f.Layer.Focus.Visible && name is not null, "the ring shows on a button");
            // Any repeated name ends the walk, not just the first one. A ring stuck on one button
            // therefore returns a short list, which fails the comparison in the caller.
            if (seen.Contains(name!))
            {
                return seen;
            }

            seen.Add(name!);
        }

        Assert.Fail("Tab never came round: " + string.Join(", ", seen));
        return seen;
    }

    public static TheoryData<string, string[]> Menus() => new()
    {
        // The first Tab shows the ring where the screen starts it (Play; a popup's close; the first room still to
        // restore); from there on it goes in reading order, round to the top.
        { "main menu", ["PlayButton", "rateUs", "MoreGames", "PrivacyButton", "SettingsGear"] },
        { "main menu with the promotion", ["PromoClose", "PromoPopup", "PlayButton", "PromoPlay", "rateUs", "MoreGames", "PrivacyButton", "SettingsGear"] },
        { "exit dialog", ["CancelButton", "QuitButton", "RateButton", "MoreButton"] },
        { "room selection", ["TVloungeButton", "RewardedVideo", "BackButton", "BathroomButton", "BedroomButton", "KitchenButton"] },
        { "room selection, one room open", ["BathroomButton", "BackButton"] },
        { "settings", ["MusicSlider", "MotionToggle", "EffectsSlider", "CaptionsToggle", "MuteToggle", "DropHelpToggle", "FullscreenToggle", "ClickToMoveToggle", "TextSizeButton", "HighContrastToggle", "ControlsButton", "ResetButton", "SettingsDone"] },
        { "pause", ["PauseResume", "PauseSettings", "PauseRooms", "PauseQuit"] },
        { "reset question", ["ResetCancel", "ResetConfirm"] },
    };

    /// <summary>Opens a menu the way a player gets there.</summary>
    private static ShellFixture Open(string menu)
    {
        switch (menu)
        {
            case "main menu":
            case "exit dialog":
            case "settings":
            case "reset question":
            {
                var f = new ShellFixture();
                f.Step(3);
                if (menu == "exit dialog")
                {
                    f.Tap(Key.Escape);
                }
                else if (menu != "main menu")
                {
                    // The reset question is reached through the settings, so both cases share this
                    // click and only one goes on to ResetButton.
                    f.Click("SettingsGear");
                    if (menu == "reset question")
                    {
                        f.Click("ResetButton");
                    }
                }

                return f;
            }

            case "main menu with the promotion":
            {
                var f = new ShellFixture(ads: AdNetworkMode.Online);
                f.Step(3);
                // Fails here, with a clear cause, if the promotion is not up; otherwise the
                // missing Promo buttons would show only as a wrong Tab order.
                Assert.True(f.Game.Object("PromoPopup").activeInHierarchy);
                return f;
            }

            case "room selection":
            {
                var f = new ShellFixture(SceneNames.MainMenu, levelCompleted: 3, ads: AdNetworkMode.Online);
                f.Session.Step(60);
                f.World.LoadSceneNow(SceneNames.Selection);
                // The row expects RewardedVideo as its last stop, so the walk must not begin
                // before that button can be clicked.
                f.Session.StepUntil(() => f.Game.Object("RewardedVideo").GetComponent<Button>()!.CanClick, 600, "a video to watch");
                return f;
            }

            case "room selection, one room open":
            {
                // No progress is given, so only the bathroom is open and the ring has two stops.
                var f = new ShellFixture(SceneNames.Selection);
                f.Step(3);
                return f;
            }

            default:
            {
                // Pause exists only inside a room, so this enters the TV lounge, lets it run for
                // 30 frames and presses Escape.
                var f = new ShellFixture(SceneNames.Selection, levelCompleted: 3);
                f.Enter("TVloungeButton", frames: 30);
                f.Tap(Key.Escape);
                return f;
            }
        }
    }

    [Theory]
    [MemberData(nameof(Menus))]
    public void Tab_reaches_every_button_of_the_menu_once_in_reading_order(string menu, string[] buttons)
    {
        var f = Open(menu);
        // Compares order and length, so a skipped button, an extra one or a swapped pair fails.
        Assert.Equal(buttons, TabRound(f));
    }

    [Fact]
    public void Enter_and_space_press_the_focused_button_as_a_click_does()
    {
        var f = new ShellFixture(SceneNames.Selection, levelCompleted: 1);
        f.Step(3);
        f.Tap(Key.Tab);
        Assert.Equal("BedroomButton", f.Layer.Focus.Focused?.name); // the first room still to restore
        f.Tap(Key.Left);
        Assert.Equal("BathroomButton", f.Layer.Focus.Focused?.name);
        f.Tap(Key.Up);
        Assert.Equal("BackButton", f.Layer.Focus.Focused?.name);
        f.Tap(Key.Right);
        Assert.Equal("BathroomButton", f.Layer.Focus.Focused?.name); // the arrows go across the cards in order
        f.Tap(Key.Right);
        Assert.Equal("BedroomButton", f.Layer.Focus.Focused?.name);
        f.Tap(Key.Space);
        f.Step();
        Assert.Equal(SceneNames.Bedroom, f.Scene);
        Assert.Equal(2, SelectionScene.currentLevel);

        // In the room: Escape pauses with the ring on Resume, Down and Enter go to the settings, Escape comes back.
        f.Step(30);
        f.Tap(Key.Escape);
        Assert.Equal("PauseResume", f.Layer.Focus.Focused?.name);
        f.Tap(Key.Down);
        f.Tap(Key.Enter);
        Assert.Equal(["PauseScreen", "SettingsScreen"], f.Content.OpenScreens);
        Assert.Equal("MusicSlider", f.Layer.Focus.Focused?.name);
        f.Tap(Key.Escape);
        Assert.Equal(["PauseScreen"], f.Content.OpenScreens);
        Assert.True(f.Layer.Focus.Visible);
        f.Tap(Key.Escape);
        Assert.Empty(f.Content.OpenScreens);
        Assert.False(f.Paused);
    }

    [Fact]
    public void After_a_scene_change_the_ring_waits_for_the_new_scene_to_start_and_goes_to_its_first_button()
    {
        var f = new ShellFixture();
        f.Step(3);
        f.Tap(Key.Tab);
        Assert.Equal("PlayButton", f.Layer.Focus.Focused?.name); // Play first on the title screen
        f.Tap(Key.Enter);
        f.Step(40);
        Assert.True(f.Game.Object("LoadingPanel").activeInHierarchy);
        Assert.Null(f.Session.Send("""{"cmd":"scene"}""").GetProperty("focus").GetString()); // no ring over the loading panel
        f.Session.StepUntil(() => f.Scene == SceneNames.Selection, 400, "the room selection");
        f.Step(3);

        // The room cards unlock in the scene's first frame: the ring starts once they are there, on the first room to play.
        Assert.True(f.Layer.Focus.Visible);
        Assert.Equal("BathroomButton", f.Layer.Focus.Focused?.name);
        f.Tap(Key.Tab);
        Assert.NotEqual("BathroomButton", f.Layer.Focus.Focused?.name);
    }

    [Fact]
    public void Escape_and_the_back_button_take_the_room_selection_back_to_the_main_menu()
    {
        var f = new ShellFixture(SceneNames.Selection);
        f.Step(3);
        f.Tap(Key.Escape);
        f.Step(2);
        Assert.Equal(SceneNames.MainMenu, f.Scene);
        Assert.False(f.Game.Object("ExitDialog").activeSelf); // the Escape that went back does not open the exit dialog
        // Going back by key must sound like a button click, so the same effect is looked for among
        // the recorded events.
        Assert.Contains(f.World.Events.Drain(), e => e.Kind == "sound.play" && (string?)e.Fields[0].Value == "Clik_1");

        f.World.LoadSceneNow(SceneNames.Selection);
        f.Step(3);
        f.Click("BackButton");
        f.Step();
        Assert.Equal(SceneNames.MainMenu, f.Scene);
        // The main menu has now been loaded twice, once by Escape and once by the button, and the
        // music object must not have doubled.
        Assert.Single(f.World.AllObjects(), o => o.name == "background sound");
    }

    [Fact]
    public void M_mutes_and_unmutes_anywhere_and_the_game_never_sees_the_keys_the_shell_takes()
    {
        var f = new ShellFixture(SceneNames.Selection, levelCompleted: 1);
        f.Settings.Set(ShellSettings.MusicVolume, 40);
        f.Step();
        // A setting of 40 becomes a music volume of 0.4, while the effects stay at 1.
        Assert.Equal((0.4f, 1f), f.Audio.Volumes);
        f.Tap(Key.M);
        Assert.True(f.Settings.IsOn(ShellSettings.Mute));
        // Mute silences both channels but leaves the stored 40 alone, which is why unmuting later
        // returns to 0.4.
        Assert.Equal((0f, 0f), f.Audio.Volumes);

        f.Click("BathroomButton");
        f.Step(20);
        f.Tap(Key.Escape);
        f.Tap(Key.M); // on the pause screen too
        Assert.False(f.Settings.IsOn(ShellSettings.Mute));
        Assert.Equal((0.4f, 1f), f.Audio.Volumes);
        // Goes through every key, so neither the M nor the Escape pressed above may have reached
        // the room's input.
        Assert.All(Enum.GetValues<Key>(), k => Assert.False(f.World.Input.GetKey(k)));
    }

    [Fact]
    public void A_ring_on_a_button_that_goes_away_goes_out_with_it_and_the_next_key_brings_it_to_what_is_there()
    {
        // The bedroom's picture is a button that hides once it is straightened, and the tool panel comes where it was.
        var f = new ShellFixture(SceneNames.Selection, levelCompleted: 3);
        f.Enter("BedroomButton", frames: 220);
        while (Visits.AutomationRoomPlayer.SortOne(f.Session) is not null)
        {
        }

        f.Step(60);
        for (var i = 0; i < 20 && f.Layer.Focus.FocusedObject?.name != "indicator4"; i++)
        {
            f.Tap(Key.Tab);
        }

        Assert.Equal("indicator4", f.Layer.Focus.FocusedObject?.name);
        f.Tap(Key.Enter);
        f.Step(60);
        Assert.True(f.Content.Guide.Guide.ToolPanelShown);
        Assert.Null(f.Session.Send("""{"cmd":"scene"}""").GetProperty("focus").GetString()); // no ring left over the tool labels
        f.Tap(Key.Tab);
        Assert.Contains(f.Layer.Focus.FocusedObject?.name, RoomController.ToolButtons.Append("PauseCorner"));
    }
}
