namespace RoboTidy.Ads;

/// <summary>What a placement holds at the moment.</summary>
public enum PlacementContentKind
{
    /// <summary>A video is ready to show.</summary>
    ShowAd,

    /// <summary>Nothing to show yet.</summary>
    NoFill,
}

/// <summary>A placement's content.</summary>
public sealed record PlacementContent(string PlacementId, PlacementContentKind Kind);

/// <summary>How a placement video ended.</summary>
public enum ShowResult
{
    Finished,
    Skipped,
    Failed,
}

/// <summary>Options of a placement show: the callback that hears how the video ended, on the main thread.</summary>
public sealed record ShowOptions(Action<ShowResult>? ResultCallback);
