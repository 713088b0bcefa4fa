namespace RoboTidy.Ads;

/// <summary>What kind of full-window advert is on screen.</summary>
internal enum AdvertKind
{
    Interstitial,
    Rewarded,
    Placement,
}

/// <summary>A full-window advert on screen, told by the screen what the player does with it (main thread).</summary>
internal interface IShownAdvert
{
    AdvertKind Kind { get; }

    /// <summary>The video has played to its end (videos only).</summary>
    void Ended();

    /// <summary>The player followed the advert to the advertised game's page.</summary>
    void LeftApplication();

    /// <summary>The advert was closed; watchedToEnd tells whether its video, if any, had ended.</summary>
    void Closed(bool watchedToEnd);
}
