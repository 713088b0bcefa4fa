/*
 * Checks that advert events handled off the main thread only post their work, and that the work is
 * done on the main thread when the game steps. OnWorker runs a handler on a new thread and waits
 * for it, so a test can look at the state between the call and the next frame. LineThreads, set as
 * the log's echo, notes which thread wrote a line. Two tests call the handlers directly; the third
 * plays from the menu through a rewarded video and an interstitial while the SDK raises the events
 * itself.
 */
using System.Text;
using RoboTidy.Ads;

namespace RoboTidy.Game.Tests.Ads;

/// <summary>The SDK raises its events on its own thread; the game's handlers must do their work on the main thread.</summary>
public sealed class AdThreadTests
{
    /// <summary>
    /// A row holds the handler's name, the exact line it logs and whether it schedules a delayed
    /// call. Only the interstitial's failure does; the rewarded failure asks again at once, so its
    /// flag is false.
    /// </summary>
    public static TheoryData<string, string, bool> ManagerHandlers() => new()
    {
        { nameof(AdsManager.HandleOnAdFailedToLoad), "HandleFailedToReceiveAd event received with message: No fill", true },
        { nameof(AdsManager.HandleOnAdLoaded), "HandleAdLoaded event received", false },
        { nameof(AdsManager.HandleOnAdClosed), "HandleAdClosed event received", false },
        { nameof(AdsManager.HandleRewardBasedVideoFailedToLoad), "HandleRewardBasedVideoFailedToLoad event received with message: No fill", false },
        { nameof(AdsManager.HandleRewardBasedVideoRewarded), "HandleRewardBasedVideoRewarded event received for 10 coins", false },
    };

    [Theory]
    [MemberData(nameof(ManagerHandlers))]
    public void A_manager_handler_called_on_another_thread_does_its_work_on_the_main_thread_in_the_next_frame(string handler, string line, bool schedulesRetry)
    {
        var run = new AdsRun();
        run.WaitForInitialisation();
        run.Step(70);
        var threads = new LineThreads();
        // Attached after the start-up frames, so lines logged during initialisation are not in it
        // and a single line can be expected later.
        run.Game.Log.Echo = threads;
        var delayed = run.World.Delayed.Count;
        var loads = run.FramesOf("rewarded.load").Length;

        OnWorker(() => Raise(run.Manager, handler));

        Assert.Equal(1, run.Ads.Sdk.MainThread.Pending); // nothing done yet, only posted
        Assert.Empty(threads.Lines);
        Assert.Equal(delayed, run.World.Delayed.Count);

        run.Step();

        // The test steps the game itself, so its own thread is the game's main thread.
        Assert.Equal((line, Environment.CurrentManagedThreadId), Assert.Single(threads.Lines));
        Assert.Equal(delayed + (schedulesRetry ? 1 : 0), run.World.Delayed.Count);
        if (handler == nameof(AdsManager.HandleRewardBasedVideoFailedToLoad))
        {
            Assert.Equal(loads + 1, run.FramesOf("rewarded.load").Length); // the SDK call, made on the main thread
        }
    }

    [Fact]
    public void The_buttons_reward_and_failure_handlers_on_another_thread_schedule_their_requests_from_the_main_thread()
    {
        var run = new AdsRun(scene: SceneNames.Selection);
        run.Step(62);
        var canvas = run.Game.Object("RewardedVideo").GetComponent<Orvane_Rewarded_Canvas>()!;
        var delayed = run.World.Delayed.Count;

        OnWorker(() => canvas.HandleRewardBasedVideoRewarded(null, RewardBasedVideoAd.VideoReward));
        OnWorker(() => canvas.HandleRewardBasedVideoFailedToLoad(null, new AdFailedToLoadEventArgs("No fill")));
        // OnWorker has already waited for both handlers, so an unchanged count means that neither
        // scheduled anything from its own thread.
        Assert.Equal(delayed, run.World.Delayed.Count);

        run.Step();

        Assert.Equal(delayed + 2, run.World.Delayed.Count); // 1 s after the reward, 5 s after the failure
    }

