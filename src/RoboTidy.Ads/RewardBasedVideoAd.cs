namespace RoboTidy.Ads;

/// <summary>
/// The SDK's one shared rewarded video. Every load replaces the one before; a video watched to its end raises the
/// rewarded event. Its events are raised on the SDK's thread, to every handler attached to the shared object.
/// </summary>
public sealed class RewardBasedVideoAd : IShownAdvert
{
    /// <summary>What a watched video grants.</summary>
    public static readonly Reward VideoReward = new("coins", 10);

    private readonly AdService _service;
    private int _generation;
    private bool _loaded;

    internal RewardBasedVideoAd(AdService service) => _service = service;

    public event EventHandler<EventArgs>? OnAdLoaded;

    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;

    public event EventHandler<EventArgs>? OnAdOpening;

    public event EventHandler<EventArgs>? OnAdStarted;

    public event EventHandler<Reward>? OnAdRewarded;

    public event EventHandler<EventArgs>? OnAdClosed;

    public event EventHandler<EventArgs>? OnAdLeavingApplication;

    /// <summary>The ad unit of the last load, or null before any.</summary>
    public string? AdUnitId { get; private set; }

    /// <summary>The request of the last load, or null before any.</summary>
    public AdRequest? LastRequest { get; private set; }

    AdvertKind IShownAdvert.Kind => AdvertKind.Rewarded;

    /// <summary>Starts a load for an ad unit; a load still under way is superseded and never answers.</summary>
    public void LoadAd(AdRequest request, string adUnitId)
    {
        _service.Call("rewarded.load", id: adUnitId);
        AdUnitId = adUnitId;
        LastRequest = request;
        if (!_service.Network.Enabled)
        {
            return;
        }

        var generation = ++_generation;
        _loaded = false;
        _service.Delivery.After(_service.Options.LoadSeconds, () =>
        {
            if (generation != _generation)
            {
                return;
            }

            var failure = _service.Network.LoadFailure();
            _loaded = failure is null;
            _service.Delivery.Raise(failure is null
                ? () => OnAdLoaded?.Invoke(this, EventArgs.Empty)
                : () => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(failure)));
        });
    }

    public bool IsLoaded() => _loaded;

    /// <summary>Plays the loaded video over the game; does nothing unless loaded, or while another advert covers the screen.</summary>
    public void Show()
    {
        _service.Call("rewarded.show", id: AdUnitId);
        if (!_loaded || !_service.Screen.Open(this))
        {
            return;
        }

        _loaded = false;
        _service.Delivery.Raise(() => OnAdOpening?.Invoke(this, EventArgs.Empty));
        _service.Delivery.Raise(() => OnAdStarted?.Invoke(this, EventArgs.Empty));
    }

    void IShownAdvert.Ended() => _service.Delivery.Raise(() => OnAdRewarded?.Invoke(this, VideoReward));

    void IShownAdvert.LeftApplication() => _service.Delivery.Raise(() => OnAdLeavingApplication?.Invoke(this, EventArgs.Empty));

    void IShownAdvert.Closed(bool watchedToEnd) => _service.Delivery.Raise(() => OnAdClosed?.Invoke(this, EventArgs.Empty));

    public override string ToString() => $"rewarded video ({(_loaded ? "loaded" : "not loaded")})";
}
