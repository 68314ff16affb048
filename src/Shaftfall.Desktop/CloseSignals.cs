using System.Runtime.InteropServices;

namespace Shaftfall.Desktop;

/// <summary>
/// Logging out, closing the terminal and Ctrl+C (SIGTERM, SIGHUP, SIGINT) close the game as its window's
/// close button does, so a won level and its coins still waiting for the result screen are paid and saved:
/// the first signal only asks the main loop to stop, which then takes the usual close path. A second one
/// is left to the system's default and ends the process at once, for a close that hangs.
/// </summary>
internal sealed class CloseSignals : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;
    private int _received;

    public CloseSignals()
    {
        var registrations = new List<PosixSignalRegistration>();
        foreach (var signal in (PosixSignal[])[PosixSignal.SIGTERM, PosixSignal.SIGHUP, PosixSignal.SIGINT])
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, Handle));
            }
            catch (PlatformNotSupportedException)
            {
                // A system without this signal keeps its default for it.
            }
        }
        _registrations = [.. registrations];
    }

    /// <summary>A signal asked the game to close; read by the main loop once a frame.</summary>
    public bool Requested => Volatile.Read(ref _received) > 0;

    /// <summary>The handler's whole decision: the first signal is the game's to act on, a later one is not.</summary>
    internal void Handle(PosixSignalContext context) => context.Cancel = Interlocked.Increment(ref _received) == 1;

    public void Dispose()
    {
        foreach (var registration in _registrations)
        {
            registration.Dispose();
        }
    }
}
