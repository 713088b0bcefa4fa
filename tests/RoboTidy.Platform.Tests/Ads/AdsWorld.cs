using RoboTidy.Platform.Ads;
using RoboTidy.Platform.Scene;
using RoboTidy.Platform.Tests.Semantics;

namespace RoboTidy.Platform.Tests.Ads;

/// <summary>A hand-made world with the ad services installed first, a main camera, and its advert calls kept in order.</summary>
internal sealed class AdsWorld
{
    private readonly List<string> _calls = new();

    public AdsWorld(AdNetworkMode mode = AdNetworkMode.Online)
    {
        World = Stage.NewWorld();
        World.Events.Recording = true;
        Ads = AdService.Install(World, new AdNetworkOptions { Mode = mode });
        World.AddCamera();
    }

    public World World { get; }

    public AdService Ads { get; }

    public MobileAds Sdk => Ads.Sdk;

    public static int MainThread => Environment.CurrentManagedThreadId;

    /// <summary>Every advert call so far as "call id", oldest first.</summary>
    public IReadOnlyList<string> Calls
    {
        get
        {
            foreach (var e in World.Events.Drain())
            {
                if (e.Kind == "ads")
                {
                    _calls.Add(string.Join(" ", e.Fields.Select(f => f.Value)));
                }
            }

            return _calls;
        }
    }

    public void Step(int frames = 1) => World.Steps(frames);

    /// <summary>Steps until the condition holds and returns the frames it took; fails after the limit.</summary>
    public int StepUntil(Func<bool> condition, int limit = 1000)
    {
        for (var i = 1; i <= limit; i++)
        {
            World.Step();
            if (condition())
            {
                return i;
            }
        }

        Assert.Fail($"condition not met within {limit} frames");
        return -1;
    }

    public GameObject Named(string name) => World.AllObjects().First(o => o.name == name);

    /// <summary>A press and a release on an object's hit area, one frame each.</summary>
    public void Click(GameObject obj)
    {
        var screen = World.ScreenOf(obj);
        World.Down(screen);
        Step();
        World.Up(screen);
        Step();
    }

    public void Key(bool down) => World.Input.Enqueue(new Input.InputEvent(down ? Input.InputEventKind.KeyDown : Input.InputEventKind.KeyUp, default));

    /// <summary>An interstitial that has loaded (its load answered once the delay passed).</summary>
    public InterstitialAd LoadedInterstitial(string id = "inter")
    {
        var ad = Sdk.CreateInterstitial(id);
        ad.LoadAd(new AdRequest());
        StepUntil(ad.IsLoaded, 120);
        return ad;
    }

    /// <summary>The shared rewarded video, loaded.</summary>
    public RewardBasedVideoAd LoadedRewarded()
    {
        var video = Sdk.RewardBasedVideo;
        video.LoadAd(new AdRequest(), "rewarded");
        StepUntil(video.IsLoaded, 120);
        return video;
    }
}
