using RoboTidy.Platform.Scene;

namespace RoboTidy.Game;

/// <summary>The advert settings kept in the content settings, by key.</summary>
public static class AdSettings
{
    /// <summary>The 32-hex-digit identifier of the test device, sent with "SIMULATOR" as the SDK's test devices.</summary>
    public const string TestDeviceId = "ads_test_device_id";

    /// <summary>The placement the rewarded-video button falls back on when the SDK has no video.</summary>
    public const string RewardedPlacement = "ads_rewarded_placement";

    /// <summary>The test device every simulator reports.</summary>
    public const string SimulatorDevice = "SIMULATOR";

    /// <summary>A setting that may be absent: its value, or the fallback.</summary>
    public static string Optional(World world, string key, string fallback) =>
        world.Settings.TryGetValue(key, out var value) && value.Length > 0 ? value : fallback;

    /// <summary>A web address given either as itself or as the key of a content setting that holds it.</summary>
    public static string Address(World world, string entry) =>
        world.Settings.TryGetValue(entry, out var address) ? address : entry;
}
