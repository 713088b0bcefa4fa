using RoboTidy.Ads;
using RoboTidy.Platform.Diagnostics;
using RoboTidy.Platform.Scene;
using RoboTidy.Platform.Store;

namespace RoboTidy.Game.Tests.Ads;

/// <summary>One advert call recorded by the platform: its frame, call name and identifier or placement.</summary>
internal readonly record struct AdCall(long Frame, string Call, string? Target);

/// <summary>
/// The real game content with the simulated ad services installed before the first scene, as the program does,
/// and the advert calls and log lines of the run kept in order.
/// </summary>
internal sealed class AdsRun
{
    private readonly List<AdCall> _calls = new();
    private readonly List<LogLine> _log = new();

    public AdsRun(AdNetworkMode mode = AdNetworkMode.Online, string scene = SceneNames.MainMenu, IIntStore? store = null)
    {
        Game = new GameFixture(store);
        Ads = AdService.Install(Game.World, HouseAdverts.Options(mode));
        Game.Start(scene);
    }

    public GameFixture Game { get; }

    public AdService Ads { get; }

    public World World => Game.World;

    public OrvaneAds Facade => OrvaneAds.instance ?? throw new Xunit.Sdk.XunitException("no ad facade in this run");

    public AdsManager Manager => AdsManager.instance ?? throw new Xunit.Sdk.XunitException("no ad manager in this run");

    public void Step(int frames = 1) => Game.Step(frames);

    public int StepUntil(Func<bool> condition, int limit = 2000) => Game.StepUntil(condition, limit);

    /// <summary>Every advert call so far, oldest first.</summary>
    public IReadOnlyList<AdCall> Calls
    {
        get
        {
            foreach (var e in World.Events.Drain())
            {
                if (e.Kind == "ads")
                {
                    _calls.Add(new AdCall(e.Frame, (string)e.Fields[0].Value!, e.Fields.Count > 1 ? (string?)e.Fields[1].Value : null));
                }
            }

            return _calls;
        }
    }

    /// <summary>Every log line so far, oldest first.</summary>
    public IReadOnlyList<LogLine> Log
    {
        get
        {
            _log.AddRange(Game.Log.Drain());
            return _log;
        }
    }

    public long[] FramesOf(string call) => Calls.Where(c => c.Call == call).Select(c => c.Frame).ToArray();

    public long[] LogFrames(string text) => Log.Where(l => l.Text == text).Select(l => l.Frame).ToArray();

    public long[] LogFramesStarting(string prefix) => Log.Where(l => l.Text.StartsWith(prefix, StringComparison.Ordinal)).Select(l => l.Frame).ToArray();

    /// <summary>Steps until the manager's work after the SDK's initialisation has run.</summary>
    public void WaitForInitialisation() => StepUntil(() => LogFrames("Initialization complete").Length > 0, 200);

    /// <summary>Steps until an interstitial has loaded (the manager logs it).</summary>
    public void WaitForInterstitial()
    {
        var before = LogFrames("HandleAdLoaded event received").Length;
        StepUntil(() => LogFrames("HandleAdLoaded event received").Length > before, 400);
    }

    /// <summary>Whether a full-window advert or a banner strip is on screen.</summary>
    public bool AdvertOnScreen => World.AllObjects().Any(o => o.activeInHierarchy && o.name is "AdFullscreen" or "AdBanner");
}
