using RoboTidy.Ads;
using RoboTidy.Platform.Input;

namespace RoboTidy.Game.Tests.Shell;

/// <summary>Pause in a room: it holds the room's time exactly, lets it go on where it stopped, and "Back to rooms" leaves it clean.</summary>
public sealed class PauseTests
{
    /// <summary>Into the bathroom and half way through the wiper's job: the robot moving, water fading, its motor running.</summary>
    private static ShellFixture MidJob()
    {
        var f = new ShellFixture(SceneNames.Selection, levelCompleted: 3);
        f.Enter("BathroomButton");
        f.StartJob("wiper", framesAfterOn: 200);
        Assert.True(f.World.AllObjects().Single(o => o.GetComponent<washroom>() is not null).GetComponent<washroom>()!.wiper_value);
        return f;
    }

    /// <summary>The same play, paused or not on the way, then a run on; the game's state and every event it recorded.</summary>
    private static (string State, string Events) Play(Action<ShellFixture>? duringJob)
    {
        var f = MidJob();
        var until = f.World.Frame + 420;
        duringJob?.Invoke(f);
        f.Session.StepUntil(() => f.World.Frame == until, 500, "the same frame of the room");
        var events = string.Join("\n", f.Session.Send("""{"cmd":"events"}""").GetProperty("events").EnumerateArray());
        return (f.Snapshot(), events);
    }

    [Fact]
    public void Pause_holds_the_room_exactly_and_it_goes_on_where_it_stopped()
    {
        var plain = Play(null);
        var paused = Play(f =>
        {
            var before = f.Snapshot();
            var calls = f.Audio.Calls.Count;
            f.Tap(Key.Escape);
            Assert.True(f.Paused);
            Assert.Equal(["PauseScreen"], f.Content.OpenScreens);
            for (var i = 0; i < 4; i++)
            {
                f.Session.Step(90); // "step" goes on stepping the shell; the room's frame stays
                Assert.Equal(before, f.Snapshot());
            }

            // The sound was held at once and nothing else was asked of it.
            Assert.Equal(["hold"], f.SoundSince(calls));
            f.Tap(Key.Escape);
            Assert.False(f.Paused);
            Assert.Equal(["hold", "release"], f.SoundSince(calls).Take(2));
            Assert.False(f.Audio.Held);
        });

        Assert.Equal(plain.Events, paused.Events);
        Assert.Equal(plain.State, paused.State);
    }

    [Theory]
    [InlineData("escape")]
    [InlineData("corner")]
    public void Escape_or_the_corner_button_pauses_and_escape_or_resume_goes_on(string how)
    {
        var f = new ShellFixture(SceneNames.Selection, levelCompleted: 3);
        f.Enter("KitchenButton");
        var frame = f.World.Frame;
        if (how == "escape")
        {
            f.Tap(Key.Escape);
        }
        else
        {
            f.Click("PauseCorner");
        }

        f.Session.Step(30);
        Assert.True(f.Paused);
        Assert.False(f.World.Input.GetKey(Key.Escape)); // the room never saw the key
        Assert.InRange(f.World.Frame, frame, frame + 2);
        var held = f.World.Frame;

        f.Click("PauseResume");
        Assert.False(f.Paused);
        f.Session.Step(10);
        Assert.Equal(held + 10, f.World.Frame); // the room goes on from the step after the click
    }

    [Fact]
    public void Only_rooms_pause_and_an_advert_on_screen_keeps_escape()
    {
        var menu = new ShellFixture();
        menu.Step(3);
        menu.Tap(Key.Escape);
        Assert.False(menu.Paused);
        menu.Step(2);
        Assert.True(menu.Game.Object("ExitDialog").activeSelf); // the main menu's Escape is the game's, as it was

        // With the advert network online, choosing the bathroom shows an interstitial over it.
        var f = new ShellFixture(SceneNames.MainMenu, levelCompleted: 3, ads: AdNetworkMode.Online);
        f.Session.Step(200);
        f.World.LoadSceneNow(SceneNames.Selection);
        f.Session.Step(3);
        f.Click("BathroomButton");
        f.Session.StepUntil(() => f.Ads!.State().Showing is not null, 300, "the interstitial");
        Assert.False(f.Layer.Overlay.AllObjects().Single(o => o.name == "PauseCornerHolder").activeSelf);
        f.Tap(Key.Escape);
        Assert.False(f.Paused);
        f.Session.Step(240);
        f.Tap(Key.Escape); // the advert's close button is there now: Escape closes it
        Assert.Null(f.Ads!.State().Showing);
        Assert.False(f.Paused);
        f.Step(2);
        f.Tap(Key.Escape);
        Assert.True(f.Paused);
    }

