namespace RoboTidy.Desktop.Window;

/// <summary>
/// Whether a poll's keys met Alt held. Raylib gives Alt's state at each poll only, and a quick Alt+Enter can fall
/// across two polls: Alt goes down before one poll, and Enter goes down and Alt up again before the next. Alt down at
/// the last poll therefore counts for this poll's keys as well as Alt down now.
/// </summary>
internal struct AltAcrossPolls
{
    private bool _downAtLastPoll;

    /// <summary>Whether this poll's keys count Alt as held, given Alt's state now; remembers it for the next poll.</summary>
    public bool Held(bool downNow)
    {
        var held = downNow || _downAtLastPoll;
        _downAtLastPoll = downNow;
        return held;
    }
}
