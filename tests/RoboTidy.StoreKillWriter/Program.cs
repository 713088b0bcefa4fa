// Saves ever larger values through FileIntStore as fast as it can, one save per loop, until the test kills it.
// Usage: RoboTidy.StoreKillWriter <data folder>
// Prints "writing <first value>" once the first save is on disk; store problems go to standard error.
using RoboTidy.Platform.Diagnostics;
using RoboTidy.Platform.Store;

if (args.Length != 1)
{
    Console.Error.WriteLine("usage: RoboTidy.StoreKillWriter <data folder>");
    return 2;
}

var log = new DebugLog(Console.Error) { KeepLines = false };
var store = FileIntStore.Open("RoboTidy", args[0], log);
int start = store.GetInt(KillWriterKeys.Load);

for (int value = start + 1; value < int.MaxValue; value++)
{
    store.SetInt(KillWriterKeys.Load, value);
    store.SetInt(KillWriterKeys.LevelCompleted, KillWriterKeys.Companion(value));
    store.EndOfFrame();
    if (value == start + 1)
    {
        Console.Out.WriteLine($"writing {value}");
        Console.Out.Flush();
    }
}

return 0;

/// <summary>The keys the kill writer saves; the second is derived from the first so a torn save would show.</summary>
internal static class KillWriterKeys
{
    public const string Load = "load";
    public const string LevelCompleted = "LevelCompleted";

    public static int Companion(int value) => unchecked((value * 7919) ^ 0x5A5A);
}
