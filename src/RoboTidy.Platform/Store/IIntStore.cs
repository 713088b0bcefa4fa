namespace RoboTidy.Platform.Store;

/// <summary>The persistent integer settings store: an absent key reads as 0.</summary>
public interface IIntStore
{
    int GetInt(string key);

    void SetInt(string key, int value);

    bool HasKey(string key);

    /// <summary>Every key the store holds, with its value, in key order.</summary>
    IReadOnlyList<KeyValuePair<string, int>> Snapshot();

    /// <summary>Called by the frame loop at the end of each frame: writes to disk only if a value changed.</summary>
    void EndOfFrame();

    /// <summary>Writes now if anything is unsaved (used when the program ends).</summary>
    void Flush();

    /// <summary>Why the last save failed, in a player's words and the system's; null while saving works (always, for a store in memory).</summary>
    SaveProblem? SaveProblem => null;
}
