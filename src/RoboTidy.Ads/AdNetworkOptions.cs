namespace RoboTidy.Ads;

/// <summary>How the simulated advert network behaves for a whole run.</summary>
public enum AdNetworkMode
{
    /// <summary>Reachable, and every load fills.</summary>
    Online,

    /// <summary>Unreachable: every load fails with a network error and the placement service has nothing ready.</summary>
    Offline,

    /// <summary>The ads SDK never initialises and the placement service never starts: every advert call does nothing.</summary>
    Off,
}

/// <summary>
/// The simulated network's settings: its mode, the game-time delays of its answers, the adverts it serves and the
/// art its screen is drawn with. The adverts and the art belong to the game that installs the services.
/// </summary>
public sealed record AdNetworkOptions
{
    public AdNetworkMode Mode { get; init; } = AdNetworkMode.Online;

    /// <summary>Seconds from the SDK's initialisation request to its completion callback.</summary>
    public float InitialiseSeconds { get; init; } = 0.5f;

    /// <summary>Seconds from a load request to its loaded or failed event (also how long a placement takes to fill).</summary>
    public float LoadSeconds { get; init; } = 1f;

    /// <summary>Seconds before the close button of a full-window advert appears.</summary>
    public float CountdownSeconds { get; init; } = 3f;

    /// <summary>Length of a simulated video in seconds.</summary>
    public float VideoSeconds { get; init; } = 5f;

    /// <summary>The adverts the network serves, shown in turn; at least one.</summary>
    public required IReadOnlyList<AdCreative> Creatives { get; init; }

    /// <summary>The sprites of the advert screen.</summary>
    public required AdArt Art { get; init; }
}
