using System.Diagnostics;
using System.Runtime.InteropServices;

namespace RoboTidy.Desktop.Rendering;

/// <summary>
/// The processor time the calling thread has used, in seconds: what a drawing costs on one core whatever else the
/// machine is doing, where the wall clock would count every moment the thread waited for a core too. Falls back to
/// the wall clock where the system cannot tell a thread's time.
/// </summary>
internal static partial class ThreadClock
{
    private const int LinuxThreadCpuTime = 3; // CLOCK_THREAD_CPUTIME_ID
    private const int MacThreadCpuTime = 16;

    /// <summary>The calling thread's processor time so far, or a wall clock's reading when there is none.</summary>
    public static double Seconds()
    {
        try
        {
            if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() || OperatingSystem.IsMacOS())
            {
                if (ClockGetTime(OperatingSystem.IsMacOS() ? MacThreadCpuTime : LinuxThreadCpuTime, out var ts) == 0)
                {
                    return ts.Seconds + (ts.Nanoseconds * 1e-9);
                }
            }
            else if (OperatingSystem.IsWindows() && GetThreadTimes(GetCurrentThread(), out _, out _, out var kernel, out var user))
            {
                return (kernel + user) * 1e-7; // 100 ns units
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // no such call here: the wall clock stands in
        }

        return Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    [LibraryImport("kernel32.dll")]
    private static partial nint GetCurrentThread();

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool GetThreadTimes(nint thread, out long creation, out long exit, out long kernel, out long user);
}
