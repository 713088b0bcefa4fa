using RoboTidy.Platform.Scene;

namespace RoboTidy.Ads;

/// <summary>
/// The placement-based video service. Once initialised, every placement fills one load time later while the
/// network is reachable and fills; a video shown from a placement empties it until it closes and fills again.
/// A show's finish callback is called on the main thread.
/// </summary>
public sealed class PlacementAds
{
    private readonly AdService _service;
    private readonly Dictionary<string, long> _readyAt = new(StringComparer.Ordinal);
    private long _initialisedAt = -1;

    internal PlacementAds(AdService service) => _service = service;

    public bool IsInitialized => _initialisedAt >= 0;

    /// <summary>The game identifier given at initialisation, or null before it.</summary>
    public string? GameId { get; private set; }

    public bool TestMode { get; private set; }

    public void Initialize(string gameId, bool testMode)
    {
        _service.Call("placement.initialise", id: gameId);
        if (!_service.Network.Enabled || IsInitialized)
        {
            return;
        }

        GameId = gameId;
        TestMode = testMode;
        _initialisedAt = _service.World.Frame;
    }

    /// <summary>Whether the placement has a video to show now.</summary>
    public bool IsReady(string placementId)
    {
        if (!IsInitialized || !_service.Network.Online || !_service.Network.Fill)
        {
            return false;
        }

        var readyAt = _readyAt.TryGetValue(placementId, out var at) ? at : _initialisedAt + LoadFrames;
        return _service.World.Frame >= readyAt;
    }

    /// <summary>The placement's content: a video to show or nothing yet; null before initialisation.</summary>
    public PlacementContent? GetPlacementContent(string placementId) =>
        IsInitialized ? new PlacementContent(placementId, IsReady(placementId) ? PlacementContentKind.ShowAd : PlacementContentKind.NoFill) : null;

    /// <summary>Plays the placement's video over the game; a placement with nothing ready finishes at once as failed.</summary>
    public void Show(string placementId, ShowOptions? options = null)
    {
        _service.Call("placement.show", placement: placementId);
        if (!IsReady(placementId) || !_service.Screen.Open(new PlacementShow(this, placementId, options)))
        {
            options?.ResultCallback?.Invoke(ShowResult.Failed);
            return;
        }

        _readyAt[placementId] = long.MaxValue;
    }

    private long LoadFrames => Math.Max(1, FrameClock.ToFrames(_service.Options.LoadSeconds));

    private void Refill(string placementId) => _readyAt[placementId] = _service.World.Frame + LoadFrames;

    private sealed class PlacementShow(PlacementAds owner, string placementId, ShowOptions? options) : IShownAdvert
    {
        public AdvertKind Kind => AdvertKind.Placement;

        public void Ended()
        {
        }

        public void LeftApplication()
        {
        }

        public void Closed(bool watchedToEnd)
        {
            owner.Refill(placementId);
            options?.ResultCallback?.Invoke(watchedToEnd ? ShowResult.Finished : ShowResult.Skipped);
        }
    }
}
