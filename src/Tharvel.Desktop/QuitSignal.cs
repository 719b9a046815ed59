using System.Runtime.InteropServices;

namespace Tharvel.Desktop;

/// <summary>
/// Ctrl+C and termination requests, turned into a flag the frame loop checks so the game ends in
/// order (the store is saved). The process ends within a second whatever it is doing: if the frame
/// loop has not ended it by <see cref="Grace"/> (it waits on a pipe, a hung download, a long load),
/// the store is saved from here and the process exits with 128 + the signal's number, as a shell
/// reports a process the signal ended. A second request while the first is pending ends it at once.
/// </summary>
internal sealed class QuitSignal : IDisposable
{
    /// <summary>How long the frame loop has to end the game in order.</summary>
    public static readonly TimeSpan Grace = TimeSpan.FromMilliseconds(500);

    private readonly PosixSignalRegistration[] _registrations;
    private volatile bool _requested;
    private volatile Action? _saveWhatItCan;

    public QuitSignal() => _registrations = [Register(PosixSignal.SIGINT, 2), Register(PosixSignal.SIGTERM, 15)];

    public bool Requested => _requested;

    /// <summary>What to save if the game has to be stopped without the frame loop (the running session's store).</summary>
    public void SaveWhenForced(Action save) => _saveWhatItCan = save;

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
    }

    private PosixSignalRegistration Register(PosixSignal signal, int number) => PosixSignalRegistration.Create(signal, context =>
    {
        context.Cancel = !_requested;
        if (_requested) return;
        _requested = true;
        new Thread(() => StopIfStillRunning(128 + number)) { IsBackground = true, Name = "quit watchdog" }.Start();
    });

    // Runs beside the frame loop; the process normally ends, taking this thread with it, before the grace is over.
    private void StopIfStillRunning(int exitCode)
    {
        Thread.Sleep(Grace);
        Console.Error.WriteLine("tharvel: the game did not end in time after the quit request; saving what it can and stopping");
        try
        {
            _saveWhatItCan?.Invoke(); // the store is safe to save from any thread; it logs its own failures
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"tharvel: saving on the way out failed: {e.Message}");
        }
        Environment.Exit(exitCode);
    }
}
