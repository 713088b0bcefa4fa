/*
 * Plays the game with the ad services attached and checks what an advert does to the flow around
 * it. The tests drive it through the fixture or through an AutomationDriver, whose JSON commands
 * go through Send, which fails the test when a command is refused. PlayToTheBathroom plays a fixed
 * route and returns a trace, so a run with adverts off can be compared with a plain one. The other
 * tests cover input under an advert, the escape key and the way out of the TV lounge.
 */
using System.Text.Json;
using RoboTidy.Ads;
using RoboTidy.Platform.Automation;
using RoboTidy.Platform.Store;

namespace RoboTidy.Game.Tests.Ads;

/// <summary>The adverts inside the game's flow: where they show, what they cover, and a run with adverts off.</summary>
public sealed class AdsFlowTests
{
    [Fact]
    public void With_adverts_off_nothing_advert_related_appears_and_the_flow_plays_as_without_ad_services()
    {
        var plain = new GameFixture().Start();
        var plainTrace = PlayToTheBathroom(plain, _ => { });

        var off = new AdsRun(AdNetworkMode.Off);
        var seen = new List<string>();
        var offTrace = PlayToTheBathroom(off.Game, g =>
        {
            // Looked at after every frame, so an advert that flashes up briefly is caught too. The
            // "or" belongs to the name pattern, so activeInHierarchy applies to both names.
            if (off.AdvertOnScreen || g.World.AllObjects().Any(o => o.activeInHierarchy && o.name is "PromoCanvas" or "RewardedVideo"))
            {
                seen.Add($"{g.World.Frame} {g.World.SceneName}");
            }
        });

        Assert.Empty(seen);
        // Every entry starts with its frame number, so the traces are equal only if each event and
        // log line falls on the same frame in both runs.
        Assert.Equal(plainTrace, offTrace);
        Assert.Equal(new AdsState(false, true, true, null, null), off.Ads.State());
    }

    [Fact]
    public void Online_choosing_the_bathroom_shows_the_loaded_interstitial_over_the_room_which_plays_on_without_input()
    {
        var run = new AdsRun();
        var s = Driver(run);
        Send(s, """{"cmd":"step","frames":120}""");
        Assert.True(Send(s, """{"cmd":"ads"}""").GetProperty("ads").GetProperty("initialised").GetBoolean());
        Send(s, """{"cmd":"click","name":"PlayButton"}""");
        run.StepUntil(() => run.World.SceneName == SceneNames.Selection, 400);
        Send(s, """{"cmd":"step","frames":2}""");
        // The answer is ignored: reading takes the events gathered so far, so a tween found later
        // comes from the room and not from the menu.
        Send(s, """{"cmd":"events"}""");

        Send(s, """{"cmd":"click","name":"BathroomButton"}""");

        var ads = Send(s, """{"cmd":"ads"}""").GetProperty("ads");
        Assert.Equal("interstitial", ads.GetProperty("showing").GetString());
        Assert.Equal(SceneNames.Bathroom, run.World.SceneName);
        // The can's x before the drag. The steps below make a whole drag of press, move and
        // release, and x must come out exactly the same.
        var junk = Send(s, """{"cmd":"object","name":"junk_can"}""").GetProperty("object").GetProperty("position")[0].GetDouble();
        Assert.Equal("AdDim", Send(s, """{"cmd":"press","name":"junk_can"}""").GetProperty("hit").GetString());
        Send(s, """{"cmd":"step","frames":2}""");
        Send(s, """{"cmd":"move","world":[4.1,-2.1]}""");
        Send(s, """{"cmd":"step","frames":2}""");
        Send(s, """{"cmd":"release"}""");
        Send(s, """{"cmd":"step","frames":200}""");
        Assert.Equal(junk, Send(s, """{"cmd":"object","name":"junk_can"}""").GetProperty("object").GetProperty("position")[0].GetDouble());
        var events = Send(s, """{"cmd":"events"}""").GetProperty("events").EnumerateArray().Select(e => e.GetProperty("kind").GetString()).ToList();
        Assert.Contains("tween", events); // the room's intro went on underneath

        var closed = Send(s, """{"cmd":"ads","close":true}""");
        Assert.True(closed.GetProperty("closed").GetBoolean());
        Assert.Equal(JsonValueKind.Null, closed.GetProperty("ads").GetProperty("showing").ValueKind);
        // The same press now reaches the can, which shows that the advert's dim was what held it
        // back before.
        Assert.Equal("junk_can", Send(s, """{"cmd":"press","name":"junk_can"}""").GetProperty("hit").GetString());
        // Closing with nothing on screen is still answered with ok, which Send requires, but
        // reports that nothing was closed.
        Assert.False(Send(s, """{"cmd":"ads","close":true}""").GetProperty("closed").GetBoolean());
    }

    [Fact]
    public void While_an_advert_covers_the_menu_escape_reaches_the_advert_not_the_exit_dialog()
    {
        var run = new AdsRun();
        run.WaitForInitialisation();
        run.WaitForInterstitial();
        run.Facade.Show_Interstatial();

        // Pressed and held during the countdown, when the advert cannot be closed yet: the key
        // must neither close it nor fall through to the menu beneath.
        run.Game.Key(down: true);
        run.Step(30);
        Assert.Equal("interstitial", run.Ads.State().Showing); // the countdown is still running
        Assert.False(run.Game.Object("ExitDialog").activeSelf);
        run.Game.Key(down: false);
        run.StepUntil(() => run.Ads.Screen.CanClose, 300);

        run.Game.Key(down: true);
        run.Step(3);
        Assert.Null(run.Ads.State().Showing);
        Assert.False(run.Game.Object("ExitDialog").activeSelf); // the key that closed the advert is not the game's

        // The key is still down from closing the advert, so it has to go up before it can make a
        // new press. With no advert left, this press opens the dialog.
        run.Game.Key(down: false);
        run.Game.Key(down: true);
        run.Step(2);
        Assert.True(run.Game.Object("ExitDialog").activeSelf);
    }

