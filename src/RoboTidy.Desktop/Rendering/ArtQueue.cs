namespace RoboTidy.Desktop.Rendering;

/// <summary>How soon a piece of art is wanted, most urgent first.</summary>
internal enum ArtUrgency
{
    /// <summary>On screen now (or in the first frame of the scene being entered).</summary>
    Shown = 0,

    /// <summary>In the current scene, not drawn yet (a dialog, a later step).</summary>
    Scene = 1,

    /// <summary>In the scene the player will most likely see next.</summary>
    Ahead = 2,
}

/// <summary>
/// A few background threads that run art work (parsing SVGs, rasterising them, building font atlases), most urgent
/// first and oldest first within an urgency, so the main thread never waits for art. A job is handed out once even
/// when it was queued again at a higher urgency; one cancelled before it starts is skipped. Paced jobs (art the
/// window can already draw at another size) wait in a queue of their own and run at most <see cref="PacedAtOnce"/> at a
/// time, so that after a resize the workers do not take the cores the frame is drawn with; other work passes them.
/// </summary>
internal sealed class ArtQueue : IDisposable
{
    private readonly PriorityQueue<ArtJob, (ArtUrgency Urgency, long Order)> _queue = new();
    private readonly PriorityQueue<ArtJob, (ArtUrgency Urgency, long Order)> _paced = new();
    private readonly Thread[] _threads;
    private long _order;
    private int _running;
    private int _pacedRunning;
    private bool _stopping;

    /// <summary>Paced jobs that may run at once.</summary>
    public const int PacedAtOnce = 2;

    public ArtQueue(int workers)
    {
        _threads = new Thread[Math.Max(1, workers)];
        for (var i = 0; i < _threads.Length; i++)
        {
            _threads[i] = new Thread(Work) { IsBackground = true, Name = $"art worker {i + 1}", Priority = ThreadPriority.BelowNormal };
            _threads[i].Start();
        }
    }

    /// <summary>Workers for this machine: enough for a scene's art in a few tenths of a second, leaving cores to the frame.</summary>
    public static int DefaultWorkers => Math.Clamp(Environment.ProcessorCount / 2, 1, 4);

    /// <summary>Jobs waiting or running.</summary>
    public int Busy
    {
        get
        {
            lock (_queue)
            {
                return _queue.Count + _paced.Count + _running;
            }
        }
    }

    /// <summary>Queues a job (again, at a higher urgency, if it is already waiting).</summary>
    public void Enqueue(ArtJob job, ArtUrgency urgency)
    {
        lock (_queue)
        {
            if (_stopping)
            {
                return;
            }

            job.Urgency = urgency;
            (job.Paced ? _paced : _queue).Enqueue(job, (urgency, _order++));
            Monitor.Pulse(_queue);
        }
    }

    /// <summary>Stops handing out jobs and waits a little for the running ones, whose results are dropped.</summary>
    public void Dispose()
    {
        lock (_queue)
        {
            _stopping = true;
            _queue.Clear();
            _paced.Clear();
            Monitor.PulseAll(_queue);
        }

        foreach (var t in _threads)
        {
            t.Join(TimeSpan.FromSeconds(3));
        }
    }

    /// <summary>The most urgent job to run, under the lock; a paced one only while fewer than the limit run.</summary>
    private ArtJob? Take()
    {
        while (true)
        {
            (ArtUrgency, long) pacedKey = default, otherKey = default;
            var paced = _pacedRunning < PacedAtOnce && _paced.TryPeek(out _, out pacedKey);
            var other = _queue.TryPeek(out _, out otherKey);
            if (!paced && !other)
            {
                return null;
            }

            var job = (paced && (!other || pacedKey.CompareTo(otherKey) < 0) ? _paced : _queue).Dequeue();
            if (!job.TryStart())
            {
                continue;
            }

            _running++;
            if (job.Paced)
            {
                _pacedRunning++;
            }

            return job;
        }
    }

    private void Work()
    {
        while (true)
        {
            ArtJob job;
            lock (_queue)
            {
                ArtJob? next = null;
                while (!_stopping && (next = Take()) is null)
                {
                    Monitor.Wait(_queue);
                }

                if (next is null)
                {
                    return; // stopping
                }

                job = next;
            }

            try
            {
                job.Run();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A job reports its own problems; this only keeps a worker alive through a bug in one.
                job.Failed(e);
            }
            finally
            {
                lock (_queue)
                {
                    _running--;
                    if (job.Paced)
                    {
                        _pacedRunning--;
                        Monitor.PulseAll(_queue); // a paced job may start now
                    }
                }
            }
        }
    }
}

/// <summary>A piece of work for <see cref="ArtQueue"/>: waiting, then running once, or cancelled while waiting.</summary>
internal abstract class ArtJob
{
    private const int Waiting = 0;
    private const int Running = 1;
    private const int Cancelled = 2;

    private int _state;

    /// <summary>
    /// Work that replaces art the window can already draw (a sprite's texture at another size): it can wait for
    /// cores, so only a few such jobs run at once. Fixed for the job's life.
    /// </summary>
    public virtual bool Paced => false;

    /// <summary>The urgency it was last queued at.</summary>
    public ArtUrgency Urgency { get; set; }

    /// <summary>Cancels the job if no worker has taken it yet; false once one has.</summary>
    public bool TryCancel() => Interlocked.CompareExchange(ref _state, Cancelled, Waiting) == Waiting;

    internal bool TryStart() => Interlocked.CompareExchange(ref _state, Running, Waiting) == Waiting;

    /// <summary>Does the work on a worker thread.</summary>
    public abstract void Run();

    /// <summary>Called on the worker when <see cref="Run"/> threw.</summary>
    public abstract void Failed(Exception e);
}
