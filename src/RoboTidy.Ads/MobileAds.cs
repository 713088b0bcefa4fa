namespace RoboTidy.Ads;

/// <summary>
/// The simulated mobile ads SDK of one run: its global request configuration, its initialisation, its main-thread
/// executor, banners, interstitials and the one shared rewarded video. Every call is made on the main thread; the
/// SDK answers later, on its own thread (see <see cref="AdDelivery"/>).
/// </summary>
public sealed class MobileAds
{
    private readonly AdService _service;
    private int _nextCreative;

    internal MobileAds(AdService service)
    {
        _service = service;
        RewardBasedVideo = new RewardBasedVideoAd(service);
    }

    /// <summary>Runs work on the main thread in a later frame; safe to call from any thread.</summary>
    public MainThreadExecutor MainThread { get; } = new();

    public RequestConfiguration RequestConfiguration { get; private set; } = RequestConfiguration.Default;

    /// <summary>Whether the app pauses while it is in the background (a phone setting; the desktop keeps it only).</summary>
    public bool PausesAppOnBackground { get; private set; }

    /// <summary>Set once the initialisation has completed.</summary>
    public bool IsInitialised { get; private set; }

    /// <summary>The shared rewarded video.</summary>
    public RewardBasedVideoAd RewardBasedVideo { get; }

    /// <summary>The banner created last, or null before any.</summary>
    public BannerView? LatestBanner { get; private set; }

    public void SetiOSAppPauseOnBackground(bool pause)
    {
        _service.CheckMainThread(nameof(SetiOSAppPauseOnBackground));
        PausesAppOnBackground = pause;
    }

    public void SetRequestConfiguration(RequestConfiguration configuration)
    {
        _service.CheckMainThread(nameof(SetRequestConfiguration));
        RequestConfiguration = configuration;
    }

    /// <summary>
    /// Starts the SDK; the callback is called on the SDK's thread once initialisation completes, a short while
    /// later. With adverts off it never is.
    /// </summary>
    public void Initialize(Action<InitializationStatus> onComplete)
    {
        _service.Call("sdk.initialise");
        if (!_service.Network.Enabled)
        {
            return;
        }

        _service.Delivery.After(_service.Options.InitialiseSeconds, () =>
        {
            IsInitialised = true;
            _service.Delivery.Raise(() => onComplete(new InitializationStatus(true)));
        });
    }

    public BannerView CreateBanner(string adUnitId, AdSize size, AdPosition position)
    {
        _service.Call("banner.create", id: adUnitId);
        LatestBanner = new BannerView(_service, adUnitId, size, position, NextCreative());
        return LatestBanner;
    }

    public InterstitialAd CreateInterstitial(string adUnitId)
    {
        _service.CheckMainThread(nameof(CreateInterstitial));
        return new InterstitialAd(_service, adUnitId);
    }

    /// <summary>The next advert of the network's stock, in turn.</summary>
    internal AdCreative NextCreative()
    {
        var all = _service.Options.Creatives;
        return all[_nextCreative++ % all.Count];
    }
}
