namespace RoboTidy.Ads;

/// <summary>
/// The advert services at a glance, as automation reports them: whether the SDK has initialised, the simulated
/// network, the kind of full-window advert on screen ("interstitial", "rewarded", "placement" or null) and the
/// current banner ("shown", "hidden" or null when there is none).
/// </summary>
public sealed record AdsState(bool Initialised, bool Online, bool Fill, string? Showing, string? Banner);
