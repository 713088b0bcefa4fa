/*
 * Checks the rewarded video button of the selection screen against the simulated ad services,
 * which offer two sources: the SDK's video and a placement. Each test starts a real run in that
 * scene, moves it on by exact frame counts or until a service is ready, then presses the button or
 * changes the network. Results are read from the button's look, the advert on show and the
 * recorded calls and log lines. Timings are in frames, at 60 to the second.
 */
using RoboTidy.Ads;
using RoboTidy.Platform.UI;

namespace RoboTidy.Game.Tests.Ads;

public sealed class RewardedCanvasTests
{
    /// <summary>
    /// The constant shares its name with the UI component. In GetComponent&lt;Button&gt; the name
    /// still means the type, since only types are considered there.
    /// </summary>
    private const string Button = "RewardedVideo";

    [Fact]
    public void The_button_follows_the_ready_test_with_its_picture_at_full_or_sixty_percent_alpha()
    {
        var run = new AdsRun(scene: SceneNames.Selection);
        run.Step();
        var button = Canvas(run).GetComponent<Button>()!;
        button.interactable = true; // whatever the scene gave it, it keeps for the first second
        // With the step above this makes 60 frames, in which the button must not have been
        // touched; the change has to come within the next two.
        run.Step(59);
        Assert.True(button.interactable);

        run.Step(2);
        AssertLook(run, interactable: false); // asked for a video; nothing ready yet

        var loadedAt = run.StepUntil(() => run.Ads.Sdk.RewardBasedVideo.IsLoaded(), 120);
        AssertLook(run, interactable: true); // in the very frame the SDK's video loaded

        run.Game.Click(Button);
        Assert.Equal("rewarded", run.Ads.State().Showing);
        run.Ads.CloseAdvert(); // closed without a reward: no new request
        run.Step();
        AssertLook(run, interactable: false);

        // The SDK's video has been shown and not asked for again, so only the placement can turn
        // the button on here.
        run.Ads.Placements.Initialize("3700001", false);
        run.StepUntil(() => run.Ads.Placements.IsReady("rewardedVideo"), 120);
        AssertLook(run, interactable: true); // the placement alone is enough

        run.Ads.SetNetwork(online: false, null);
        run.Step();
        AssertLook(run, interactable: false);
        Assert.True(loadedAt > 0);
    }

    [Fact]
    public void A_press_shows_the_sdk_video_when_loaded_without_asking_the_placement_service()
    {
        var run = new AdsRun(scene: SceneNames.Selection);
        run.Ads.Placements.Initialize("3700001", false);
        run.StepUntil(() => run.Ads.Sdk.RewardBasedVideo.IsLoaded(), 200);
        // Both sources must be ready before the press; otherwise the missing "placement.show" call
        // would prove nothing about which one is preferred.
        Assert.True(run.Ads.Placements.IsReady("rewardedVideo"));

        run.Game.Click(Button);

        Assert.Equal("rewarded", run.Ads.State().Showing);
        Assert.DoesNotContain(run.Calls, c => c.Call == "placement.show");
    }

    [Fact]
    public void With_only_the_placement_ready_a_press_shows_its_video_at_once_and_a_wait_for_it_lasts_until_it_is_ready_again()
    {
        var run = new AdsRun(scene: SceneNames.Selection);
        run.Ads.Placements.Initialize("3700001", false);
        run.StepUntil(() => run.Ads.Sdk.RewardBasedVideo.IsLoaded(), 200);
        run.Game.Click(Button);
        run.Ads.CloseAdvert(); // the SDK's video is used up and not asked for again
        run.Step();

        run.Game.Click(Button);

        var show = Assert.Single(run.Calls, c => c.Call == "placement.show");
        Assert.Equal("rewardedVideo", show.Target);
        Assert.Equal("placement", run.Ads.State().Showing);
        // The list holds the entries as they stand before the advert closes, to compare with a
        // fresh snapshot afterwards.
        var before = run.World.Store.Snapshot().ToList();
        run.Ads.CloseAdvert(); // skipped: the result changes nothing
        Assert.Equal(before, run.World.Store.Snapshot().ToList());

        // Right after a show the placement refills: a wait started now shows nothing until it is ready.
        var canvas = Canvas(run).GetComponent<Orvane_Rewarded_Canvas>()!;
        Assert.False(run.Ads.Placements.IsReady("rewardedVideo"));
        // The wait is started directly on the component instead of by a press, while the placement
        // is still refilling.
        canvas.StartSequence(canvas.WaitForAd());
        var waited = run.StepUntil(() => run.Ads.State().Showing is not null, 120);
        Assert.True(run.Ads.Placements.GetPlacementContent("rewardedVideo") is { Kind: PlacementContentKind.NoFill });
        // One show came from the press and one from the wait, so the wait shows its advert once.
        Assert.Equal(2, run.FramesOf("placement.show").Length);
        Assert.InRange(waited, 59, 61);
    }

