/*
 * Checks the calls a game makes to the advert SDK: when they answer, on which thread, in what
 * network state, and what is recorded or refused. Each test makes its own AdsWorld, issues calls
 * on the test's thread, which acts as the main thread, and steps frames until the answers are due.
 * SDK answers arrive on another thread but at a fixed frame, so handlers note both the frame and
 * the thread for checking afterwards. Initialisation takes 30 frames and a load 60, and the step
 * counts rest on those two numbers.
 */
using RoboTidy.Platform.App;

namespace RoboTidy.Ads.Tests;

public sealed class MobileAdsTests
{
    [Fact]
    public void Initialisation_answers_on_the_sdk_thread_after_its_delay_and_posted_work_runs_on_the_main_thread_a_frame_later()
    {
        var w = new AdsWorld();
        (long Frame, int Thread)? callback = null;
        (long Frame, int Thread)? work = null;
        w.Sdk.Initialize(_ =>
        {
            callback = (w.World.Frame, Environment.CurrentManagedThreadId);
            // Queued from inside the callback at frame 30, the work has to wait for the next
            // update, which is why it is still null after that step and carries frame 31.
            w.Sdk.MainThread.ExecuteInUpdate(() => work = (w.World.Frame, Environment.CurrentManagedThreadId));
        });

        w.Step(29);
        Assert.Null(callback);
        Assert.False(w.Sdk.IsInitialised);
        w.Step();
        Assert.Equal(30, callback!.Value.Frame);
        // AdsWorld.MainThread returns the id of whichever thread reads it, so it has to be read
        // here in the test body; inside the callback it would give the SDK thread's id.
        Assert.NotEqual(AdsWorld.MainThread, callback.Value.Thread);
        Assert.True(w.Sdk.IsInitialised);
        Assert.Null(work);
        w.Step();
        Assert.Equal((31L, AdsWorld.MainThread), work);
    }

    /// <summary>
    /// A null failure means the load succeeds. Being offline outranks the fill setting: both
    /// offline rows expect "Network Error", and "No fill" needs a network that is up.
    /// </summary>
    [Theory]
    [InlineData(true, true, null)]
    [InlineData(true, false, "No fill")]
    [InlineData(false, true, "Network Error")]
    [InlineData(false, false, "Network Error")]
    public void Loads_fill_or_fail_a_second_later_as_the_network_says_and_answer_on_the_sdk_thread(bool online, bool fill, string? failure)
    {
        var w = new AdsWorld();
        w.Ads.SetNetwork(online, fill);
        var answers = new List<(string What, long Frame, int Thread)>();
        // Frame and thread are captured inside the handler, since both would be different by the
        // time the test body looks.
        void Note(string what) => answers.Add((what, w.World.Frame, Environment.CurrentManagedThreadId));
        var interstitial = w.Sdk.CreateInterstitial("inter");
        interstitial.OnAdLoaded += (_, _) => Note("interstitial loaded");
        interstitial.OnAdFailedToLoad += (_, e) => Note("interstitial failed: " + e.Message);
        var video = w.Sdk.RewardBasedVideo;
        video.OnAdLoaded += (_, _) => Note("rewarded loaded");
        video.OnAdFailedToLoad += (_, e) => Note("rewarded failed: " + e.Message);
        var banner = w.Sdk.CreateBanner("banner", AdSize.Banner, AdPosition.Top);

        interstitial.LoadAd(new AdRequest());
        video.LoadAd(new AdRequest(), "rewarded");
        banner.LoadAd(new AdRequest());
        // Stops one frame short of the 60 a load takes, so an answer that comes early fails here.
        w.Step(59);
        Assert.Empty(answers);
        w.Step();

        // The answers are expected in the order the loads were issued. The banner has no handlers,
        // so its outcome is checked only through IsShown.
        var expected = failure is null
            ? new[] { "interstitial loaded", "rewarded loaded" }
            : new[] { "interstitial failed: " + failure, "rewarded failed: " + failure };
        Assert.Equal(expected, answers.Select(a => a.What));
        Assert.All(answers, a => Assert.Equal(60, a.Frame));
        Assert.All(answers, a => Assert.NotEqual(AdsWorld.MainThread, a.Thread));
        Assert.Equal(failure is null, interstitial.IsLoaded());
        Assert.Equal(failure is null, video.IsLoaded());
        Assert.Equal(failure is null, banner.IsShown);
    }

    [Fact]
    public void A_new_load_supersedes_the_one_under_way()
    {
        var w = new AdsWorld();
        var video = w.Sdk.RewardBasedVideo;
        // Counts successes and failures together, so a superseded load that ended in a failure
        // event would be noticed too.
        var answers = 0;
        video.OnAdLoaded += (_, _) => answers++;
        video.OnAdFailedToLoad += (_, _) => answers++;

        video.LoadAd(new AdRequest(), "first");
        w.Step(30);
        video.LoadAd(new AdRequest { TagForChildDirectedTreatment = true }, "second");
        // This reaches frame 60, when the first load would have answered. The second began at
        // frame 30 and is due at frame 90, after the next 30 steps.
        w.Step(30);
        Assert.Equal(0, answers);
        Assert.False(video.IsLoaded());
        w.Step(30);

        Assert.Equal(1, answers);
        Assert.Equal("second", video.AdUnitId);
        Assert.True(video.LastRequest!.TagForChildDirectedTreatment);
    }

