namespace RoboTidy.Platform.Scene;

/// <summary>A handle on a running timed sequence; stopping it ends the sequence before its next step.</summary>
public sealed class SequenceHandle
{
    internal SequenceHandle(Component owner, IEnumerator<Wait> routine)
    {
        Owner = owner;
        Routine = routine;
    }

    internal Component Owner { get; }

    internal IEnumerator<Wait> Routine { get; }

    internal long ResumeFrame { get; set; }

    private bool _running = true;

    /// <summary>Whether steps are still to come: false once the method returned, it was stopped, or its owner is gone.</summary>
    public bool IsRunning
    {
        get => _running && !Owner.IsRemoved && !Owner.gameObject.IsDestroyed;
        internal set => _running = value;
    }

    public void Stop() => IsRunning = false;
}

/// <summary>
/// Runs timed sequences: iterator methods that yield waits. Starting one runs its first step at once, inside the
/// call that starts it; later steps run in the sequences phase of the frame in which their wait has elapsed.
/// A sequence ends when its method returns, when it is stopped, or when its owner is destroyed.
/// </summary>
public sealed class SequenceRunner
{
    private readonly World _world;
    private readonly List<SequenceHandle> _running = new();
    private readonly List<SequenceHandle> _started = new();
    private bool _inPhase;

    internal SequenceRunner(World world) => _world = world;

    public int Count => _running.Count + _started.Count;

    public SequenceHandle Start(Component owner, IEnumerator<Wait> routine)
    {
        var handle = new SequenceHandle(owner, routine);
        Advance(handle);
        if (handle.IsRunning)
        {
            (_inPhase ? _started : _running).Add(handle);
        }

        return handle;
    }

    public SequenceHandle StartByName(Component owner, string methodName)
    {
        var m = MethodCache.Resolve(owner.GetType(), methodName);
        if (m.Shape != MethodShape.Sequence)
        {
            _world.Log.WriteOnce($"{owner.GetType().Name} on '{owner.gameObject.name}' has no timed sequence named '{methodName}'");
            var none = new SequenceHandle(owner, EmptyRoutine()) { IsRunning = false };
            return none;
        }

        return Start(owner, m.Sequence!(owner));
    }

    private static IEnumerator<Wait> EmptyRoutine()
    {
        yield break;
    }

    private void Advance(SequenceHandle h)
    {
        if (!h.IsRunning || h.Owner.IsRemoved || h.Owner.gameObject.IsDestroyed)
        {
            h.IsRunning = false;
            return;
        }

        bool more;
        try
        {
            more = h.Routine.MoveNext();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _world.ReportFault(h.Owner, e); // a step that throws ends its sequence; the frame goes on
            more = false;
        }

        if (more)
        {
            h.ResumeFrame = _world.Frame + Math.Max(1, h.Routine.Current.Frames);
        }
        else
        {
            h.IsRunning = false;
        }
    }

    /// <summary>Runs the steps that are due in this frame.</summary>
    internal void RunDue(long frame)
    {
        _inPhase = true;
        for (var i = 0; i < _running.Count; i++)
        {
            var h = _running[i];
            if (h.IsRunning && h.ResumeFrame <= frame)
            {
                Advance(h);
            }
        }

        _inPhase = false;
        _running.RemoveAll(static h => !h.IsRunning || h.Owner.IsRemoved || h.Owner.gameObject.IsDestroyed);
        if (_started.Count > 0)
        {
            _running.AddRange(_started);
            _started.Clear();
        }
    }

    /// <summary>Drops sequences whose owners are gone (after a scene change).</summary>
    internal void Prune() => _running.RemoveAll(static h => !h.IsRunning || h.Owner.IsRemoved || h.Owner.gameObject.IsDestroyed);
}
