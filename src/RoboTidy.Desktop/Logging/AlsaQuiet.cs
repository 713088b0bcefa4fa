using System.Runtime.InteropServices;

namespace RoboTidy.Desktop.Logging;

/// <summary>
/// Keeps the ALSA sound library from printing its own error chatter on standard error (a dozen "ALSA lib ..." lines
/// on a machine without a sound card). The sound code opens the same libasound later, so a handler set here holds
/// for it too; whether a device was found is reported once in the game's log by the sound code.
/// </summary>
internal static unsafe class AlsaQuiet
{
    /// <summary>Sets ALSA's error handler to one that drops the messages; does nothing where there is no libasound.</summary>
    /// <returns>Whether the handler was set.</returns>
    public static bool Install()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return false;
        }

        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)
            || !NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var setHandler))
        {
            return false;
        }

        // The library stays loaded for the life of the process, so the handler is never left dangling.
        var set = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)setHandler;
        return set(&Drop) == 0;
    }

    // ALSA's handler is variadic (file, line, function, error, format, ...); the extra arguments are simply not read,
    // which the C calling conventions allow.
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void Drop(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
    }
}
