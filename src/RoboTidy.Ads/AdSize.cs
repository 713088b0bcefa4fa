namespace RoboTidy.Ads;

/// <summary>A banner's size kind.</summary>
public enum AdSize
{
    /// <summary>The standard 468 x 60 banner.</summary>
    Banner,

    /// <summary>A strip across the whole width of the screen.</summary>
    SmartBanner,
}

/// <summary>Where a banner sits on the screen; top and bottom are centred.</summary>
public enum AdPosition
{
    Top,
    Bottom,
    TopLeft,
    TopRight,
    BottomLeft,
    BottomRight,
}
