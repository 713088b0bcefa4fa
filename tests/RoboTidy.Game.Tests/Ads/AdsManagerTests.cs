/*
 * Exercises the ad manager, mostly through the facade, and checks the SDK calls that follow by
 * name, target and frame. Each test builds its own AdsRun, lets it start and then steps the world.
 * Calls and log lines carry their frame, so a delay is checked as a difference between frames, at
 * 60 frames a second: Step(60 * 20) is twenty seconds. SetNetwork with fill set to false makes
 * loads fail and, given null, leaves the network mode alone, which is how the retries are reached.
 */
using RoboTidy.Ads;
using RoboTidy.Platform.App;

namespace RoboTidy.Game.Tests.Ads;

public sealed class AdsManagerTests
{
    /// <summary>
    /// The two ids differ only in the last digit, so a load's target tells whether the right kind
    /// of advert was asked for.
    /// </summary>
    private const string InterstitialId = "ca-app-pub-5550001112223334/1000000003";
    private const string RewardedId = "ca-app-pub-5550001112223334/1000000004";

    [Fact]
    public void Before_initialisation_nothing_shows_and_the_room_still_loads()
    {
        var run = new AdsRun();
        // One frame is enough for the manager to start but not for the SDK to be ready, as
        // IsInitialised confirms further down.
        run.Step();
        run.Facade.Show_Interstatial();
        run.Facade.Show_Rewarded_Video();
        run.Facade.Hide_Banner();
        run.Facade.Show_Placement_video_Ad();
        Assert.False(run.Manager.is_reward_loaded());

        // The room selection's interstitial, chosen before the SDK is ready.
        run.World.LoadSceneNow(SceneNames.Selection);
        run.Step();
        run.Game.Click("BathroomButton");

        Assert.Equal(SceneNames.Bathroom, run.World.SceneName);
        Assert.False(run.Ads.Sdk.IsInitialised);
        // No show or hide may reach the SDK this early, and neither may a rewarded load from the
        // selection screen.
        Assert.DoesNotContain(run.Calls, c => c.Call is "interstitial.show" or "rewarded.show" or "banner.hide" or "placement.show" or "rewarded.load");
        Assert.False(run.AdvertOnScreen);
    }

    [Fact]
    public void Start_configures_and_initialises_both_services_and_initialisation_loads_an_interstitial_and_a_hidden_banner()
    {
        var run = new AdsRun();
        // What is checked before WaitForInitialisation must already be set after this single
        // frame, while rewardBasedVideo must still be null.
        run.Step();
        var sdk = run.Ads.Sdk;
        Assert.True(sdk.PausesAppOnBackground);
        Assert.Equal(TagForChildDirectedTreatment.True, sdk.RequestConfiguration.TagForChildDirectedTreatment); // the menu's ad object is child-directed
        Assert.Equal(new[] { "SIMULATOR", run.World.Settings[AdSettings.TestDeviceId] }, sdk.RequestConfiguration.TestDeviceIds);
        // Only the form of the device id is fixed here: 32 hexadecimal digits in upper case.
        Assert.Matches("^[0-9A-F]{32}$", run.World.Settings[AdSettings.TestDeviceId]);
        Assert.Equal("3700001", run.Ads.Placements.GameId);
        Assert.False(run.Ads.Placements.TestMode);
        Assert.Null(AdsManager.rewardBasedVideo);

        run.WaitForInitialisation();

        Assert.Same(sdk.RewardBasedVideo, AdsManager.rewardBasedVideo);
        // Single also proves that initialisation is reported only once. Its frame then picks out
        // the calls made in response.
        var initialised = run.LogFrames("Initialization complete").Single();
        // All four calls fall in that one frame and in this order: the banner is hidden right
        // after its load is requested, not once it has arrived.
        Assert.Equal(
            new[] { "interstitial.load", "banner.create", "banner.load", "banner.hide" },
            run.Calls.Where(c => c.Frame == initialised).Select(c => c.Call));
        Assert.Equal(InterstitialId, run.Calls.Single(c => c.Call == "interstitial.load").Target);
        var banner = sdk.LatestBanner!;
        Assert.Equal((AdSize.Banner, AdPosition.TopLeft, true), (banner.Size, banner.Position, banner.IsHidden));
        Assert.NotNull(banner.LastRequest);

        // Two more seconds, in which the banner must not come into view by itself.
        run.Step(120);
        Assert.Equal("hidden", run.Ads.State().Banner);
        Assert.False(run.AdvertOnScreen);
        Assert.DoesNotContain(run.Calls, c => c.Call == "rewarded.load"); // the first rewarded load is the button's
    }

