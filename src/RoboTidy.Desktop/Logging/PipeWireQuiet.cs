using System.Runtime.InteropServices;

namespace RoboTidy.Desktop.Logging;

/// <summary>
/// Keeps the PipeWire client library from printing its own warnings on standard error (a machine that has the
/// library but not its configuration prints four lines at every start): PipeWire reads its log level from the
/// process's environment when SDL's sound code first loads it, so PIPEWIRE_DEBUG is set to "no log" first, unless
/// the player set it. Whether a device was found is reported once in the game's log by the sound code.
/// </summary>
internal static unsafe class PipeWireQuiet
{
    /// <summary>Sets PIPEWIRE_DEBUG=0 in the process's own environment; does nothing off Linux or where it is set.</summary>
    /// <returns>Whether it was set here.</returns>
    public static bool Install()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD() || Environment.GetEnvironmentVariable("PIPEWIRE_DEBUG") is not null)
        {
            return false;
        }

        // .NET keeps its own copy of the environment; the C library's, which PipeWire reads, is set through libc.
        if (!NativeLibrary.TryLoad("libc.so.6", out var libc) || !NativeLibrary.TryGetExport(libc, "setenv", out var setenv))
        {
            return false;
        }

        var set = (delegate* unmanaged[Cdecl]<byte*, byte*, int, int>)setenv;
        fixed (byte* name = "PIPEWIRE_DEBUG\0"u8, value = "0\0"u8)
        {
            return set(name, value, 0) == 0;
        }
    }
}
