namespace RoboTidy.Ads;

/// <summary>A load failed; the message says why ("Network Error", "No fill").</summary>
public sealed class AdFailedToLoadEventArgs(string message) : EventArgs
{
    public string Message { get; } = message;
}

/// <summary>What a rewarded video grants when watched to its end.</summary>
public sealed class Reward(string type, double amount) : EventArgs
{
    public string Type { get; } = type;

    public double Amount { get; } = amount;
}

/// <summary>What the SDK reports when its initialisation completes.</summary>
public sealed record InitializationStatus(bool Ready);