    [Fact]
    public void An_interstitial_is_requested_again_a_second_after_each_show_and_a_second_show_waits_for_that_load()
    {
        var run = new AdsRun();
        run.WaitForInitialisation();
        run.WaitForInterstitial();

        run.Facade.Show_Interstatial();
        var shown = run.World.Frame;
        Assert.Equal("interstitial", run.Ads.State().Showing);
        run.Ads.CloseAdvert();
        run.Facade.Show_Interstatial(); // the shown one is used up and the next is not loaded yet
        // Closing takes no frame, so exactly 60 frames have passed since the show. With a show at
        // frame 200, the new request is due at 260, counted from the show and not from the close.
        run.Step(60);

        Assert.Equal(new[] { shown }, run.FramesOf("interstitial.show")); // the second call reached no advert
        Assert.Null(run.Ads.State().Showing);
        Assert.Equal(shown + 60, run.FramesOf("interstitial.load").Last());

        run.WaitForInterstitial();
        run.Facade.Show_Interstatial();
        Assert.Equal("interstitial", run.Ads.State().Showing);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_failed_interstitial_load_is_retried_every_five_seconds_while_the_network_is_reachable_and_never_offline(bool online)
    {
        var run = new AdsRun(online ? AdNetworkMode.Online : AdNetworkMode.Offline);
        // Set before the first step, so the very first interstitial request already fails.
        run.Ads.SetNetwork(null, fill: false);
        run.Step(60 * 20);

        var failures = run.LogFramesStarting("HandleFailedToReceiveAd event received with message: ");
        var loads = run.FramesOf("interstitial.load");
        // Offline, the first failure is also the last: one request, one failure and no retry in
        // twenty seconds.
        if (!online)
        {
            Assert.Equal(NetworkReachability.NotReachable, run.World.App.internetReachability);
            Assert.Single(failures);
            Assert.Single(loads);
            Assert.Contains(run.Log, l => l.Text == "HandleFailedToReceiveAd event received with message: Network Error");
            return;
        }

        // Makes sure there are several retries to compare, since the next check on frames would
        // say little with only one.
        Assert.True(failures.Length >= 3, $"{failures.Length} failures in 20 seconds");
        Assert.Contains(run.Log, l => l.Text == "HandleFailedToReceiveAd event received with message: No fill");
        // A failure at frame f must be followed by a request at f + 300, five seconds later. A
        // failure at 400 gives a load at 700; one whose retry would fall after the current frame
        // is left out. Skip(1) drops the first load, which no failure caused.
        Assert.Equal(failures.Select(f => f + 300).Where(f => f <= run.World.Frame), loads.Skip(1));

        // Once loads fill again, the next retry loads and the retries stop.
        run.Ads.SetNetwork(null, fill: true);
        // Ten seconds leave room for the retry still pending, which comes within five. The next
        // ten must then bring no further request.
        run.Step(60 * 10);
        var after = run.FramesOf("interstitial.load").Length;
        run.Step(60 * 10);
        Assert.Equal(after, run.FramesOf("interstitial.load").Length);
        Assert.Single(run.LogFrames("HandleAdLoaded event received"));
    }

    [Fact]
    public void Repeated_rewarded_failures_each_make_exactly_one_new_request_with_the_handlers_attached_once()
    {
        var run = new AdsRun();
        run.WaitForInitialisation();
        run.Ads.SetNetwork(null, fill: false);

        run.Manager.Load_RewardBasedVideo();
        // 390 frames, or six and a half seconds, in which at least five failures are expected.
        run.Step(60 * 6 + 30);

        var failures = run.LogFramesStarting("HandleRewardBasedVideoFailedToLoad event received with message: ");
        var loads = run.Calls.Where(c => c.Call == "rewarded.load").ToList();
        Assert.True(failures.Length >= 5, $"{failures.Length} failures");
        // The list holds frames, so a second set of handlers would show up as the same frame
        // twice.
        Assert.Equal(failures.Length, failures.Distinct().Count()); // one line per failure: one set of handlers
        Assert.Equal(failures, loads.Skip(1).Select(l => l.Frame)); // each failure asks again at once, once
        Assert.All(loads, l => Assert.Equal(RewardedId, l.Target));
        // The repeated requests must still carry the child-directed tag, not just the first one.
        Assert.True(AdsManager.rewardBasedVideo!.LastRequest!.TagForChildDirectedTreatment);
    }

    [Fact]
    public void A_loaded_rewarded_video_shows_asks_for_the_next_at_once_and_its_reward_is_only_logged()
    {
        var run = new AdsRun();
        run.WaitForInitialisation();
        run.Manager.Load_RewardBasedVideo();
        run.StepUntil(() => run.Manager.is_reward_loaded(), 120);
        // Copied before the show and compared at the end: a reward that changed any stored value
        // would make the two differ.
        var store = run.World.Store.Snapshot().ToList();

        run.Facade.Show_Rewarded_Video();
        var shown = run.World.Frame;
        // The next video is requested in the same frame, after the show and without waiting for
        // the close.
        Assert.Equal(new[] { "rewarded.show", "rewarded.load" }, run.Calls.Where(c => c.Frame == shown).Select(c => c.Call));
        run.StepUntil(() => run.LogFrames("HandleRewardBasedVideoRewarded event received for 10 coins").Length == 1, 400);
        run.Ads.CloseAdvert();
        run.Step(2); // delivered on the SDK's thread in the next frame, logged on the main thread in the one after

        Assert.Single(run.LogFrames("HandleRewardBasedVideoClosed event received"));
        Assert.Equal(store, run.World.Store.Snapshot().ToList());
        // One load was made by hand and one by the show, so neither the reward nor the close asks
        // for a third.
        Assert.Equal(2, run.FramesOf("rewarded.load").Length);
    }

    /// <summary>
    /// The two smart positions take the SmartBanner size and the other six the plain one. TopSmart
    /// and TopCcenter share AdPosition.Top and differ only in size, so both values are checked.
    /// </summary>
    [Theory]
    [InlineData(OrvaneAds.BannerPosition.TopSmart, AdSize.SmartBanner, AdPosition.Top)]
    [InlineData(OrvaneAds.BannerPosition.BottomSmart, AdSize.SmartBanner, AdPosition.Bottom)]
    [InlineData(OrvaneAds.BannerPosition.TopLeft, AdSize.Banner, AdPosition.TopLeft)]
    [InlineData(OrvaneAds.BannerPosition.TopCcenter, AdSize.Banner, AdPosition.Top)]
    [InlineData(OrvaneAds.BannerPosition.TopRight, AdSize.Banner, AdPosition.TopRight)]
    [InlineData(OrvaneAds.BannerPosition.BottomLeft, AdSize.Banner, AdPosition.BottomLeft)]
    [InlineData(OrvaneAds.BannerPosition.BottomRight, AdSize.Banner, AdPosition.BottomRight)]
    [InlineData(OrvaneAds.BannerPosition.BottomCenter, AdSize.Banner, AdPosition.Bottom)]
    public void ShowBanner_hides_the_current_banner_and_shows_a_new_one_at_its_place(OrvaneAds.BannerPosition pos, AdSize size, AdPosition position)
    {
        var run = new AdsRun();
        run.WaitForInitialisation();
        var first = run.Ads.Sdk.LatestBanner!;
        // Marks where the start-up calls end, so that Skip(before) leaves only those made by
        // ShowBanner.
        var before = run.Calls.Count;

        run.Facade.ShowBanner(pos);
        run.Step(61);

        var banner = run.Ads.Sdk.LatestBanner!;
        Assert.NotSame(first, banner);
        Assert.Equal((size, position), (banner.Size, banner.Position));
        // The old banner is hidden before the new one is created, so the two are not on screen
        // together. No hide follows the load here, unlike at start-up.
        Assert.Equal(new[] { "banner.hide", "banner.create", "banner.load" }, run.Calls.Skip(before).Select(c => c.Call));
        Assert.Equal("shown", run.Ads.State().Banner);
        Assert.True(first.IsHidden);
    }

    /// <summary>
    /// One value below the range and two above it, passed as a plain int, which the compiler cannot
    /// limit to the named positions.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(8)]
    [InlineData(int.MaxValue)]
    public void ShowBanner_with_a_value_out_of_range_logs_Default_Banner_and_changes_nothing(int value)
    {
        var run = new AdsRun();
        run.WaitForInitialisation();
        var banner = run.Ads.Sdk.LatestBanner;
        var calls = run.Calls.Count;

        run.Facade.ShowBanner(value);
        run.Step(61);

        Assert.Single(run.LogFrames("Default Banner"));
        Assert.Same(banner, run.Ads.Sdk.LatestBanner);
        // The count is unchanged, so the current banner was not even hidden on the way.
        Assert.Equal(calls, run.Calls.Count);
    }

    [Fact]
    public void Hide_Banner_hides_the_banner_shown_by_ShowBanner()
    {
        var run = new AdsRun();
        run.WaitForInitialisation();
        run.Facade.ShowBanner(OrvaneAds.BannerPosition.BottomCenter);
        run.Step(61);
        // Shows that the banner really is on screen first, or the checks after the hide would
        // prove nothing. AdvertOnScreen therefore counts banners as well as full-screen adverts.
        Assert.True(run.AdvertOnScreen);

        run.Facade.Default_Hide_Banner();

        Assert.Equal("hidden", run.Ads.State().Banner);
        Assert.False(run.AdvertOnScreen);
    }
}
