using RoboTidy.Platform.Scene;
using RoboTidy.Platform.Tests.Semantics;

namespace RoboTidy.Ads.Tests;

/// <summary>A hand-made world with the ad services installed first, a main camera, and its advert calls kept in order.</summary>
internal sealed class AdsWorld
{
    private readonly List<string> _calls = new();

    /// <summary>Three adverts to serve in turn; no world of these tests has their address settings.</summary>
    public static readonly AdCreative[] Creatives =
    [
        new("Test Game One", "The first advert.", "test/one", "promo_url_one"),
        new("Test Game Two", "The second advert.", "test/two", "promo_url_two"),
        new("Test Game Three", "The third advert.", "test/three", "promo_url_three"),
    ];

    public static readonly AdArt Art = new("test/card", "test/bar_back", "test/bar_fill", "test/link", "test/close", "test/close_icon", "test/banner_frame");

    public static AdNetworkOptions Options(AdNetworkMode mode = AdNetworkMode.Online) => new() { Mode = mode, Creatives = Creatives, Art = Art };

    public AdsWorld(AdNetworkMode mode = AdNetworkMode.Online)
    {
        World = Stage.NewWorld();
        World.Events.Recording = true;
        Ads = AdService.Install(World, Options(mode));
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

    public void Key(bool down) => World.Input.Enqueue(new Platform.Input.InputEvent(down ? Platform.Input.InputEventKind.KeyDown : Platform.Input.InputEventKind.KeyUp, default));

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
