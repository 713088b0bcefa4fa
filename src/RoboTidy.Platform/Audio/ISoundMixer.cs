namespace RoboTidy.Platform.Audio;

/// <summary>The player's control over a sound output: the music and effects volumes, and holding the effects during a pause.</summary>
public interface ISoundMixer
{
    /// <summary>The two volumes, 0 to 1 each, heard from now on (0 and 0 for mute).</summary>
    void SetVolumes(float music, float effects);

    /// <summary>
    /// Holds every effect sounding now where it is (true), or lets the held ones go on from there (false). Music plays
    /// on; a sound started while effects are held plays as usual, and one stopped while held does not come back.
    /// </summary>
    void HoldEffects(bool held);
}
