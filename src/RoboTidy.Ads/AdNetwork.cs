using RoboTidy.Platform.App;

namespace RoboTidy.Ads;

/// <summary>
/// The simulated network the ad services talk to: whether adverts run at all, whether it can be reached and whether
/// loads fill. Read and changed on the main thread only; a change applies to loads that finish from then on.
/// </summary>
public sealed class AdNetwork
{
    private readonly AppServices _app;

    internal AdNetwork(AppServices app, AdNetworkMode mode)
    {
        _app = app;
        Enabled = mode != AdNetworkMode.Off;
        SetOnline(mode != AdNetworkMode.Offline);
    }

    /// <summary>False when adverts are off for the run: the SDK never initialises and no load is answered.</summary>
    public bool Enabled { get; }

    public bool Online { get; private set; }

    public bool Fill { get; private set; } = true;

    /// <summary>Changes reachability and fill; the application's reachability follows.</summary>
    public void Set(bool? online, bool? fill)
    {
        if (online is { } o)
        {
            SetOnline(o);
        }

        if (fill is { } f)
        {
            Fill = f;
        }
    }

    /// <summary>Why a load finishing now fails, or null when it fills.</summary>
    internal string? LoadFailure() => !Online ? "Network Error" : !Fill ? "No fill" : null;

    private void SetOnline(bool online)
    {
        Online = online;
        _app.internetReachability = online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
    }
}