    [Fact]
    public void A_reward_makes_exactly_one_new_request_a_second_later_and_grants_nothing()
    {
        var run = new AdsRun(scene: SceneNames.Selection);
        var rewardedAt = new List<long>();
        // Notes the frame of each reward, from which the time of the next request is worked out.
        run.Ads.Sdk.RewardBasedVideo.OnAdRewarded += (_, _) => rewardedAt.Add(run.World.Frame);
        run.StepUntil(() => run.Ads.Sdk.RewardBasedVideo.IsLoaded(), 200);
        // All the game manager's fields are joined into one text, so a change to any of them shows
        // up in the comparison at the end.
        var game = string.Join(",", GameManager.Instance.Fields().Select(f => $"{f.Key}={f.Value}"));
        var store = run.World.Store.Snapshot().ToList();

        run.Game.Click(Button);
        run.StepUntil(() => rewardedAt.Count > 0, 400);
        // Ten more seconds give a second, unwanted request time to appear.
        run.Step(600);

        var reward = Assert.Single(rewardedAt);
        // Loads up to the reward are left out, which drops the scene's first request. A reward in
        // frame 500 must give one load, in frame 560, and nothing later.
        Assert.Equal(new[] { reward + 60 }, run.FramesOf("rewarded.load").Where(f => f > reward));
        Assert.Equal(game, string.Join(",", GameManager.Instance.Fields().Select(f => $"{f.Key}={f.Value}")));
        Assert.Equal(store, run.World.Store.Snapshot().ToList());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_failed_load_is_asked_for_again_five_seconds_later_only_while_reachable(bool online)
    {
        var run = new AdsRun(online ? AdNetworkMode.Online : AdNetworkMode.Offline, SceneNames.Selection);
        // Set before any step, so the very first request already goes unfilled. The null leaves
        // the online state as the constructor set it, which keeps the two cases apart.
        run.Ads.SetNetwork(null, fill: false);
        run.Step(60 * 16);

        var failures = run.LogFramesStarting("HandleRewardBasedVideoFailedToLoad event received with message: ");
        var loads = run.FramesOf("rewarded.load");
        if (online)
        {
            Assert.True(failures.Length >= 2);
            // Each load after the first must come 300 frames after a failure: one in frame 200
            // gives a load in frame 500. A failure in frame 800 of a run ending near 960 is left
            // out, as its retry is not due yet.
            Assert.Equal(failures.Select(f => f + 300).Where(f => f <= run.World.Frame), loads.Skip(1));
        }
        else
        {
            // Offline, the first request is still made and fails, but no retry follows in the 16
            // seconds.
            Assert.Single(failures);
            Assert.Single(loads);
        }

        AssertLook(run, interactable: false);
    }

    [Fact]
    public void The_handlers_of_a_button_whose_scene_is_gone_never_run()
    {
        var run = new AdsRun(scene: SceneNames.Selection);
        run.Step(70); // the button has asked for a video; the answer is due in the 121st frame
        run.World.LoadSceneNow(SceneNames.Bathroom);

        run.StepUntil(() => run.Ads.Sdk.RewardBasedVideo.IsLoaded(), 120);

        // The answer was delivered in this frame: a handler still attached would have posted its work by now.
        Assert.Equal(0, run.Ads.Sdk.MainThread.Pending);
        // Gives any work posted by a leftover handler the frames to run and log before the log is
        // searched.
        run.Step(2);
        Assert.DoesNotContain(run.Log, l => l.Text.StartsWith("HandleRewardBasedVideo", StringComparison.Ordinal) || l.Text.StartsWith("error in", StringComparison.Ordinal));
    }

    private static Platform.Scene.GameObject Canvas(AdsRun run) => run.Game.Object(Button);

    /// <summary>
    /// Ties the look to its cause: the button's state, its picture's alpha and the component's own
    /// ready test must agree in the same frame.
    /// </summary>
    private static void AssertLook(AdsRun run, bool interactable)
    {
        var obj = Canvas(run);
        Assert.Equal(interactable, obj.GetComponent<Button>()!.interactable);
        Assert.Equal(interactable ? 1f : 0.6f, obj.GetComponent<Image>()!.color.a);
        Assert.Equal(interactable, obj.GetComponent<Orvane_Rewarded_Canvas>()!.is_Video_Loaded());
    }
}
