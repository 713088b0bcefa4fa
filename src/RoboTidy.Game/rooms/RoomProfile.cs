namespace RoboTidy.Game;

/// <summary>
/// What differs between the four rooms: the room number, the scene after the loading bar, the progress rule, the
/// placement video at completion, the sorting counters reset at the start, buttons disabled at the start, the
/// fade jobs of the per-frame handler and the robot's routines.
/// </summary>
public sealed record RoomProfile(
    int Number,
    string NextScene,
    bool ProgressOnlyUpToTwo,
    bool PlacementVideoAtEnd,
    Action<GameManager> ResetStageCounters,
    string[] ButtonsDisabledAtStart,
    FadeJob[] Jobs,
    RoomRoutines Routines)
{
    /// <summary>Whether completing the room being played (its number) writes that number over the stored progress.</summary>
    public bool ShouldStoreProgress(int stored, int room) => stored < room && (!ProgressOnlyUpToTwo || stored <= 2);
}
