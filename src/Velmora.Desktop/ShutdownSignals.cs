using System.Runtime.InteropServices;

namespace Velmora.Desktop;

/// <summary>
/// Ctrl+C in the terminal (SIGINT) and a system shutdown (SIGTERM) close the game the way its window's
/// close button does: the process is not ended on the spot, so the store is saved on the way out.
/// The window looks at <see cref="Received"/> every frame.
/// </summary>
public sealed class ShutdownSignals : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;
    private PosixSignal? _received;

    public ShutdownSignals() =>
        _registrations = [PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal), PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal)];

    /// <summary>The first signal that asked the game to close, or null.</summary>
    public PosixSignal? Received
    {
        get { lock (_registrations) return _received; }
    }

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        lock (_registrations) _received ??= context.Signal;
    }

    public void Dispose()
    {
        foreach (var registration in _registrations) registration.Dispose();
    }
}
