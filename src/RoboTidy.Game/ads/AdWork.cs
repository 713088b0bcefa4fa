using RoboTidy.Ads;
using RoboTidy.Platform.Scene;

namespace RoboTidy.Game;

/// <summary>
/// Moves advert work onto the main thread. The SDK raises its events on a thread of its own, while logging, calls by
/// name and every scene object belong to the main thread; a handler therefore posts its work through the SDK's
/// main-thread executor, and the work is dropped if its component has gone by the time it runs.
/// </summary>
internal static class AdWork
{
    public static void OnMainThread(this Component owner, MobileAds? sdk, Action work)
    {
        sdk?.MainThread.ExecuteInUpdate(() =>
        {
            if (!owner.IsRemoved && !owner.gameObject.IsDestroyed)
            {
                work();
            }
        });
    }
}
