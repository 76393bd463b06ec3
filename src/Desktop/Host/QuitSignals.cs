using System.Runtime.InteropServices;

namespace CityRush.Desktop.Host;

/// <summary>
/// SIGTERM and Ctrl+C (SIGINT) ask the game to stop the way closing its window does: the frame loop
/// ends, the engine's pause and quit run and the progress is saved. A second signal while that is
/// under way is not held back, so a stuck game can still be stopped.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;
    private volatile string? _received;

    public QuitSignals()
    {
        var list = new List<PosixSignalRegistration>();
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT })
        {
            try { list.Add(PosixSignalRegistration.Create(signal, OnSignal)); }
            catch (PlatformNotSupportedException) { /* that system has no such signal */ }
        }
        _registrations = list.ToArray();
    }

    /// <summary>The signal that asked to quit ("SIGTERM", "SIGINT"), or null.</summary>
    public string? Received => _received;

    private void OnSignal(PosixSignalContext context)
    {
        if (_received != null) return; // the second one ends the process as the system would
        _received = context.Signal == PosixSignal.SIGTERM ? "SIGTERM" : "SIGINT";
        context.Cancel = true;
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
    }
}
