namespace RoboTidy.Ads;

/// <summary>A request for one advert; a request may carry its own child-directed tag.</summary>
public sealed record AdRequest
{
    /// <summary>Whether this request asks for child-directed treatment; null leaves it to the global configuration.</summary>
    public bool? TagForChildDirectedTreatment { get; init; }
}

/// <summary>The global request configuration's child-directed tag.</summary>
public enum TagForChildDirectedTreatment
{
    Unspecified,
    True,
    False,
}

/// <summary>The ads SDK's global request configuration: the child-directed tag and the test devices.</summary>
public sealed record RequestConfiguration(TagForChildDirectedTreatment TagForChildDirectedTreatment, IReadOnlyList<string> TestDeviceIds)
{
    public static readonly RequestConfiguration Default = new(TagForChildDirectedTreatment.Unspecified, []);
}
