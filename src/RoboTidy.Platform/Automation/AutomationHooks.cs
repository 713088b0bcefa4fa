using RoboTidy.Platform.Shell;

namespace RoboTidy.Platform.Automation;

/// <summary>Hooks the driver needs from the game and the ad layer, none of which the platform knows.</summary>
public sealed record AutomationHooks
{
    /// <summary>The "game" answer: the shared game state's fields by code name, plus "currentLevel".</summary>
    public Func<IReadOnlyList<KeyValuePair<string, object?>>>? GameState { get; init; }

    /// <summary>The "ads" answer object, written as JSON; without it the ads SDK reads as never initialised.</summary>
    public Func<object>? AdsState { get; init; }

    /// <summary>Changes the simulated ad network: reachable or not, loads succeed or fail (null leaves one as it is).</summary>
    public Action<bool?, bool?>? SetAdsNetwork { get; init; }

    /// <summary>Closes the advert on screen as its close button would; returns whether one was showing.</summary>
    public Func<bool>? CloseAdvert { get; init; }

    /// <summary>
    /// The program's shell around the game, when it has one: input goes through it, "step" steps it (so a held game
    /// does not move), "scene" says whether the game is paused, and "settings" reads and writes its settings.
    /// </summary>
    public ShellLayer? Shell { get; init; }
}
