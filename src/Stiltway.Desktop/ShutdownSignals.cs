using System.Runtime.InteropServices;

namespace Stiltway.Desktop;

/// <summary>
/// SIGTERM, SIGINT and SIGHUP end the game as its own quit does: the loop stops at the end of its frame, and the
/// take-down that follows writes the run's replay, the report and the window's place and flushes the log, then the
/// process exits 0. A second signal, for a take-down that does not end, exits at once with 128 + its number.
/// </summary>
internal sealed class ShutdownSignals : IDisposable
{
    private static readonly (PosixSignal Signal, int Number)[] s_signals = [(PosixSignal.SIGHUP, 1), (PosixSignal.SIGINT, 2), (PosixSignal.SIGTERM, 15)];

    private readonly List<PosixSignalRegistration> _registrations = [];
    private int _first;

    /// <summary>Called on the signal's thread when the first one arrives (the window's host is asked to close).</summary>
    public Action? Requested { get; set; }

    /// <summary>Whether a signal asked the game to end.</summary>
    public bool Received => Volatile.Read(ref _first) != 0;

    public ShutdownSignals()
    {
        if (OperatingSystem.IsWindows()) return;
        foreach (var (signal, number) in s_signals) _registrations.Add(PosixSignalRegistration.Create(signal, c => On(c, number)));
    }

    private void On(PosixSignalContext context, int number)
    {
        // The runtime's own handling would end the process before anything is written.
        context.Cancel = true;
        if (Interlocked.CompareExchange(ref _first, number, 0) != 0) Environment.Exit(128 + number);
        Requested?.Invoke();
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
