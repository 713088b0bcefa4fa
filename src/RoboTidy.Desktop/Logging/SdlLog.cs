using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using RoboTidy.Platform.Diagnostics;
using SDL;
using static SDL.SDL3;

namespace RoboTidy.Desktop.Logging;

/// <summary>
/// Sends the window library's own messages (SDL's log, which would otherwise be printed on standard error) to the
/// game's debug log, each as one line such as "SDL warning: ...": warnings and errors always, the rest at SDL's own
/// levels. SDL formats each message itself before it hands it over.
/// </summary>
internal sealed unsafe class SdlLog : IDisposable
{
    private readonly DebugLog _log;
    private GCHandle _self; // never freed: SDL holds the pointer until the process ends
    private bool _closed;

    private SdlLog(DebugLog log) => _log = log;

    /// <summary>Routes SDL's messages to <paramref name="log"/> until disposed. Call before the window opens.</summary>
    public static SdlLog Install(DebugLog log)
    {
        var bridge = new SdlLog(log);
        bridge._self = GCHandle.Alloc(bridge);
        SDL_SetLogOutputFunction(&OnMessage, GCHandle.ToIntPtr(bridge._self));
        return bridge;
    }

    /// <summary>The line an SDL message becomes in the log.</summary>
    internal static string LineFor(SDL_LogPriority priority, string text) => priority switch
    {
        SDL_LogPriority.SDL_LOG_PRIORITY_WARN => $"SDL warning: {text}",
        SDL_LogPriority.SDL_LOG_PRIORITY_ERROR or SDL_LogPriority.SDL_LOG_PRIORITY_CRITICAL => $"SDL error: {text}",
        _ => $"SDL: {text}",
    };

    public void Dispose()
    {
        // SDL may still write while the process ends (closing the window logs too): from now on its lines are dropped
        // rather than written, and the bridge stays reachable for the life of the process.
        _closed = true;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(nint userdata, int category, SDL_LogPriority priority, byte* message)
    {
        // An exception must never unwind into the native caller.
        try
        {
            if (GCHandle.FromIntPtr(userdata).Target is SdlLog { _closed: false } bridge && message is not null)
            {
                bridge._log.Write(LineFor(priority, Marshal.PtrToStringUTF8((nint)message) ?? ""));
            }
        }
        catch (Exception)
        {
            // Nothing sensible can be done with a failing log line inside a native callback.
        }
    }
}
