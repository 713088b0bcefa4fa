using System.ComponentModel;
using System.Diagnostics;
using RoboTidy.Platform.App;
using RoboTidy.Platform.Diagnostics;

namespace RoboTidy.Desktop.Services;

/// <summary>Opens web addresses in the system's browser: xdg-open on Linux, open on macOS, the shell on Windows.</summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    private readonly DebugLog? _log;

    /// <param name="log">Where a missing or failing opener is reported; standard error when not given.</param>
    public DesktopUrlOpener(DebugLog? log = null) => _log = log;

    public void Open(Uri address)
    {
        var start = StartInfo(address);
        if (start is null)
        {
            Report($"cannot open '{address.AbsoluteUri}': no way to reach a browser on this system");
            return;
        }

        try
        {
            // The browser lives on after us; the process handle is not needed.
            using var process = Process.Start(start);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or FileNotFoundException)
        {
            Report($"cannot open '{address.AbsoluteUri}' with {start.FileName}: {e.Message}");
        }
    }

    private void Report(string line)
    {
        if (_log is null)
        {
            Console.Error.WriteLine(line);
        }
        else
        {
            _log.Write(line);
        }
    }

    /// <summary>
    /// How to start the browser for an address. The address is passed as one argument (or, on Windows, as the
    /// document to open), never through a shell command line, so nothing in it can be read as a command.
    /// </summary>
    internal static ProcessStartInfo? StartInfo(Uri address)
    {
        if (OperatingSystem.IsWindows())
        {
            return new ProcessStartInfo(address.AbsoluteUri) { UseShellExecute = true };
        }

        var tool = OperatingSystem.IsMacOS() ? "open"
            : OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? "xdg-open"
            : null;
        if (tool is null)
        {
            return null;
        }

        var info = new ProcessStartInfo(tool) { UseShellExecute = false };
        info.ArgumentList.Add(address.AbsoluteUri);
        return info;
    }
}
