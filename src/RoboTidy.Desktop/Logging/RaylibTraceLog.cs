using System.Runtime.InteropServices;
using Raylib_cs;
using RoboTidy.Platform.Diagnostics;

namespace RoboTidy.Desktop.Logging;

/// <summary>
/// Sends the window library's own messages (raylib's trace log, which would otherwise be printed on standard
/// output) to the game's debug log, each as one line such as "raylib warning: AUDIO: ...". Raylib hands over a
/// printf format and its arguments; they are formatted here with the C library's vsnprintf.
/// </summary>
internal sealed unsafe class RaylibTraceLog : IDisposable
{
    private const int BufferBytes = 1024;

    private readonly DebugLog _log;
    private readonly Callback _callback; // kept in a field: the native side holds only a pointer to it
    private readonly delegate* unmanaged[Cdecl]<byte*, nuint, sbyte*, nint, int> _vsnprintf;
    private bool _closed;

    private RaylibTraceLog(DebugLog log)
    {
        _log = log;
        _callback = OnMessage;
        _vsnprintf = FindVsnprintf();
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void Callback(int level, sbyte* format, nint args);

    /// <summary>Routes raylib's messages to <paramref name="log"/> until disposed. Call before the window opens.</summary>
    public static RaylibTraceLog Install(DebugLog log)
    {
        var bridge = new RaylibTraceLog(log);

        // Raylib may call the pointer until the process ends (closing the window logs too), so the bridge is never
        // collected; after Dispose it only drops the lines.
        GCHandle.Alloc(bridge);
        Raylib.SetTraceLogCallback((delegate* unmanaged[Cdecl]<int, sbyte*, sbyte*, void>)Marshal.GetFunctionPointerForDelegate(bridge._callback));
        return bridge;
    }

    public void Dispose()
    {
        // Raylib keeps calling the pointer it was given; from now on lines are dropped rather than written.
        _closed = true;
    }

    /// <summary>The line a raylib message becomes in the log.</summary>
    internal static string LineFor(int level, string text) => (TraceLogLevel)level switch
    {
        TraceLogLevel.Warning => $"raylib warning: {text}",
        TraceLogLevel.Error or TraceLogLevel.Fatal => $"raylib error: {text}",
        _ => $"raylib: {text}",
    };

    private void OnMessage(int level, sbyte* format, nint args)
    {
        // An exception must never unwind into the native caller.
        try
        {
            if (_closed || format is null)
            {
                return;
            }

            _log.Write(LineFor(level, Format(format, args)));
        }
        catch (Exception)
        {
            // Nothing sensible can be done with a failing log line inside a native callback.
        }
    }

    private string Format(sbyte* format, nint args)
    {
        if (_vsnprintf is null)
        {
            return new string(format); // the placeholders stay, the message is still readable
        }

        var buffer = stackalloc byte[BufferBytes];
        var n = _vsnprintf(buffer, BufferBytes, format, args);
        return n < 0 ? new string(format) : Marshal.PtrToStringUTF8((nint)buffer, Math.Min(n, BufferBytes - 1));
    }

    private static delegate* unmanaged[Cdecl]<byte*, nuint, sbyte*, nint, int> FindVsnprintf()
    {
        var names = OperatingSystem.IsWindows() ? new[] { "ucrtbase.dll", "msvcrt.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "libSystem.B.dylib", "/usr/lib/libSystem.B.dylib" }
            : new[] { "libc.so.6", "libc.so" };
        foreach (var name in names)
        {
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "vsnprintf", out var fn))
            {
                return (delegate* unmanaged[Cdecl]<byte*, nuint, sbyte*, nint, int>)fn;
            }
        }

        return null;
    }
}
