/*
 * Holds calls to component methods, found by name, until the frame they fall due. Schedule
 * resolves the name through MethodCache and stores an entry with its due frame. RunDue runs the
 * due entries in list order, then drops them and those whose target is gone. Calls scheduled
 * during its loop wait in a second list, so the list being walked does not grow.
 */
namespace RoboTidy.Platform.Scene;

/// <summary>Calls a component's method by name after a number of seconds of game time.</summary>
public sealed class DelayedCalls
{
    private readonly World _world;
    private readonly List<Entry> _due = new();
    private readonly List<Entry> _added = new();
    private bool _inPhase;

    private sealed record Entry(Component Target, ResolvedMethod Method, long DueFrame);

    internal DelayedCalls(World world) => _world = world;

    public int Count => _due.Count + _added.Count;

    public void Schedule(Component target, string methodName, float seconds)
    {
        var m = MethodCache.Resolve(target.GetType(), methodName);
        // A method found only with an int parameter is refused too, since an entry holds no
        // argument to pass.
        if (m.Shape is not (MethodShape.Action or MethodShape.Sequence))
        {
            _world.Log.WriteOnce($"{target.GetType().Name} on '{target.gameObject.name}' has no method named '{methodName}' to call later");
            return;
        }

        // At least one frame ahead: 0.5 s requested in frame 100 falls due in 130, zero or
        // negative seconds in 101.
        var entry = new Entry(target, m, _world.Frame + Math.Max(1, FrameClock.ToFrames(seconds)));
        (_inPhase ? _added : _due).Add(entry);
    }

    internal void RunDue(long frame)
    {
        _inPhase = true;
        for (var i = 0; i < _due.Count; i++)
        {
            var e = _due[i];
            if (e.DueFrame > frame)
            {
                continue;
            }

            if (!e.Target.IsRemoved && !e.Target.gameObject.IsDestroyed)
            {
                if (e.Method.Shape == MethodShape.Sequence)
                {
                    _world.Sequences.Start(e.Target, e.Method.Sequence!(e.Target));
                }
                else
                {
                    try
                    {
                        e.Method.Action!(e.Target);
                    }
                    catch (Exception fault) when (fault is not OutOfMemoryException)
                    {
                        _world.ReportFault(e.Target, fault); // the other calls due and the rest of the frame go on
                    }
                }
            }
        }

        _inPhase = false;
        var kept = 0;
        for (var i = 0; i < _due.Count; i++)
        {
            var e = _due[i];
            // Targets are checked again because a call made above may have removed one whose entry
            // is not yet due.
            if (e.DueFrame > frame && !e.Target.IsRemoved && !e.Target.gameObject.IsDestroyed)
            {
                _due[kept++] = e;
            }
        }

        _due.RemoveRange(kept, _due.Count - kept);
        if (_added.Count > 0)
        {
            _due.AddRange(_added);
            _added.Clear();
        }
    }
}
