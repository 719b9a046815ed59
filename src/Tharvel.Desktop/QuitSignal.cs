using System.Runtime.InteropServices;

namespace Tharvel.Desktop;

/// <summary>
/// Ctrl+C and termination requests, turned into a flag the frame loop checks so the game ends in
/// order (the store is saved). A second request while the first is pending ends the process.
/// </summary>
internal sealed class QuitSignal : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;
    private volatile bool _requested;

    public QuitSignal() => _registrations = [Register(PosixSignal.SIGINT), Register(PosixSignal.SIGTERM)];

    public bool Requested => _requested;

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
    }

    private PosixSignalRegistration Register(PosixSignal signal) => PosixSignalRegistration.Create(signal, context =>
    {
        context.Cancel = !_requested;
        _requested = true;
    });
}