    [Fact]
    public void With_adverts_off_nothing_initialises_loads_or_shows()
    {
        var w = new AdsWorld(AdNetworkMode.Off);
        // Set by the initialise callback and by both load outcomes, so it stays false only if the
        // SDK gives no answer at all, not even a failure.
        var answered = false;
        w.Sdk.Initialize(_ => answered = true);
        var interstitial = w.Sdk.CreateInterstitial("inter");
        interstitial.OnAdLoaded += (_, _) => answered = true;
        interstitial.OnAdFailedToLoad += (_, _) => answered = true;
        interstitial.LoadAd(new AdRequest());
        w.Sdk.RewardBasedVideo.LoadAd(new AdRequest(), "rewarded");
        var banner = w.Sdk.CreateBanner("banner", AdSize.SmartBanner, AdPosition.Bottom);
        banner.LoadAd(new AdRequest());
        w.Ads.Placements.Initialize("game", false);

        // Ten seconds is far beyond the 30 and 60 frame delays, so silence here means that no
        // answer is coming rather than a late one.
        w.Step(600);
        interstitial.Show();
        w.Sdk.RewardBasedVideo.Show();
        var failed = false;
        // Unlike the SDK events, a placement show does answer with adverts off: it reports Failed,
        // so a game waiting for the result can carry on.
        w.Ads.Placements.Show("video", new ShowOptions(r => failed = r == ShowResult.Failed));

        Assert.False(answered);
        Assert.False(w.Ads.AdvertsOn);
        Assert.Equal(new AdsState(false, true, true, null, "hidden"), w.Ads.State());
        Assert.False(w.Ads.Placements.IsReady("video"));
        // With adverts off there is no content at all, which differs from the NoFill content given
        // when the network is down.
        Assert.Null(w.Ads.Placements.GetPlacementContent("video"));
        Assert.True(failed);
        Assert.DoesNotContain(w.World.AllObjects(), o => o.activeInHierarchy && o.name is "AdFullscreen" or "AdBanner");
    }

    [Fact]
    public void Every_call_is_recorded_by_its_name_with_its_identifier_or_placement()
    {
        var w = new AdsWorld();
        w.Sdk.Initialize(_ => { });
        w.Ads.Placements.Initialize("game-1", testMode: true);
        var banner = w.Sdk.CreateBanner("b-1", AdSize.Banner, AdPosition.TopLeft);
        banner.LoadAd(new AdRequest());
        banner.Hide();
        banner.Show();
        // The helper steps frames until the load is done but adds just one entry, the load itself;
        // creating an interstitial is not recorded, while creating a banner is.
        var inter = w.LoadedInterstitial("i-1");
        inter.Show();
        w.Ads.CloseAdvert();
        var video = w.LoadedRewarded();
        video.Show();
        w.Ads.CloseAdvert();
        w.Ads.Placements.Show("video");

        // The order is that of the calls, not of their answers. CloseAdvert leaves no entry, and
        // initialising the SDK has no identifier to add.
        Assert.Equal(
            new[]
            {
                "sdk.initialise", "placement.initialise game-1", "banner.create b-1", "banner.load b-1", "banner.hide b-1", "banner.show b-1",
                "interstitial.load i-1", "interstitial.show i-1", "rewarded.load rewarded", "rewarded.show rewarded", "placement.show video",
            },
            w.Calls);
        Assert.Equal(("game-1", true), (w.Ads.Placements.GameId, w.Ads.Placements.TestMode));
    }

    [Fact]
    public void Calls_off_the_main_thread_are_refused_and_a_throwing_handler_is_reported_without_stopping_the_frame()
    {
        var w = new AdsWorld();
        var inter = w.Sdk.CreateInterstitial("inter");
        Exception? refused = null;
        // The exception is caught on the worker itself, because one left unhandled there would end
        // the whole test process. Join makes sure the result is stored before it is read.
        var worker = new Thread(() =>
        {
            try
            {
                inter.LoadAd(new AdRequest());
            }
            catch (InvalidOperationException e)
            {
                refused = e;
            }
        });
        worker.Start();
        worker.Join();
        Assert.Contains("off the main thread", refused?.Message);

        var later = false;
        inter.OnAdLoaded += (_, _) => throw new InvalidOperationException("boom");
        inter.OnAdLoaded += (_, _) => later = true;
        inter.LoadAd(new AdRequest());
        // The load answers at frame 60, and one frame more shows that the world keeps stepping
        // after the handler has thrown.
        w.Step(61);

        Assert.Contains(w.World.Log.Drain(), l => l.Text == "error in an advert event handler: InvalidOperationException: boom");
        Assert.False(later); // one multicast delegate: the throw ends that event's delivery, not the frame
        Assert.True(inter.IsLoaded());
    }

    [Fact]
    public void Going_offline_makes_the_network_unreachable_for_the_game_and_back()
    {
        var w = new AdsWorld(AdNetworkMode.Offline);
        Assert.Equal(NetworkReachability.NotReachable, w.World.App.internetReachability);

        w.Ads.SetNetwork(online: true, fill: null);
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, w.World.App.internetReachability);
        // A null argument leaves that setting as it was: the network stays online from the call
        // above while only the fill changes, as the state below shows.
        w.Ads.SetNetwork(online: null, fill: false);
        Assert.Equal(new AdsState(false, true, false, null, null), w.Ads.State());
    }

    [Fact]
    public void Install_refuses_a_second_copy_and_an_empty_stock_of_adverts()
    {
        var w = new AdsWorld();
        Assert.Same(w.Ads, AdService.Of(w.World));
        Assert.Throws<InvalidOperationException>(() => AdService.Install(w.World, AdsWorld.Options()));
        // A fresh world is needed here, since in the first one the refusal of a second copy could
        // hide the check for an empty stock.
        Assert.Throws<ArgumentException>(() => AdService.Install(Platform.Tests.Semantics.Stage.NewWorld(), AdsWorld.Options() with { Creatives = [] }));
    }
}
