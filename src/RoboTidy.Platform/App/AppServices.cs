using RoboTidy.Platform.Diagnostics;

namespace RoboTidy.Platform.App;

/// <summary>Whether the network can be reached, as the ad services see it.</summary>
public enum NetworkReachability
{
    NotReachable,
    ReachableViaLocalAreaNetwork,
}

/// <summary>Opens a web address outside the game (the desktop hands it to the system's browser).</summary>
public interface IUrlOpener
{
    void Open(Uri address);
}

/// <summary>An opener that only records: used headless and in tests.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<Uri> Opened { get; } = new();

    public void Open(Uri address) => Opened.Add(address);
}

/// <summary>Application services: quit, open a web address, network reachability.</summary>
public sealed class AppServices
{
    private readonly DebugLog _log;
    private readonly PlatformEvents _events;
    private readonly IUrlOpener _opener;

    internal AppServices(DebugLog log, PlatformEvents events, IUrlOpener opener)
    {
        _log = log;
        _events = events;
        _opener = opener;
    }

    public bool QuitRequested { get; private set; }

    /// <summary>What opens the program's settings screen; a run without one leaves it unset.</summary>
    public Action? SettingsRequested { get; set; }

    public NetworkReachability internetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>Opens the program's settings screen (the main menu's gear); nothing happens in a run without one.</summary>
    public void OpenSettings() => SettingsRequested?.Invoke();

    public void Quit()
    {
        QuitRequested = true;
        _events.AppQuit();
    }

    /// <summary>
    /// Opens an absolute http or https address; anything else is refused with a log line. The address is handed to
    /// the opener as a parsed URI, never pasted into a command line.
    /// </summary>
    public bool OpenURL(string address)
    {
        if (!IsSafeWebAddress(address, out var uri))
        {
            _log.Write($"refused to open '{address}': only absolute http and https addresses are opened");
            return false;
        }

        _events.UrlOpen(uri.AbsoluteUri);
        try
        {
            _opener.Open(uri);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or System.ComponentModel.Win32Exception)
        {
            _log.Write($"could not open '{uri.AbsoluteUri}': {e.Message}");
        }

        return true;
    }

    public static bool IsSafeWebAddress(string? address, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(address) || address.Any(char.IsControl) || address.Contains(' '))
        {
            return false;
        }

        if (!Uri.TryCreate(address, UriKind.Absolute, out var parsed))
        {
            return false;
        }

        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps)
        {
            return false;
        }

        if (string.IsNullOrEmpty(parsed.Host))
        {
            return false;
        }

        uri = parsed;
        return true;
    }
}

/// <summary>A random source for game choices; a seed makes every choice repeatable.</summary>
public sealed class RandomSource
{
    private readonly Random _random;

    public RandomSource(int? seed = null) => _random = seed is { } s ? new Random(s) : new Random();

    /// <summary>A uniformly random integer in [minInclusive, maxExclusive); the lower bound when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);
}
