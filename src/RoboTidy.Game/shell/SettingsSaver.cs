using RoboTidy.Platform.Store;

namespace RoboTidy.Game;

/// <summary>
/// Writes the player's settings once they have stood still for a moment, so a slider being dragged writes the file
/// once; a write that failed waits for the next change.
/// </summary>
internal sealed class SettingsSaver(UserSettings settings)
{
    /// <summary>Steps a change waits before the settings file is written.</summary>
    public const int SaveAfterFrames = 30;

    private long _seenVersion = settings.Version;
    private long _attemptedVersion = -1;
    private int _framesSinceChange;

    /// <summary>Once a step.</summary>
    public void Tick()
    {
        if (!settings.HasUnsavedChanges || settings.Version == _attemptedVersion)
        {
            return;
        }

        if (settings.Version != _seenVersion)
        {
            _seenVersion = settings.Version;
            _framesSinceChange = 0;
        }
        else if (++_framesSinceChange >= SaveAfterFrames)
        {
            _attemptedVersion = settings.Version;
            settings.Save();
        }
    }
}
