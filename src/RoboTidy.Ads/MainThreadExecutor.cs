using System.Collections.Concurrent;
using RoboTidy.Platform.Diagnostics;

namespace RoboTidy.Ads;

/// <summary>
/// The ads SDK's main-thread executor: work posted from any thread runs on the main thread, once, in the ad
/// service's step of a later frame. Work posted while the queue runs waits for the next frame, so a handler that
/// posts again cannot keep a frame from ending.
/// </summary>
public sealed class MainThreadExecutor
{
    private readonly ConcurrentQueue<Action> _queue = new();

    /// <summary>How many pieces of work wait for the main thread.</summary>
    public int Pending => _queue.Count;

    /// <summary>Queues work for the main thread; safe from any thread.</summary>
    public void ExecuteInUpdate(Action work) => _queue.Enqueue(work);

    /// <summary>Runs the work queued so far, in order; a piece that throws is logged and the rest still run.</summary>
    internal void RunPending(DebugLog log)
    {
        for (var n = _queue.Count; n > 0 && _queue.TryDequeue(out var work); n--)
        {
            try
            {
                work();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                log.WriteOnce($"error in advert work on the main thread: {e.GetType().Name}: {e.Message}");
            }
        }
    }
}
