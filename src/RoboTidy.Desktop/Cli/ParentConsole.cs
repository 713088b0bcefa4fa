using System.Runtime.InteropServices;

namespace RoboTidy.Desktop.Cli;

/// <summary>
/// Lets the Windows program, built without a console window of its own (so that a double-click opens only the
/// game), write its help, version and start-up problems into the console it was started from (cmd.exe,
/// PowerShell). Output that already goes somewhere, to a pipe, a file or a console, is left as it is; elsewhere
/// than Windows nothing changes.
/// </summary>
internal static partial class ParentConsole
{
    private const int AttachParentProcess = -1;
    private const int StdOutputHandle = -11;
    private const int StdErrorHandle = -12;

    /// <summary>Attaches to the parent's console when this program has nowhere to write; true when it did.</summary>
    public static bool Attach()
    {
        if (!OperatingSystem.IsWindows() || (HasHandle(StdOutputHandle) && HasHandle(StdErrorHandle)))
        {
            return false;
        }

        // Only for the few lines the program says before it exits: attached for the whole game, a Ctrl+C typed
        // later in that console would end the game too.
        if (!AttachConsole(AttachParentProcess))
        {
            return false;
        }

        // Console.Out and Console.Error may already have been made, writing nowhere: made again, they write to the
        // console's handles that attaching gave. A stream already redirected keeps its handle.
        Console.SetOut(new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true });
        Console.SetError(new StreamWriter(Console.OpenStandardError()) { AutoFlush = true });
        return true;
    }

    private static bool HasHandle(int which)
    {
        var handle = GetStdHandle(which);
        return handle != 0 && handle != -1;
    }

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);

    [LibraryImport("kernel32.dll")]
    private static partial nint GetStdHandle(int which);
}