    [Fact]
    public void Back_to_rooms_mid_job_leaves_nothing_running_and_the_next_visit_starts_clean()
    {
        var f = new ShellFixture(SceneNames.Selection);
        f.Session.Step(3);
        var (sequences, delayed) = (f.World.Sequences.Count, f.World.Delayed.Count);
        f.Enter("BathroomButton");
        f.StartJob("wiper", framesAfterOn: 200);
        Assert.Contains("play Robot1", f.Audio.Calls);
        var mark = f.Audio.Calls.Count;

        f.Click("PauseCorner");
        f.Click("PauseRooms");
        Assert.Equal(SceneNames.Bathroom, f.Scene); // asked first: the room is under way
        Assert.Equal(["PauseScreen", "LeaveConfirmation"], f.Content.OpenScreens);
        f.Click("LeaveConfirm");

        Assert.Equal(SceneNames.Selection, f.Scene);
        Assert.False(f.Paused);
        Assert.Empty(f.Content.OpenScreens);
        Assert.Contains("stop Robot1", f.SoundSince(mark)); // the robot's motor stops with the room
        Assert.Equal("release", f.SoundSince(mark).Last());
        Assert.DoesNotContain(f.World.AllObjects(), o => o.name is "rebort" or "Robot1" or "water_floor");
        Assert.Equal((sequences, delayed, 0), (f.World.Sequences.Count, f.World.Delayed.Count, f.World.Tweens.Count));
        Assert.Equal(0, f.Store.GetInt(ProgressKeys.LevelCompleted));

        // The same room again, played to its end as on a first visit.
        f.Session.Step(3);
        f.Click("BathroomButton");
        Assert.Equal(0, f.Session.Counter);
        Visits.AutomationRoomPlayer.Play(f.Session);
        Assert.Equal(SceneNames.Selection, f.Scene);
        Assert.Equal(1, f.Store.GetInt(ProgressKeys.LevelCompleted));
    }

    [Theory]
    [InlineData("PauseQuit", "Quit")]
    [InlineData("PauseRooms", "Leave")]
    [InlineData("the window's close button", "Quit")]
    public void Leaving_a_room_under_way_asks_first_and_staying_goes_back_to_the_paused_room(string how, string leave)
    {
        var f = new ShellFixture(SceneNames.Selection, levelCompleted: 1);
        f.Enter("BedroomButton", frames: 20);
        if (how.StartsWith("the window", StringComparison.Ordinal))
        {
            Assert.False(f.Layer.CloseRequested()); // not yet: the question comes first, over the paused room
        }
        else
        {
            f.Tap(Key.Escape);
            f.Click(how);
        }

        Assert.Equal(["PauseScreen", "LeaveConfirmation"], f.Content.OpenScreens);
        Assert.Equal("Leave the bedroom?", Label(f, "LeaveQuestion"));
        Assert.Equal(leave, Label(f, "LeaveConfirm"));
        Assert.Equal(SceneNames.Bedroom, f.Session.Scene);
        f.Tap(Key.Escape); // back: stay
        Assert.Equal(["PauseScreen"], f.Content.OpenScreens);
        Assert.False(f.World.App.QuitRequested);
        Assert.Equal(SceneNames.Bedroom, f.Scene);

        if (how.StartsWith("the window", StringComparison.Ordinal))
        {
            f.Tap(Key.Escape);
            Assert.False(f.Layer.CloseRequested());
        }
        else
        {
            f.Click(how);
        }

        f.Click("LeaveConfirm");
        Assert.Equal(leave == "Quit", f.World.App.QuitRequested);
        Assert.Equal(leave == "Quit" ? SceneNames.Bedroom : SceneNames.Selection, f.Scene);
    }

    [Fact]
    public void A_finished_room_and_the_other_screens_are_left_without_a_question()
    {
        var f = new ShellFixture(SceneNames.Selection);
        Assert.True(f.Layer.CloseRequested()); // off the rooms the window closes at once
        f.Enter("BathroomButton");
        Visits.AutomationRoomPlayer.PlayToItsEnd(f.Session);
        f.Step(5);
        Assert.True(f.Layer.CloseRequested()); // its loading bar is filling: nothing is lost
        Assert.Empty(f.Content.OpenScreens);
    }

    private static string Label(ShellFixture f, string name)
    {
        var obj = f.Layer.Overlay.AllObjects().Single(o => o.name == name);
        return (obj.GetComponent<Platform.UI.Text>() ?? obj.transform.GetChild(0).gameObject.GetComponent<Platform.UI.Text>())!.text;
    }
}
