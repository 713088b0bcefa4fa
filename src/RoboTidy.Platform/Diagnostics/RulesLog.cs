namespace RoboTidy.Platform.Diagnostics;

/// <summary>
/// The log as the game's scene components see it: <see cref="Write"/> is their chatter (what a rule tested, a count),
/// which automation's "log" always gets and the player's log file only with --verbose; <see cref="WriteOnce"/> is a
/// problem said once, which always reaches the log file.
/// </summary>
public sealed class RulesLog
{
    private readonly DebugLog _log;

    internal RulesLog(DebugLog log) => _log = log;

    /// <summary>The frame number stamped on new lines.</summary>
    public long Frame => _log.Frame;

    /// <summary>A debug line of the game's rules.</summary>
    public void Write(string text) => _log.WriteRule(text);

    /// <summary>A problem, said only the first time this exact text comes.</summary>
    public void WriteOnce(string text) => _log.WriteOnce(text);
}
