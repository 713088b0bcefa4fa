/*
 * Checks how adverts look and behave once shown: the countdown, the close button, rewards, input
 * blocking, banner places and the cost of a frame. Every test builds its own AdsWorld, so no
 * world, network setting or loaded advert carries over. The usual path is to load an advert by
 * stepping frames until it is ready, show it, step an exact number of frames, then compare UI
 * objects, collected events and Ads.State(). Times are exact frame counts, 60 to the second, so a
 * changed delay or an extra Step shifts the later assertions. UI objects are found by name, so
 * renaming one such as AdCloseButton breaks the lookups.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using RoboTidy.Platform.Input;
using RoboTidy.Platform.Tests.Semantics;
using RoboTidy.Platform.UI;

namespace RoboTidy.Ads.Tests;

public sealed class AdScreenTests
{
    [Fact]
    public void An_interstitial_counts_down_then_offers_its_close_button_and_escape_closes_it_only_then()
    {
        // The countdown runs 180 frames from Show, and the steps below add up to that: 1 + 60 +
        // 118 = 179 leaves the button hidden, and one more reveals it.
        var w = new AdsWorld();
        var ad = w.LoadedInterstitial();
        var events = new List<string>();
        ad.OnAdOpening += (_, _) => events.Add("opening");
        ad.OnAdClosed += (_, _) => events.Add("closed");

        ad.Show();
        // Named also finds inactive objects, so the parts of the advert can be fetched while they
        // are hidden; the close button is still inactive at this point.
        var countdown = w.Named("AdCountdown").GetComponent<Text>()!;
        var close = w.Named("AdCloseButton");
        Assert.Equal("interstitial", w.Ads.State().Showing);
        Assert.Equal("Close in 3", countdown.text);
        Assert.False(ad.IsLoaded()); // shown once, used up
        w.Step();
        Assert.Equal(new[] { "opening" }, events);

        // The key goes down after frame 1 and is held for 60 frames, so the label is read at frame
        // 61, just after the first second has passed.
        w.Key(down: true);
        w.Step(60);
        Assert.Equal("Close in 2", countdown.text);
        Assert.False(close.activeSelf);
        Assert.Equal("interstitial", w.Ads.State().Showing); // Escape before the close button does nothing
        // Releasing the key here makes the later key down a new press, made when the close button
        // is already showing.
        w.Key(down: false);
        w.Step(118);
        Assert.False(close.activeSelf);
        w.Step();
        Assert.True(close.activeSelf); // 180 frames after the show
        Assert.False(countdown.gameObject.activeSelf);

        w.Key(down: true);
        w.Step(2);
        Assert.Null(w.Ads.State().Showing);
        Assert.Equal(new[] { "opening", "closed" }, events);
    }

    [Fact]
    public void A_rewarded_video_plays_its_bar_to_the_end_rewards_once_and_only_then_can_be_closed()
    {
        var w = new AdsWorld();
        var video = w.LoadedRewarded();
        var events = new List<string>();
        video.OnAdOpening += (_, _) => events.Add("opening");
        video.OnAdStarted += (_, _) => events.Add("started");
        video.OnAdRewarded += (_, r) => events.Add($"rewarded {r.Amount} {r.Type}");
        video.OnAdClosed += (_, _) => events.Add("closed");
        var fill = w.Named("AdProgressFill").GetComponent<Image>()!;

        video.Show();
        // Half the bar after 150 frames means a video of 300 frames. The next 149 stop at frame
        // 299, the last one on which it cannot be closed, and one more step ends it.
        w.Step(150);
        Assert.Equal(0.5f, fill.fillAmount, 3);
        Assert.Equal(new[] { "opening", "started" }, events);
        w.Step(149);
        Assert.False(w.Ads.Screen.CanClose);
        w.Step();
        Assert.Equal(1f, fill.fillAmount);
        Assert.True(w.Ads.Screen.CanClose);
        // Two more seconds on the finished video would expose a reward that is granted again on
        // each frame after the end.
        w.Step(120);
        Assert.Single(events, e => e == "rewarded 10 coins");

        w.Click(w.Named("AdCloseButton"));
        // Click has already stepped two frames, one for the press and one for the release; this
        // further step gives the closed event time to arrive.
        w.Step();
        Assert.Equal(new[] { "opening", "started", "rewarded 10 coins", "closed" }, events);
        Assert.Null(w.Ads.State().Showing);
    }

    [Fact]
    public void A_rewarded_video_closed_before_its_end_grants_no_reward()
    {
        var w = new AdsWorld();
        var video = w.LoadedRewarded();
        var rewards = 0;
        video.OnAdRewarded += (_, _) => rewards++;
        video.Show();
        // 100 of the video's 300 frames are watched. The 400 stepped after closing would carry it
        // well past its end if it were still running unseen.
        w.Step(100);

        Assert.True(w.Ads.CloseAdvert());
        w.Step(400);

        Assert.Equal(0, rewards);
        // CloseAdvert returns whether it closed something, so with no advert left on the screen it
        // gives false.
        Assert.False(w.Ads.CloseAdvert());
    }

    /// <summary>
    /// The two cases lie on either side of the video's end: 400 frames watched reports Finished,
    /// while 200 reports Skipped because the player closed it early.
    /// </summary>
    [Theory]
    [InlineData(400, ShowResult.Finished)]
    [InlineData(200, ShowResult.Skipped)]
    public void A_placement_video_reports_how_it_ended_and_fills_again_a_second_after_it_closes(int framesWatched, ShowResult expected)
    {
        var w = new AdsWorld();
        var placements = w.Ads.Placements;
        Assert.False(placements.IsReady("video"));
        placements.Initialize("game", false);
        // StepUntil returns the number of frames it stepped, so this pins the first fill to
        // exactly 60 frames after Initialize; 120 is only the limit for giving up.
        var readyAfter = w.StepUntil(() => placements.IsReady("video"), 120);
        Assert.Equal(60, readyAfter);
        Assert.Equal(new PlacementContent("video", PlacementContentKind.ShowAd), placements.GetPlacementContent("video"));
        Assert.True(placements.IsReady("rewardedVideo")); // every placement fills

        var results = new List<ShowResult>();
        placements.Show("video", new ShowOptions(results.Add));
        Assert.Equal("placement", w.Ads.State().Showing);
        Assert.False(placements.IsReady("video"));
        w.Step(framesWatched);
        w.Click(w.Named("AdCloseButton"));

        // The result is already there when Click returns, so unlike the closed event of the
        // rewarded video it is checked without another step.
        Assert.Equal(new[] { expected }, results);
        Assert.Equal(60, w.StepUntil(() => placements.IsReady("video"), 120)); // a second after the close
    }

    [Fact]
    public void A_placement_with_nothing_ready_fails_at_once_and_nothing_is_ready_while_the_network_is_down()
    {
        var w = new AdsWorld();
        var placements = w.Ads.Placements;
        placements.Initialize("game", false);
        var results = new List<ShowResult>();

        // Nothing has been stepped since Initialize, so the first fill is still 60 frames away and
        // this show has nothing to play.
        placements.Show("video", new ShowOptions(results.Add));
        w.Step(60);
        // The 60 frames just stepped are enough for a fill, so the checks below show that losing
        // the network also takes away readiness already gained. The placement is still known and
        // answers NoFill rather than null.
        w.Ads.SetNetwork(online: false, null);

        Assert.Equal(new[] { ShowResult.Failed }, results);
        Assert.False(placements.IsReady("video"));
        Assert.Equal(PlacementContentKind.NoFill, placements.GetPlacementContent("video")!.Kind);
        Assert.Null(w.Ads.State().Showing);
    }

    [Fact]
    public void Only_one_full_window_advert_shows_at_a_time_and_one_that_could_not_show_stays_loaded()
    {
        var w = new AdsWorld();
        var first = w.LoadedInterstitial("first");
        var second = w.LoadedInterstitial("second");

        first.Show();
        // This show is turned away because the first advert holds the screen. The refusal must not
        // use up the second one, which is shown below without being loaded again.
        second.Show();

        Assert.Equal("interstitial", w.Ads.State().Showing);
        Assert.True(second.IsLoaded());
        w.Ads.CloseAdvert();
        second.Show();
        Assert.False(second.IsLoaded());
    }

    [Fact]
    public void While_an_advert_shows_the_game_beneath_gets_no_press_click_or_escape_and_gets_them_back_after()
    {
        var w = new AdsWorld();
        var canvas = w.World.AddCanvas("Canvas", sortingOrder: 50);
        var button = canvas.AddButton("GameButton", new Vector2(0, 0));
        var area = w.World.AddArea("Junk", new Vector2(-4f, -2.8f));
        area.gameObject.AddComponent<PointerProbe>();
        var escapes = 0;
        // Reads the key once per frame as a game script would, so the count stays at zero only if
        // Escape is hidden from the game on each frame of the advert.
        w.World.Plan().Every(1, long.MaxValue, () => escapes += w.World.Input.GetKey(Key.Escape) ? 1 : 0);
        var ad = w.LoadedInterstitial();
        // Tracing starts after loading and before the show, so its entries cover just the clicks
        // made below.
        var trace = Trace.Of(w.World);

        ad.Show();
        // The two targets test different layers: the button at the centre lies under the card,
        // while the area off to the side lies under the dimmed surround.
        Assert.Equal("AdCard", w.World.PressTarget(w.World.ScreenOf(button.gameObject))?.name);
        Assert.Equal("AdDim", w.World.PressTarget(w.World.ScreenOf(area.gameObject))?.name);
        w.Click(button.gameObject);
        w.Click(area.gameObject);
        w.Key(down: true);
        w.Step(10);
        // The key is released while the advert is still up, so the Escape counted after the close
        // can only come from the new press.
        w.Key(down: false);
        w.Step();
        Assert.Empty(trace.Entries);
        Assert.Equal(0, escapes);

        w.Ads.CloseAdvert();
        w.Click(button.gameObject);
        w.Click(area.gameObject);
        w.Key(down: true);
        w.Step();
        Assert.Equal(new[] { "clicked GameButton", "Junk down", "Junk drag", "Junk up" }, trace.Entries.Select(e => e.What));
        Assert.True(escapes > 0);
    }

    [Fact]
    public void The_link_opens_the_advertised_games_page_and_the_player_leaves_through_the_advert()
    {
        var w = new AdsWorld();
        var left = 0;
        var ad = w.LoadedInterstitial();
        ad.OnAdLeavingApplication += (_, _) => left++;
        var title = w.Named("AdTitle").GetComponent<Text>()!;

        ad.Show();
        // The text is copied now because the next advert writes its title into the same Text
        // component.
        var shownTitle = title.text;
        w.Click(w.Named("AdGetButton"));
        w.Step();

        Assert.Equal(1, left);
        Assert.Contains(AdsWorld.Creatives, c => c.Title == shownTitle);
        Assert.Contains(w.World.Log.Drain(), l => l.Text.Contains("has no setting 'promo_url_", StringComparison.Ordinal)); // no settings in this world
        Assert.Equal("interstitial", w.Ads.State().Showing); // the advert stays until closed

        w.Ads.CloseAdvert();
        w.LoadedInterstitial().Show();
        Assert.NotEqual(shownTitle, title.text); // the house's games take turns
    }

    [Theory]
    [InlineData(AdSize.Banner, AdPosition.Top, 0, 420)]
    [InlineData(AdSize.Banner, AdPosition.Bottom, 0, -420)]
    [InlineData(AdSize.Banner, AdPosition.TopLeft, -441, 420)]
    [InlineData(AdSize.Banner, AdPosition.TopRight, 441, 420)]
    [InlineData(AdSize.Banner, AdPosition.BottomLeft, -441, -420)]
    [InlineData(AdSize.Banner, AdPosition.BottomRight, 441, -420)]
    [InlineData(AdSize.SmartBanner, AdPosition.Top, 0, 420)]
    [InlineData(AdSize.SmartBanner, AdPosition.Bottom, 0, -420)]
    public void A_banner_shows_at_its_place_once_loaded_and_comes_and_goes_with_show_and_hide(AdSize size, AdPosition position, float x, float y)
    {
        var w = new AdsWorld();
        var banner = w.Sdk.CreateBanner("b", size, position);
        banner.LoadAd(new AdRequest());
        // A banner that exists but has not loaded reports "hidden"; the state is null only when no
        // banner was created.
        Assert.Equal("hidden", w.Ads.State().Banner);
        Assert.Empty(Strips(w));

        w.Step(60);
        var strip = Assert.Single(Strips(w));
        Assert.Equal(new Vector3(x, y, 0), strip.transform.localPosition);
        var width = strip.transform.GetChild(0).gameObject.GetComponent<Image>()!.size.X;
        Assert.Equal(size == AdSize.SmartBanner ? 1350 : 468, width);
        Assert.Equal("shown", w.Ads.State().Banner);

        banner.Hide();
        Assert.Empty(Strips(w));
        banner.Show();
        Assert.Single(Strips(w));
    }

    [Fact]
    public void The_frame_step_allocates_nothing_while_idle_or_while_an_advert_counts_down()
    {
        var w = new AdsWorld();
        var ad = w.LoadedInterstitial();
        var idle = AllocatedBy(w.Ads, 200);
        ad.Show();
        w.Step(2); // deliver the opening event
        var showing = AllocatedBy(w.Ads, 150);

        Assert.Equal(0, idle);
        Assert.Equal(0, showing);
        // Proves that the measured frames did real work: 2 steps, 1 warm-up and 150 measured
        // updates make 153 frames, so the label changed to 2 and then to 1 without allocating.
        Assert.Equal("Close in 1", w.Named("AdCountdown").GetComponent<Text>()!.text);
    }

    /// <summary>Bytes allocated by the service's frame step, run a number of times after one warm-up step.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization | MethodImplOptions.NoInlining)]
    private static long AllocatedBy(AdService service, int frames)
    {
        // Anything allocated once on first use in the current state falls in this call, outside
        // the measurement. It still advances the advert by a frame.
        service.Update();
        // The counter covers this thread alone, so tests running in parallel do not disturb it;
        // allocations that the service makes on another thread would not show here.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            service.Update();
        }

        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>
    /// Filters on activeInHierarchy because a hidden banner may keep its object in the world, where
    /// a search by name alone would still find it.
    /// </summary>
    private static List<Platform.Scene.GameObject> Strips(AdsWorld w) =>
        w.World.AllObjects().Where(o => o.name == "AdBanner" && o.activeInHierarchy).ToList();
}