    [Fact]
    public void While_a_rewarded_video_covers_the_selection_the_room_cards_take_no_press()
    {
        var run = new AdsRun(scene: SceneNames.Selection);
        // The video has to be loaded first, or the click below would have nothing to show.
        run.StepUntil(() => run.Ads.Sdk.RewardBasedVideo.IsLoaded(), 200);
        run.Game.Click("RewardedVideo");

        // Takes the centre of the bathroom card to screen coordinates and asks which object a
        // press there would hit.
        var hit = run.World.PressTarget(run.World.MainCamera!.WorldToScreenPoint(run.World.HitCentre(run.Game.Object("BathroomButton"))!.Value));
        Assert.Equal("AdCard", hit?.name); // the advert's card, over the dim that covers the rest
        run.Game.Click("BathroomButton");
        run.Game.Click("RewardedVideo");

        Assert.Equal(SceneNames.Selection, run.World.SceneName);
        Assert.False(GameManager.Instance.washroom_bool);
        // The one show comes from the first click; the second click on the same button was stopped
        // by the advert.
        Assert.Single(run.FramesOf("rewarded.show"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Completing_the_tv_lounge_shows_the_placement_video_when_ready_and_never_delays_the_way_back(bool online)
    {
        var store = new MemoryIntStore();
        store.SetInt(ProgressKeys.LevelCompleted, 3);
        var run = new AdsRun(online ? AdNetworkMode.Online : AdNetworkMode.Offline, store: store);
        run.WaitForInitialisation();
        run.Step(60);
        run.World.LoadSceneNow(SceneNames.TvLounge);
        run.Step();
        // The room is loaded directly and not through its card, so the level is set by hand.
        SelectionScene.currentLevel = 4;
        var room = run.World.AllObjects().Select(o => o.GetComponent<tv_lounge>()).Single(r => r is not null)!;

        // Ends the room without playing it.
        room.gotoselection();

        Assert.True(room.transform.GetChild(1).gameObject.activeSelf); // the loading panel, at once
        Assert.Equal(online ? "placement" : null, run.Ads.State().Showing);
        Assert.Equal(online ? new[] { "video" } : [], run.Calls.Where(c => c.Call == "placement.show").Select(c => c.Target));
        var frames = run.StepUntil(() => run.World.SceneName == SceneNames.MainMenu, 400);
        // The same narrow range holds with and without a video, so the way back runs on its own
        // count of frames and does not wait for the advert to end.
        Assert.InRange(frames, 200, 204);
        Assert.Equal(online ? "placement" : null, run.Ads.State().Showing); // the video plays on over the menu
    }

    /// <summary>Menu, play, selection, the bathroom, a few seconds in it: every non-advert event and log line, by frame.</summary>
    private static List<string> PlayToTheBathroom(GameFixture g, Action<GameFixture> everyFrame)
    {
        var trace = new List<string>();
        // Steps one frame at a time so that the callback sees the state after each of them.
        void Frames(int n)
        {
            for (var i = 0; i < n; i++)
            {
                g.Step();
                everyFrame(g);
            }
        }

        Frames(5);
        g.Click("PlayButton");
        // The limit at frame 600 ends the loop if the selection never comes up, so the test fails
        // instead of hanging.
        while (g.World.SceneName != SceneNames.Selection && g.World.Frame < 600)
        {
            Frames(1);
        }

        Frames(130);
        g.Click("BathroomButton");
        Frames(300);
        // Adverts' own events are dropped, as they may differ between runs that must otherwise
        // match. Events come first and log lines after them; the frame in front of an entry keeps
        // its timing.
        trace.AddRange(g.World.Events.Drain().Where(e => e.Kind != "ads").Select(e => $"{e.Frame} {e.Kind} {string.Join(",", e.Fields.Select(f => f.Value))}"));
        trace.AddRange(g.Log.Drain().Select(l => $"{l.Frame} log {l.Text}"));
        // Without this, two runs stuck at the same place would give equal traces and pass.
        Assert.Equal(SceneNames.Bathroom, g.World.SceneName);
        return trace;
    }

    /// <summary>
    /// Connects the driver's advert commands to this run, so "ads" reports its state and "close"
    /// closes its advert.
    /// </summary>
    private static AutomationDriver Driver(AdsRun run) => new(run.World, new AutomationHooks
    {
        GameState = () => GameSetup.GameState(run.World),
        AdsState = run.Ads.State,
        SetAdsNetwork = run.Ads.SetNetwork,
        CloseAdvert = run.Ads.CloseAdvert,
    });

    private static JsonElement Send(AutomationDriver driver, string json)
    {
        // The clone does not depend on the parsed document, so callers can keep the answer.
        var answer = JsonDocument.Parse(driver.Handle(json)).RootElement.Clone();
        Assert.True(answer.GetProperty("ok").GetBoolean(), $"{json} -> {answer}");
        return answer;
    }
}
