using System.Runtime.InteropServices;

namespace RoboTidy.Desktop.Window;

/// <summary>
/// SIGTERM (the system, a session manager, <c>kill</c>) and SIGINT (Ctrl+C in the terminal) end the game at once, as
/// its close button does once answered: the loop ends at the next frame and the settings, the window's place and the
/// progress are saved on the way out. A signal never asks the shell first, nor the player: whoever sent it wants the
/// game gone. A second one while the first is still being carried out ends the process as the system would have.
/// </summary>
internal sealed class StopSignals : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;
    private string? _received;

    private StopSignals()
    {
        _registrations = [PosixSignalRegistration.Create(PosixSignal.SIGTERM, Handle), PosixSignalRegistration.Create(PosixSignal.SIGINT, Handle)];
    }

    /// <summary>The name of the signal that asked the game to end ("SIGTERM", "SIGINT"), or null.</summary>
    public string? Received => Volatile.Read(ref _received);

    /// <summary>Starts listening; until disposed the two signals no longer end the process by themselves.</summary>
    public static StopSignals Listen() => new();

    private void Handle(PosixSignalContext context)
    {
        var name = context.Signal == PosixSignal.SIGTERM ? "SIGTERM" : "SIGINT";

        // The first is the game's to carry out; a second is left to the runtime, which ends the process.
        context.Cancel = Interlocked.CompareExchange(ref _received, name, null) is null;
    }

    public void Dispose()
    {
        foreach (var r in _registrations)
        {
            r.Dispose();
        }
    }
}
