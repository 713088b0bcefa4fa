namespace RoboTidy.Ads;

/// <summary>
/// A banner strip at one place on the screen. A new banner shows as soon as its load fills, unless it has been
/// hidden; hiding and showing again keep the loaded advert.
/// </summary>
public sealed class BannerView
{
    private readonly AdService _service;
    private int _generation;

    internal BannerView(AdService service, string adUnitId, AdSize size, AdPosition position, AdCreative creative)
    {
        _service = service;
        AdUnitId = adUnitId;
        Size = size;
        Position = position;
        Creative = creative;
    }

    public string AdUnitId { get; }

    public AdSize Size { get; }

    public AdPosition Position { get; }

    /// <summary>The advert the strip shows once loaded.</summary>
    public AdCreative Creative { get; }

    /// <summary>The request of the last load, or null before any.</summary>
    public AdRequest? LastRequest { get; private set; }

    public bool IsLoaded { get; private set; }

    public bool IsHidden { get; private set; }

    /// <summary>Whether the strip is on screen now: loaded and not hidden.</summary>
    public bool IsShown => IsLoaded && !IsHidden;

    public void LoadAd(AdRequest request)
    {
        _service.Call("banner.load", id: AdUnitId);
        LastRequest = request;
        if (!_service.Network.Enabled)
        {
            return;
        }

        var generation = ++_generation;
        _service.Delivery.After(_service.Options.LoadSeconds, () =>
        {
            if (generation == _generation)
            {
                IsLoaded = _service.Network.LoadFailure() is null;
                Refresh();
            }
        });
    }

    public void Show()
    {
        _service.Call("banner.show", id: AdUnitId);
        IsHidden = false;
        Refresh();
    }

    public void Hide()
    {
        _service.Call("banner.hide", id: AdUnitId);
        IsHidden = true;
        Refresh();
    }

    private void Refresh() => _service.Screen.ShowBanner(this, IsShown);

    public override string ToString() => $"banner {AdUnitId} at {Position} ({(IsShown ? "shown" : "hidden")})";
}
