namespace RoboTidy.Ads;

/// <summary>
/// A full-window advert shown between screens. Load it, wait for its loaded event, then show it once; its events are
/// raised on the SDK's thread.
/// </summary>
public sealed class InterstitialAd : IShownAdvert
{
    private readonly AdService _service;
    private int _generation;
    private State _state;

    internal InterstitialAd(AdService service, string adUnitId)
    {
        _service = service;
        AdUnitId = adUnitId;
    }

    private enum State
    {
        Empty,
        Loading,
        Loaded,
        Shown,
    }

    public event EventHandler<EventArgs>? OnAdLoaded;

    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;

    public event EventHandler<EventArgs>? OnAdOpening;

    public event EventHandler<EventArgs>? OnAdClosed;

    public event EventHandler<EventArgs>? OnAdLeavingApplication;

    public string AdUnitId { get; }

    /// <summary>The request of the last load, or null before any.</summary>
    public AdRequest? LastRequest { get; private set; }

    AdvertKind IShownAdvert.Kind => AdvertKind.Interstitial;

    /// <summary>Starts a load; a load still under way is superseded and never answers.</summary>
    public void LoadAd(AdRequest request)
    {
        _service.Call("interstitial.load", id: AdUnitId);
        LastRequest = request;
        if (!_service.Network.Enabled)
        {
            return;
        }

        var generation = ++_generation;
        _state = State.Loading;
        _service.Delivery.After(_service.Options.LoadSeconds, () =>
        {
            if (generation != _generation)
            {
                return;
            }

            var failure = _service.Network.LoadFailure();
            _state = failure is null ? State.Loaded : State.Empty;
            _service.Delivery.Raise(failure is null
                ? () => OnAdLoaded?.Invoke(this, EventArgs.Empty)
                : () => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(failure)));
        });
    }

    public bool IsLoaded() => _state == State.Loaded;

    /// <summary>Shows the loaded advert over the game; does nothing unless loaded, or while another advert covers the screen.</summary>
    public void Show()
    {
        _service.Call("interstitial.show", id: AdUnitId);
        if (_state != State.Loaded || !_service.Screen.Open(this))
        {
            return;
        }

        _state = State.Shown;
        _service.Delivery.Raise(() => OnAdOpening?.Invoke(this, EventArgs.Empty));
    }

    void IShownAdvert.Ended()
    {
    }

    void IShownAdvert.LeftApplication() => _service.Delivery.Raise(() => OnAdLeavingApplication?.Invoke(this, EventArgs.Empty));

    void IShownAdvert.Closed(bool watchedToEnd) => _service.Delivery.Raise(() => OnAdClosed?.Invoke(this, EventArgs.Empty));

    public override string ToString() => $"interstitial {AdUnitId} ({_state.ToString().ToLowerInvariant()})";
}
