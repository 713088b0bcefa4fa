using System.Runtime;

namespace RoboTidy.Desktop.Rendering;

/// <summary>
/// Gives memory back once the window has gone quiet: the scene's art and the next likely scene's are all in, and a
/// second has passed with nothing more to do. The art workers' garbage leaves the collector's heap committed at its
/// busiest (the idle frames allocate nothing, so no collection would ever shrink it) and the C heap's freed pages in
/// the process; a compacting collection and a trim of the C heap, on a pool thread, take them back to what the scene
/// on screen holds (about 30 MB after four rooms; the pause, 10-15 ms under software GL, costs one frame a refresh).
/// </summary>
internal sealed class HeapTidy(Action tidy)
{
    /// <summary>Quiet frames before tidying: a scene just entered has its first second to itself.</summary>
    public const int QuietFrames = 60;

    private bool _due;
    private int _quiet;

    /// <summary>Tidies with a compacting collection and a trim of the C heap, on a pool thread.</summary>
    public HeapTidy()
        : this(static () => ThreadPool.UnsafeQueueUserWorkItem(static _ => Collect(), null))
    {
    }

    /// <summary>Art was asked for or let go: tidy up once it has all come in and the window stays quiet.</summary>
    public void Expect()
    {
        _due = true;
        _quiet = 0;
    }

    /// <summary>Once a frame, after drawing: counts the quiet frames (none while art is busy), and tidies after enough.</summary>
    public void EndFrame(bool busy)
    {
        if (!_due)
        {
            return;
        }

        _quiet = busy ? 0 : _quiet + 1;
        if (_quiet >= QuietFrames)
        {
            _due = false;
            tidy();
        }
    }

    private static void Collect()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        NativeHeap.TrimNow();
    }
}