    [Fact]
    public void In_a_whole_run_the_events_arrive_on_the_sdk_thread_and_every_line_is_written_on_the_main_thread()
    {
        var run = new AdsRun();
        var threads = new LineThreads();
        run.Game.Log.Echo = threads;
        var eventThreads = new List<int>();
        // This handler sits on the SDK's own object and shows where the event is raised, while the
        // echo shows where the game's work is done.
        run.Ads.Sdk.RewardBasedVideo.OnAdLoaded += (_, _) => eventThreads.Add(Environment.CurrentManagedThreadId);
        run.WaitForInitialisation();
        run.WaitForInterstitial();
        run.Game.Click("PlayButton");
        run.StepUntil(() => run.World.SceneName == SceneNames.Selection, 400);
        run.StepUntil(() => run.Ads.Sdk.RewardBasedVideo.IsLoaded(), 200);
        run.Game.Click("RewardedVideo");
        run.StepUntil(() => run.Ads.Screen.CanClose, 400);
        run.Game.Click("AdCloseButton");
        // Gives the close event time to cross to the main thread and be logged before the next
        // advert is opened.
        run.Step(70);
        run.Game.Click("BathroomButton");
        run.StepUntil(() => run.Ads.Screen.CanClose, 400);
        run.Game.Click("AdCloseButton");
        run.Step(5);

        var main = Environment.CurrentManagedThreadId;
        // Checked first, because the next assertion would also pass on an empty list.
        Assert.NotEmpty(eventThreads);
        Assert.DoesNotContain(main, eventThreads);
        Assert.All(threads.Lines, l => Assert.Equal(main, l.Thread));
        var texts = threads.Lines.Select(l => l.Text).ToList();
        Assert.Contains("HandleRewardBasedVideoClosed event received", texts);
        Assert.Contains("HandleAdClosed event received", texts);
        Assert.DoesNotContain(texts, t => t.StartsWith("error in", StringComparison.Ordinal));
    }

    /// <summary>
    /// Turns the name from a theory row back into a call, since the rows carry only strings and
    /// flags. The arguments must match the expected lines, as "No fill" does. Any name without a
    /// case of its own raises the reward, so a new row needs a new case.
    /// </summary>
    private static void Raise(AdsManager manager, string handler)
    {
        switch (handler)
        {
            case nameof(AdsManager.HandleOnAdFailedToLoad): manager.HandleOnAdFailedToLoad(null, new AdFailedToLoadEventArgs("No fill")); break;
            case nameof(AdsManager.HandleOnAdLoaded): manager.HandleOnAdLoaded(null, EventArgs.Empty); break;
            case nameof(AdsManager.HandleOnAdClosed): manager.HandleOnAdClosed(null, EventArgs.Empty); break;
            case nameof(AdsManager.HandleRewardBasedVideoFailedToLoad): manager.HandleRewardBasedVideoFailedToLoad(null, new AdFailedToLoadEventArgs("No fill")); break;
            default: manager.HandleRewardBasedVideoRewarded(null, RewardBasedVideoAd.VideoReward); break;
        }
    }

    /// <summary>
    /// Join makes the handler finish before this returns, so callers may check the state straight
    /// away. An exception left unhandled on the worker would end the test process; it is kept and
    /// asserted on the test's thread instead.
    /// </summary>
    private static void OnWorker(Action action)
    {
        Exception? fault = null;
        var worker = new Thread(() =>
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                fault = e;
            }
        });
        worker.Start();
        worker.Join();
        Assert.Null(fault);
    }

    /// <summary>A log echo that notes the thread each line is written on.</summary>
    private sealed class LineThreads : TextWriter
    {
        /// <summary>
        /// Doubles as the lock, since lines may arrive from one thread while the test reads on
        /// another.
        /// </summary>
        private readonly List<(string Text, int Thread)> _lines = new();

        public override Encoding Encoding => Encoding.UTF8;

        public IReadOnlyList<(string Text, int Thread)> Lines
        {
            get
            {
                lock (_lines)
                {
                    // A copy, so the caller can go through it while further lines are written.
                    return _lines.ToList();
                }
            }
        }

        /// <summary>
        /// Only text that comes through this overload is noted. A null line is kept as an empty
        /// one, so it still counts.
        /// </summary>
        public override void WriteLine(string? value)
        {
            lock (_lines)
            {
                _lines.Add((value ?? "", Environment.CurrentManagedThreadId));
            }
        }
    }
}
