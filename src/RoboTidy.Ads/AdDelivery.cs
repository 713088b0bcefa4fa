using RoboTidy.Platform.Scene;

namespace RoboTidy.Ads;

/// <summary>
/// The SDK's clock and its own thread. Answers (a load finishing, initialisation completing) are timed in frames of
/// game time and settled on the main thread, so a run is deterministic; the events they raise are then delivered on
/// a worker thread of the SDK, as a real SDK may deliver them, and the frame waits for that delivery to finish.
/// Whatever a handler posts to the main-thread executor therefore runs in the next frame, every run alike.
/// </summary>
internal sealed class AdDelivery
{
    // A handler that blocks longer than this (waiting for the main thread, say) no longer holds the frame up.
    private static readonly TimeSpan DeliveryLimit = TimeSpan.FromSeconds(2);

    private readonly World _world;
    private readonly List<(long Due, Action Settle)> _timers = new();
    private readonly List<(long Due, Action Settle)> _dueNow = new();
    private readonly List<Action> _events = new();
    private readonly List<string> _faults = new();

    public AdDelivery(World world) => _world = world;

    /// <summary>Settles something on the main thread after a number of seconds of game time (at least one frame).</summary>
    public void After(float seconds, Action settle) =>
        _timers.Add((_world.Frame + Math.Max(1, FrameClock.ToFrames(seconds)), settle));

    /// <summary>Raises an event on the SDK's thread during this frame's (or, from a late phase, the next frame's) delivery.</summary>
    public void Raise(Action raise) => _events.Add(raise);

    /// <summary>Settles what is due and delivers the events raised so far on the SDK's thread.</summary>
    public void Run(long frame)
    {
        if (_timers.Count > 0)
        {
            SettleDue(frame);
        }

        if (_events.Count > 0)
        {
            Deliver();
        }
    }

    private void SettleDue(long frame)
    {
        var kept = 0;
        for (var i = 0; i < _timers.Count; i++)
        {
            var t = _timers[i];
            if (t.Due <= frame)
            {
                _dueNow.Add(t);
            }
            else
            {
                _timers[kept++] = t;
            }
        }

        _timers.RemoveRange(kept, _timers.Count - kept);
        for (var i = 0; i < _dueNow.Count; i++)
        {
            _dueNow[i].Settle();
        }

        _dueNow.Clear();
    }

    private void Deliver()
    {
        var batch = _events.ToArray();
        _events.Clear();
        var worker = new Thread(() => RaiseAll(batch)) { IsBackground = true, Name = "ads-sdk" };
        worker.Start();
        if (!worker.Join(DeliveryLimit))
        {
            _world.Log.WriteOnce("an advert event handler is still running after 2 seconds; the game goes on without waiting");
        }

        lock (_faults)
        {
            foreach (var f in _faults)
            {
                _world.Log.WriteOnce(f);
            }

            _faults.Clear();
        }
    }

    private void RaiseAll(Action[] batch)
    {
        foreach (var raise in batch)
        {
            try
            {
                raise();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A throwing handler must not take the program down from the SDK's thread; it is reported on the main one.
                lock (_faults)
                {
                    _faults.Add($"error in an advert event handler: {e.GetType().Name}: {e.Message}");
                }
            }
        }
    }
}
