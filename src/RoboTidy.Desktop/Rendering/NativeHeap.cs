using System.Runtime.InteropServices;

namespace RoboTidy.Desktop.Rendering;

/// <summary>
/// Tuning of the C allocator (glibc on Linux) that the art's native memory comes from: Skia's pictures, the pixels
/// waiting for upload, and the software renderer's textures. By default glibc raises its threshold for mapping a
/// block on its own each time such a block is freed, so after a few scenes the multi-megabyte pictures land in its
/// heaps and what a scene lets go stays in the process, fragmented (bench/README.md, "Memory"). Here the threshold
/// is fixed, and after art is let go the free pages are given back. Elsewhere (another C library, another system)
/// this does nothing.
/// </summary>
internal static partial class NativeHeap
{
    private const int MmapThreshold = -3;
    private const int TrimThreshold = -1;

    private static bool _available = OperatingSystem.IsLinux();

    /// <summary>Blocks of 256 KB and more are mapped on their own, and returned to the system when freed.</summary>
    public static void Tune()
    {
        Try(() =>
        {
            mallopt(MmapThreshold, 256 * 1024);
            mallopt(TrimThreshold, 4 * 1024 * 1024);
        });
    }

    /// <summary>Gives the free pages of every heap back to the system, on a pool thread (it takes a few milliseconds).</summary>
    public static void TrimSoon()
    {
        if (_available)
        {
            ThreadPool.UnsafeQueueUserWorkItem(static _ => Try(static () => malloc_trim(0)), null);
        }
    }

    /// <summary>Gives the free pages of every heap back to the system, on the calling thread.</summary>
    public static void TrimNow() => Try(static () => malloc_trim(0));

    private static void Try(Action call)
    {
        if (!_available)
        {
            return;
        }

        try
        {
            call();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _available = false; // not glibc
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);
}
